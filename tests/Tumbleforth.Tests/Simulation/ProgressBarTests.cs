/*
 * Draws the progress bar into a StringWriter and checks its two forms of output: on a terminal it
 * rewrites one line with carriage returns, in a file it writes whole lines and few of them.
 */
using Tumbleforth.Cli.Simulation;

namespace Tumbleforth.Tests.Simulation;

public sealed class ProgressBarTests
{
    [Fact]
    public void On_a_terminal_the_bar_redraws_one_line_in_place()
    {
        var w = new StringWriter();
        var bar = new ProgressBar(w, terminal: true, totalGameSeconds: 100);
        bar.Draw(50, TimeSpan.FromSeconds(1), 1500, 3, 2);
        bar.Draw(100, TimeSpan.FromSeconds(2), 3000, 4, 2);
        var drawn = w.ToString();
        Assert.StartsWith("\r[" + new string('#', ProgressBar.Width / 2) + new string('-', ProgressBar.Width / 2) + "]  50.0%", drawn);
        Assert.DoesNotContain("\n", drawn);
        Assert.Contains("coins 1.5K", drawn);
        bar.Done(100, TimeSpan.FromSeconds(2));
        // 100 game seconds in 2 real seconds give the 50; Done ends the line, which Draw must not
        // do on a terminal.
        Assert.EndsWith("(50 game seconds per real second)" + Environment.NewLine, w.ToString());
    }

    [Fact]
    public void Into_a_file_it_writes_a_plain_line_every_tenth()
    {
        var w = new StringWriter();
        var bar = new ProgressBar(w, terminal: false, totalGameSeconds: 1000);
        // 201 draws, one for each 0.5%, may leave just 11 lines: 0%, 10% and so on up to 100%.
        for (var t = 0; t <= 1000; t += 5) bar.Draw(t, TimeSpan.FromSeconds(1), 0, 1, 1);
        var lines = w.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(11, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("simulate: ", l));
        Assert.DoesNotContain("\r", w.ToString());
    }
}
