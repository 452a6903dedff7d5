using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Sleeps the calling thread until a time on the <see cref="Stopwatch"/> clock, waking within a
/// fraction of a millisecond without spinning: on Linux the kernel is asked to wake the thread at
/// that time on the monotonic clock (a timer-slack's worth late, some 50 µs); elsewhere the
/// thread sleeps in whole milliseconds and may wake up to a millisecond or two late.
/// </summary>
internal static partial class PreciseSleep
{
    private const int TimerAbsolute = 1;
    private const int Interrupted = 4; // EINTR
    private static bool _kernelTimer = OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int ClockNanosleep(int clock, int flags, in PosixClock.TimeSpec request, nint remaining);

    /// <summary>Returns at <paramref name="timestamp"/> (a <see cref="Stopwatch.GetTimestamp"/> value), at once when it has passed.</summary>
    public static void Until(long timestamp)
    {
        var remaining = timestamp - Stopwatch.GetTimestamp();
        if (remaining <= 0) return;
        var nanoseconds = (long)(remaining * (1e9 / Stopwatch.Frequency));
        if (_kernelTimer && KernelSleep(nanoseconds)) return;
        Thread.Sleep(TimeSpan.FromTicks(Math.Max(1, nanoseconds / 100)));
    }

    /// <summary>Sleeps for the given time against an absolute wake-up time, so an interrupted sleep resumes without drifting.</summary>
    private static bool KernelSleep(long nanoseconds)
    {
        try
        {
            if (PosixClock.GetTime(PosixClock.Monotonic, out var now) == 0)
            {
                var total = now.Nanoseconds + nanoseconds;
                var wake = new PosixClock.TimeSpec { Seconds = now.Seconds + total / 1_000_000_000, Nanoseconds = total % 1_000_000_000 };
                int result;
                while ((result = ClockNanosleep(PosixClock.Monotonic, TimerAbsolute, wake, 0)) == Interrupted) { }
                if (result == 0) return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        // Not available here: whole milliseconds from now on.
        _kernelTimer = false;
        return false;
    }
}
