using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Sleeps the calling thread until a time on the <see cref="Stopwatch"/> clock, waking within a
/// fraction of a millisecond without spinning: on Linux the kernel is asked to wake the thread at
/// that time on the monotonic clock; elsewhere the thread sleeps in whole milliseconds and may
/// wake up to a millisecond or two late.
/// <para>
/// The kernel lets a sleeping thread's timer run late by the thread's timer slack (50 µs unless
/// set) so that it can batch wake-ups. A frame loop wants its frames evenly spaced more than that
/// saving, so a thread that sleeps here asks for a slack of a microsecond.
/// </para>
/// </summary>
internal static partial class PreciseSleep
{
    private const int TimerAbsolute = 1;
    private const int Interrupted = 4; // EINTR
    private const int SetTimerSlack = 29; // PR_SET_TIMERSLACK
    private const nuint SlackNanoseconds = 1_000;
    private static bool _kernelTimer = OperatingSystem.IsLinux();
    [ThreadStatic] private static bool _slackAsked;

    [LibraryImport("libc", EntryPoint = "prctl")]
    private static partial int Prctl(int option, nuint value, nuint unused2, nuint unused3, nuint unused4);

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

    /// <summary>
    /// Returns at <paramref name="timestamp"/> to within a few microseconds: sleeps until the
    /// margin before it, then spins on the clock for the rest (a fraction of a millisecond), and
    /// tells the margin how late the sleep woke. For a frame loop that the player watches, where an
    /// even rhythm is worth that much spinning; every other wait sleeps with <see cref="Until"/>.
    /// </summary>
    public static void UntilExactly(long timestamp, WakeMargin margin)
    {
        var sleepTo = timestamp - (long)(margin.Seconds * Stopwatch.Frequency);
        if (sleepTo > Stopwatch.GetTimestamp())
        {
            Until(sleepTo);
            margin.Record((Stopwatch.GetTimestamp() - sleepTo) / (double)Stopwatch.Frequency);
        }
        while (Stopwatch.GetTimestamp() < timestamp) Thread.SpinWait(8);
    }

    /// <summary>Sleeps for the given time against an absolute wake-up time, so an interrupted sleep resumes without drifting.</summary>
    private static bool KernelSleep(long nanoseconds)
    {
        try
        {
            if (!_slackAsked)
            {
                _slackAsked = true;
                // Refused (an old kernel, a sandbox): the thread sleeps with the usual slack.
                Prctl(SetTimerSlack, SlackNanoseconds, 0, 0, 0);
            }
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
