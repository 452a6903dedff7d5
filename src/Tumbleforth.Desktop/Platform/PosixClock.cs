using System.Runtime.InteropServices;

namespace Tumbleforth.Desktop.Platform;

/// <summary>The C library's clocks (Linux and other POSIX systems): the kernel's own time keeping.</summary>
internal static partial class PosixClock
{
    public const int Monotonic = 1; // CLOCK_MONOTONIC
    public const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    public struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    public static partial int GetTime(int clock, out TimeSpec time);
}
