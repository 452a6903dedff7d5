using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tumbleforth.Desktop.Diagnostics;

/// <summary>
/// Where the wait for the first picture goes: each step of the start marks when it ended, and the
/// first frame logs the steps' lengths in one line, so a start that grows slower shows which step
/// grew. The first step is the runtime's own start, from the process's start to the first mark.
/// </summary>
internal static class StartTimeline
{
    private static readonly object Gate = new();
    private static readonly List<(string Step, long At)> Marks = new();
    private static TimeSpan _beforeFirstMark;
    private static bool _told;

    /// <summary>Notes that <paramref name="step"/> has just ended; only its first end counts, and only the process's first window is timed.</summary>
    public static void Mark(string step)
    {
        lock (Gate)
        {
            if (_told || Marks.Exists(m => m.Step == step)) return;
            if (Marks.Count == 0) _beforeFirstMark = SinceProcessStart();
            Marks.Add((step, Stopwatch.GetTimestamp()));
        }
    }

    /// <summary>Time since the process started, as the system counts it.</summary>
    public static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    /// <summary>
    /// The steps so far with their lengths in milliseconds and the methods compiled at run time
    /// (those ahead-of-time compilation did not cover), e.g. "runtime 40, set-up 60 ms; 580 methods compiled".
    /// </summary>
    public static string Summary()
    {
        lock (Gate)
        {
            var text = new StringBuilder();
            for (var i = 0; i < Marks.Count; i++)
            {
                var ms = i == 0 ? _beforeFirstMark.TotalMilliseconds : Stopwatch.GetElapsedTime(Marks[i - 1].At, Marks[i].At).TotalMilliseconds;
                if (i > 0) text.Append(", ");
                text.Append(Marks[i].Step).Append(' ').Append(Math.Round(ms).ToString(CultureInfo.InvariantCulture));
            }
            text.Append(" ms; ").Append(System.Runtime.JitInfo.GetCompiledMethodCount().ToString(CultureInfo.InvariantCulture)).Append(" methods compiled");
            return text.ToString();
        }
    }

    /// <summary>The summary once, at the first window's first frame; null after that (a window opened again after a restore).</summary>
    public static string? Tell()
    {
        lock (Gate)
        {
            if (_told || Marks.Count == 0) return null;
            var summary = Summary();
            _told = true;
            return summary;
        }
    }
}
