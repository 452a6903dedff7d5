/*
 * Formats the state of a run as one text line and sends it to the writer, redrawn in place or as
 * sparse log lines. Draw may be called as often as the caller likes; Done closes the output with a
 * summary, and both write times through Clock.
 */
using System.Globalization;
using Tumbleforth.Game;

namespace Tumbleforth.Cli.Simulation;

/// <summary>
/// A one-line bar redrawn in place with a carriage return on a terminal; on a pipe or a file a
/// plain line every ten per cent instead, so logs stay readable.
/// </summary>
public sealed class ProgressBar(TextWriter writer, bool terminal, double totalGameSeconds)
{
    public const int Width = 30;

    /// <summary>
    /// Starts at -1 so that the first call, at tenth 0, already prints.
    /// </summary>
    private int _lastTenth = -1;

    public void Draw(double gameSeconds, TimeSpan real, double coins, int level, int floors)
    {
        // The last frame can carry the clock past the total; without the cap the dash count below
        // would turn negative and throw.
        var share = Math.Clamp(gameSeconds / totalGameSeconds, 0, 1);
        var speed = real.TotalSeconds > 0 ? gameSeconds / real.TotalSeconds : 0;
        var text = string.Format(CultureInfo.InvariantCulture, "{0,5:0.0}%  {1} game  x{2:0}  coins {3}  level {4}  floors {5}",
            share * 100, Clock(gameSeconds), speed, NumberSystem.Output(coins), level, floors);
        if (terminal)
        {
            var filled = (int)(share * Width);
            // The trailing spaces wipe up to three characters left over from a longer previous
            // line.
            writer.Write("\r[" + new string('#', filled) + new string('-', Width - filled) + "] " + text + "   ");
            writer.Flush();
            return;
        }
        // A share of 0.37 gives tenth 3, which prints once; a jump from 0.19 to 0.42 prints only
        // tenth 4.
        var tenth = (int)(share * 10);
        if (tenth == _lastTenth) return;
        _lastTenth = tenth;
        writer.WriteLine("simulate: " + text);
    }

    public void Done(double gameSeconds, TimeSpan real)
    {
        if (terminal) writer.WriteLine();
        writer.WriteLine(string.Format(CultureInfo.InvariantCulture, "simulate: {0} of game time in {1:0.0} s real time ({2:0} game seconds per real second)",
            Clock(gameSeconds), real.TotalSeconds, real.TotalSeconds > 0 ? gameSeconds / real.TotalSeconds : 0));
    }

    public static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        // Hours come from the total, so they do not wrap at a day: 90061 seconds reads 25:01:01.
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", (int)t.TotalHours, t.Minutes, t.Seconds);
    }
}
