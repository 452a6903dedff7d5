using System.Globalization;

using static Tumbleforth.Desktop.Tests.Window.WindowTools;

namespace Tumbleforth.Desktop.Tests.Window;

/// <summary>
/// The real window gives the focus to another window and gets it back: meanwhile the factory steps
/// on every frame but the picture is drawn at most ten times a second; with the focus every step
/// is drawn. Read from the game's frame-time log, where a step that draws nothing has no swap.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FocusPacingTests(XvfbDisplay x) : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("tumbleforth-focus-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Without_the_focus_the_game_steps_on_and_draws_at_most_ten_frames_a_second()
    {
        var display = x.Require();
        var xdotool = XvfbDisplay.FindOnPath("xdotool");
        var xmessage = XvfbDisplay.FindOnPath("xmessage");
        Assert.True(xdotool != null && xmessage != null, "this test moves the focus with xdotool to an xmessage window (on Debian: apt-get install xdotool x11-utils)");
        var data = Path.Combine(_temp, "data");
        var times = Path.Combine(_temp, "frames.txt");
        var log = Path.Combine(data, "tumbleforth.log");
        using var game = GameProcess.Start(["--frames", "100000", "--data-dir", data, "--no-audio", "--frame-times", times], display, _temp);
        await WaitForLog(game, log, "window: open");
        var window = FindWindow(xdotool!, display, game);
        Tool(xdotool!, display, "windowfocus", "--sync", window);
        await Task.Delay(500);

        using (TakeFocus(xmessage!, xdotool!, display))
        {
            await WaitForLog(game, log, "window: focus lost, drawing 10 frames a second");
            await Task.Delay(2000);
            var back = Count(log, "window: focus back, drawing every frame");
            Tool(xdotool!, display, "windowfocus", "--sync", window);
            await WaitForLog(game, log, "window: focus back, drawing every frame", back + 1);
            await Task.Delay(500);
        }
        Assert.Equal(0, Kill(game.Id, 15));
        Assert.Equal(0, game.Wait(TimeSpan.FromSeconds(60)).ExitCode);

        // Each line: frame, its length in ms, work, swap (0 when nothing was drawn), ...
        var frames = File.ReadLines(times).Skip(1).Select(l => l.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToList();
        var drawn = frames.Select(f => f[3] > 0).ToList();
        var lastUndrawn = drawn.LastIndexOf(false);
        Assert.True(lastUndrawn > 0, "no step went undrawn while another window had the focus");
        Assert.True(lastUndrawn < frames.Count - 5 && drawn.Skip(lastUndrawn + 1).All(d => d), "the game did not draw every step again once it had the focus back");
        // The time away began after half a second with the focus, where every step was drawn (the
        // window may have opened without the focus before that).
        int firstUndrawn = lastUndrawn, run = 0;
        for (var i = lastUndrawn; i >= 0 && run < 10; i--)
        {
            if (drawn[i]) run++;
            else (firstUndrawn, run) = (i, 0);
        }
        Assert.True(run == 10, "before the time away the steps with the focus were not all drawn");

        // Unfocused: from one drawn frame to the next at least a tenth of a second (less the
        // pacer's allowance for a step that wakes a little early), with steps in between.
        var started = 0.0;
        double? lastDrawnAt = null;
        int undrawnBetween = 0, gaps = 0, stepsWhileAway = 0;
        for (var i = firstUndrawn - 1; i <= lastUndrawn; i++)
        {
            if (drawn[i])
            {
                if (lastDrawnAt is { } at)
                {
                    Assert.True(started - at >= 0.098, $"frames drawn {1000 * (started - at):0.0} ms apart without the focus (line {i})");
                    gaps++;
                }
                lastDrawnAt = started;
            }
            else
            {
                undrawnBetween++;
            }
            stepsWhileAway++;
            started += frames[i][1] / 1000;
        }
        Assert.True(gaps >= 5, $"only {gaps + 1} frames were drawn in the two seconds without the focus");
        Assert.True(undrawnBetween >= 2 * gaps, $"the factory stepped only {stepsWhileAway} times for {gaps + 1} frames drawn without the focus");
    }

    private static async Task WaitForLog(GameProcess.Running game, string log, string text, int times = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (Count(log, text) < times && !game.HasExited && DateTime.UtcNow < deadline) await Task.Delay(50);
        Assert.True(Count(log, text) >= times, $"the game did not log '{text}' {times} time(s) within 60 s{(game.HasExited ? " (it ended)" : "")}; its log:\n{(File.Exists(log) ? File.ReadAllText(log) : "(none)")}");
    }
}
