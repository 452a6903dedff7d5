/*
 * Clicks through a restore in the game's own window and checks that the game restarts on the
 * chosen save without leaving its process. A headless run first leaves a backup in the data
 * folder, then the windowed game opens on its saves page and the test presses the row's button and
 * the confirmation's. Press and WaitForLog follow the game by counting a text in its log, so a
 * step begins once the step before it has been logged. One log covers both starts, which is why
 * the later steps wait for a second occurrence.
 */
using System.Diagnostics;

using static Tumbleforth.Desktop.Tests.Window.WindowTools;

namespace Tumbleforth.Desktop.Tests.Window;

/// <summary>A restore chosen in the real window: the game ends its world and starts again on the restored save.</summary>
[Collection(WindowCollection.LifeCycle)]
public sealed class RestoreWindowTests(XvfbDisplay x) : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("tumbleforth-restore-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Restoring_a_backup_on_the_saves_page_restarts_the_game_on_it_in_the_same_process()
    {
        var display = x.Require();
        var xdotool = XvfbDisplay.FindOnPath("xdotool");
        Assert.True(xdotool != null, "this test clicks with xdotool, which is not installed (on Debian: apt-get install xdotool)");
        var data = Path.Combine(_temp, "data");
        // Without this run the data folder would hold no backup, and the saves page would have no
        // first row to click.
        var seed = GameProcess.Run(["play-headless", "--data-dir", data, "--frames", "120"], null, TimeSpan.FromSeconds(90), _temp);
        Assert.True(seed.ExitCode == 0, seed.ToString()); // its quit keeps the first backup
        var config = Path.Combine(_temp, "open-saves.json");
        // The start action opens the saves page at every start, so the restarted game shows it
        // again without a click.
        File.WriteAllText(config, "{\"DevPanel\":{\"UnlockCode\":\"123321\",\"StartActions\":[\"saves\"]}}");
        var log = Path.Combine(data, "tumbleforth.log");

        using var game = GameProcess.Start(["--frames", "100000", "--data-dir", data, "--config", config, "--no-audio"], display, _temp);
        WaitForLog(game, log, "dev: start action saves");
        var window = FindWindow(xdotool!, display, game);

        // At 540 x 960 a canvas point (x, y) is window pixel (270 + 1.125 x, 480 - 1.125 y):
        // the first row's Restore button sits at (145, 245), the confirmation's Restore at (-96, -135).
        Press(xdotool!, display, window, 433, 204, game, log, "Saves: asked to restore");
        // The confirmation's button: 270 - 1.125 x 96 = 162 and 480 + 1.125 x 135 = 631.9, rounded
        // to 632.
        Press(xdotool!, display, window, 162, 632, game, log, "start: again, on the restored save");
        WaitForLog(game, log, "dev: start action saves", times: 2);
        // The new window hears clicks as the first did.
        window = FindWindow(xdotool!, display, game);
        Press(xdotool!, display, window, 433, 204, game, log, "Saves: asked to restore", times: 2);

        // Signal 15 goes to the process id noted at the start, so this also shows that the restart
        // kept the process.
        Assert.Equal(0, Kill(game.Id, 15));
        var result = game.Wait(TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("stop: exit code 0", File.ReadAllText(log));
        Assert.Contains(Directory.GetFiles(Path.Combine(data, "backups")), f => f.Contains("before-restore", StringComparison.Ordinal));
    }

    /// <summary>Holds the button down until the game logs what the click does (frames are slow on a loaded machine).</summary>
    private static void Press(string xdotool, string display, string window, int px, int py, GameProcess.Running game, string log, string then, int times = 1)
    {
        var sx = px.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sy = py.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Tool(xdotool, display, "mousemove", "--sync", "--window", window, sx, sy);
        // A press is tried again up to five times, but not once the text has been logged: a second
        // click could land on whatever the first one opened.
        for (var attempt = 0; attempt < 5 && Count(log, then) < times; attempt++)
        {
            Tool(xdotool, display, "mousemove", "--window", window, sx, sy, "mousedown", "1");
            Thread.Sleep(600);
            Tool(xdotool, display, "mouseup", "1");
            // Each try gives the game six seconds after the release, and stops early if the game
            // ends.
            var until = DateTime.UtcNow.AddSeconds(6);
            while (Count(log, then) < times && !game.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
        }
        WaitForLog(game, log, then, times);
    }


    private static void WaitForLog(GameProcess.Running game, string log, string text, int times = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (Count(log, text) < times && !game.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(50);
        // Counts once more after the loop, which also ends on the deadline or on the game's exit,
        // and prints the log to show which it was.
        Assert.True(Count(log, text) >= times, $"the game did not log '{text}' {times} time(s) within 90 s{(game.HasExited ? " (it ended)" : "")}; its log:\n{(File.Exists(log) ? File.ReadAllText(log) : "(none)")}");
    }


}
