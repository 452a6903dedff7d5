using Tumbleforth.Desktop.Platform;

namespace Tumbleforth.Desktop.Diagnostics;

/// <summary>CPU time the calling thread has used, from the kernel (wall time would count the waits too).</summary>
internal static class ThreadClock
{
    /// <summary>Seconds of CPU this thread has used, or NaN where the clock is not available.</summary>
    public static double Seconds()
    {
        try
        {
            return PosixClock.GetTime(PosixClock.ThreadCpuTime, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }
}
