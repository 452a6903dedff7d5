/*
 * Runs the real executable on a virtual X display and judges it from outside, by its exit code,
 * error output, log, screenshot and saved files. Some tests run a fixed number of frames to the
 * end; the others start the game with far more frames than they need, wait for a log line, act on
 * the window with X tools or signals, then end it and check for a clean exit. WaitForLog is what
 * keeps test and game in step, so an action must follow the log line that shows the game is ready
 * for it. Each test works in its own temporary data folder.
 */
using Tumbleforth.Desktop.Platform;

using static Tumbleforth.Desktop.Tests.Window.WindowTools;

namespace Tumbleforth.Desktop.Tests.Window;

/// <summary>The real executable opens its window under X, draws the scene and writes a screenshot.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(XvfbDisplay x) : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    /// <summary>
    /// xUnit makes a new instance for each test, so the data folder, its log and its remembered
    /// placement start empty every time.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("tumbleforth-window-").FullName;

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed, so an IOException here leaves
        // the folder behind.
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Runs the game until it has drawn the given frames and quit by itself. The extra arguments go
    /// last, after the screenshot and data folder that every such run needs.
    /// </summary>
    private GameProcess.Result RunFrames(int frames, string shot, params string[] extra)
    {
        var args = new List<string> { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", Path.Combine(_temp, "data") };
        args.AddRange(extra);
        return GameProcess.Run(args, x.Require(), Timeout, _temp);
    }

    [Fact]
    public void Runs_the_frames_and_writes_a_screenshot_the_size_of_the_window()
    {
        var shot = Path.Combine(_temp, "out.png");
        var result = RunFrames(120, shot);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{result}");
        var png = PngImage.Load(shot);
        Assert.Equal((DesktopHost.DefaultWidth, DesktopHost.DefaultHeight), (png.Width, png.Height));
        // An empty window would also give a file of the right size, so the number of colours is
        // what shows that a scene was drawn.
        Assert.True(png.DistinctColours() > 200, $"the screenshot has only {png.DistinctColours()} colours: the scene was not drawn");
        Assert.True(File.Exists(Path.Combine(_temp, "data", "tumbleforth.log")), "the run left no log in its data folder");
    }

    [Fact]
    public void The_frame_time_log_has_a_line_of_figures_for_every_frame()
    {
        var shot = Path.Combine(_temp, "timed.png");
        // Nothing here creates the times folder, so the log is found only if the folder is made
        // during the run.
        var times = Path.Combine(_temp, "times", "frames.txt");
        var result = RunFrames(30, shot, "--frame-times", times);

        Assert.True(result.ExitCode == 0, result.ToString());
        var lines = File.ReadAllLines(times);
        // The checks below pick figures by their place in this heading: 0 is the frame, 1 the
        // interval, 2 the work, 3 the swap, 4 the main CPU time, 5 the quads, 9 the pixels filled,
        // 10 the redrawn share and 11 the work's CPU time. A column added in the middle would
        // shift them.
        Assert.Equal("frame interval_ms work_ms swap_ms main_cpu_ms quads triangles texture_switches flushes pixels_filled redrawn_share work_cpu_ms", lines[0]);
        // A line is written as the next frame begins, so the last frame has none.
        Assert.Equal(29, lines.Length - 1);
        // Starts at 1 to pass over the heading.
        for (var i = 1; i < lines.Length; i++)
        {
            // Parsed with the invariant culture, so a decimal point is read the same whatever the
            // machine's language.
            var f = lines[i].Split(' ').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.True(f.Length == 12, $"line {i}: {lines[i]}");
            // The work is part of the frame, so its CPU time cannot be the larger; half a
            // millisecond is allowed for the two being measured apart.
            Assert.True(f[11] >= 0 && f[11] <= f[4] + 0.5, $"line {i}: the work's CPU time is more than the frame's: {lines[i]}");
            Assert.Equal(i - 1, f[0]);
            // The interval spans the whole frame and so is at least as long as the work within it.
            Assert.True(f[1] > 0 && f[1] >= f[2] && f[2] >= 0 && f[3] >= 0 && f[4] >= 0, $"line {i} has impossible times: {lines[i]}");
            Assert.True(f[10] >= 0 && f[10] <= 1, $"line {i} has an impossible share drawn again: {lines[i]}");
            // The first frame has no picture to keep; a later one draws as much as changed.
            if (i == 1) Assert.True(f[10] == 1 && f[5] > 0 && f[9] > 0, $"the first frame was not drawn whole: {lines[i]}");
            else Assert.True(f[10] == 0 || (f[5] > 0 && f[9] > 0), $"line {i} says part of the window was drawn again with nothing in it: {lines[i]}");
        }
        var log = File.ReadAllText(Path.Combine(_temp, "data", "tumbleforth.log"));
        // Only the form of the line is matched, not the figure, as the time depends on the
        // machine.
        Assert.Matches(@"first frame shown \d+\.\d{3} s after the process started", log);
        // Where the wait went, step by step, so a slower start shows which step grew.
        Assert.Matches(@"start: runtime \d+, set-up \d+, window \d+, world \d+, .*fonts \d+, scene \d+, first step \d+, first drawing \d+, swap \d+ ms; \d+ methods compiled", log);
    }

    [Fact]
    public void A_frame_time_log_that_cannot_be_written_is_reported_and_the_game_runs_on()
    {
        var shot = Path.Combine(_temp, "untimed.png");
        // A folder stands where the log file should go, so opening it for writing fails whatever
        // rights the test runs with.
        var folder = Path.Combine(_temp, "a-folder");
        Directory.CreateDirectory(folder);
        var result = RunFrames(5, shot, "--frame-times", folder);

        Assert.True(result.ExitCode == 0, result.ToString());
        // The screenshot shows that the game went on drawing after the failure, and did not merely
        // exit with 0.
        Assert.True(File.Exists(shot), result.ToString());
        Assert.Contains("frame times: cannot write", result.Stderr);
    }

    [Fact]
    public void A_wide_window_shows_the_canvas_whole_between_bars()
    {
        var shot = Path.Combine(_temp, "wide.png");
        var result = RunFrames(10, shot, "--window-size", "900x600");

        Assert.True(result.ExitCode == 0, result.ToString());
        var png = PngImage.Load(shot);
        Assert.Equal((900, 600), (png.Width, png.Height));
        // The canvas is 9:16, so at 600 px high it is ~338 px wide and centred; the rest is bars.
        var bar = Rendering.SceneRenderer.ToRaylib(Rendering.SceneRenderer.LetterboxColor);
        // The canvas is 600 x 9 / 16 = 337.5 px wide, from about x = 281 to x = 619. The points at
        // 200 and 700 lie close outside those edges, and the others near the window's border.
        foreach (var (px, py) in new[] { (5, 5), (5, 595), (894, 300), (200, 300), (700, 300) })
        {
            var p = png.Pixel(px, py);
            Assert.True((p.R, p.G, p.B) == (bar.R, bar.G, bar.B), $"pixel ({px},{py}) should be the bar colour but is {p}");
        }
        // The middle of the window is inside the canvas. Without this check a window filled with
        // the bar colour would pass.
        var centre = png.Pixel(450, 300);
        Assert.NotEqual((bar.R, bar.G, bar.B), (centre.R, centre.G, centre.B));
    }
}

/// <summary>Two copies of the game on one data folder: the second is refused and the first goes on.</summary>
[Collection(WindowCollection.LifeCycle)]
public sealed class SecondCopyTests(XvfbDisplay x) : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("tumbleforth-second-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_second_copy_on_the_same_data_folder_is_refused_with_a_message()
    {
        var display = x.Require();
        var data = Path.Combine(_temp, "data");
        // So many frames keep this copy running until the test ends it.
        using var first = GameProcess.Start(["--frames", "100000", "--data-dir", data], display, _temp);
        var log = Path.Combine(data, "tumbleforth.log");
        // The second copy may start only once the first holds the data folder; otherwise the
        // second could take it and the first be refused.
        await WaitForStart(first, log);

        // One frame is enough: if the second copy were wrongly let in, it would soon quit with 0
        // and fail the next check, not hang.
        var second = GameProcess.Run(["--frames", "1", "--data-dir", data], display, TimeSpan.FromSeconds(60), _temp);

        Assert.True(second.ExitCode != 0, second.ToString());
        Assert.Contains("Another copy of Tumbleforth is already running", second.Stderr);
        // Checked before the signal below, after which an ended first copy would prove nothing.
        Assert.False(first.HasExited, "the first copy ended when the second was refused");
        Assert.Equal(0, Kill(first.Id, 15));
        var firstResult = first.Wait(TimeSpan.FromSeconds(60));
        // Exit code 0 shows that the refused copy did not disturb the first one's own shutdown.
        Assert.True(firstResult.ExitCode == 0, "the first copy failed: " + firstResult);
        Assert.Contains("start:", File.ReadAllText(log));
    }

    /// <summary>A polite kill, Ctrl+C in its terminal, or that terminal closing (a hang-up).</summary>
    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    [InlineData(1)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_terminate_interrupt_or_hang_up_signal_quits_like_closing_the_window(int signal)
    {
        var display = x.Require();
        var data = Path.Combine(_temp, "data");
        using var game = GameProcess.Start(["--frames", "100000", "--data-dir", data], display, _temp);
        var log = Path.Combine(data, "tumbleforth.log");
        await WaitForStart(game, log);

        // The signal number comes from the test's data: 15 is SIGTERM, 2 is SIGINT and 1 is
        // SIGHUP. Left unhandled, each would end the process at once, with no stop line in the
        // log.
        Assert.Equal(0, Kill(game.Id, signal));
        var result = game.Wait(TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("stop: exit code 0", File.ReadAllText(log));
        // The store's file shows that quitting by a signal still goes through the saving that a
        // normal quit does.
        Assert.True(File.Exists(Path.Combine(data, Engine.Storage.SqliteSettingsStore.FileName)), "the settings store was not written");
    }

    /// <summary>
    /// A display whose OpenGL cannot make the context the window needs (here Mesa told to look for
    /// its drivers where there are none): one line saying so and status 1, never a crash.
    /// </summary>
    [Fact]
    public void Without_an_OpenGL_context_the_game_says_so_in_one_line_and_exits_1()
    {
        var display = x.Require();
        var data = Path.Combine(_temp, "data");

        // The display itself works, so the failure comes from the driver path alone, which names a
        // folder that was never created.
        var result = GameProcess.Run(["--no-audio", "--frames", "5", "--data-dir", data], display, TimeSpan.FromSeconds(60), _temp,
            environment: new Dictionary<string, string> { ["LIBGL_DRIVERS_PATH"] = Path.Combine(_temp, "no-drivers") });

        Assert.True(result.ExitCode == 1, result.ToString());
        // Libraries may write to the error output too, so only lines with the game's own prefix
        // are counted, and there must be exactly one.
        var ours = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("tumbleforth:", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(ours);
        Assert.Contains("the window cannot open", line);
        Assert.Contains("OpenGL", line);
        // A .NET stack trace begins its lines this way, so none may appear anywhere in the error
        // output, not just in the game's own line.
        Assert.DoesNotContain("   at ", result.Stderr);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Closing_the_window_as_a_window_manager_does_saves_and_exits_0()
    {
        var display = x.Require();
        var xdotool = XvfbDisplay.FindOnPath("xdotool");
        Assert.True(xdotool != null, "this test finds the window with xdotool (on Debian: apt-get install xdotool)");
        var data = Path.Combine(_temp, "data");
        using var game = GameProcess.Start(["--frames", "100000", "--data-dir", data], display, _temp);
        var log = Path.Combine(data, "tumbleforth.log");
        // Waits for a drawn frame, so the request to close reaches a game that is fully up.
        await WaitForLog(game, log, "window: first frame");
        var window = FindWindow(xdotool!, display, game);

        // No signal is sent here: the game has to notice the request made to its window and quit
        // by itself.
        AskToClose(display, window);
        var result = game.Wait(TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("stop: exit code 0", File.ReadAllText(log));
        Assert.True(File.Exists(Path.Combine(data, Engine.Storage.SqliteSettingsStore.FileName)), "the settings store was not written");
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Mouse_clicks_reach_the_button_under_the_pointer()
    {
        var display = x.Require();
        var xdotool = XvfbDisplay.FindOnPath("xdotool");
        Assert.True(xdotool != null, "this test moves the mouse with xdotool, which is not installed (on Debian: apt-get install xdotool)");
        var data = Path.Combine(_temp, "data");
        using var game = GameProcess.Start(["--demo", "--frames", "100000", "--data-dir", data], display, _temp);
        var log = Path.Combine(data, "tumbleforth.log");
        await WaitForLog(game, log, "window: first frame");
        var window = FindWindow(xdotool!, display, game);

        // The demo's button sits at canvas (0, 60): window pixel (270, 412) at 540 x 960.
        // The window samples the mouse once a frame, so a press must outlast a frame to be seen:
        // on a loaded test machine frames can be slow, so each press is held until the button
        // reports it, and the next one waits for the click.
        Tool(xdotool!, display, "mousemove", "--sync", "--window", window, "270", "412");
        // The log keeps the lines of earlier rounds, so round i waits for the i-th press and then
        // for the line that names i clicks.
        for (var i = 1; i <= 3; i++)
        {
            Tool(xdotool!, display, "mousemove", "--window", window, "270", "412", "mousedown", "1");
            // The button goes up only after the game has reported the press, however slow its
            // frames are.
            await WaitForLog(game, log, "demo: pressed", times: i);
            Tool(xdotool!, display, "mouseup", "1");
            await WaitForLog(game, log, $"demo: {i} clicks");
        }
        Assert.False(Logged(log, "demo: 4 clicks"), "one press was counted twice");

        Assert.Equal(0, Kill(game.Id, 15));
        Assert.Equal(0, game.Wait(TimeSpan.FromSeconds(60)).ExitCode);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Wheel_notches_rolled_within_one_frame_each_reach_the_game()
    {
        var display = x.Require();
        var xdotool = XvfbDisplay.FindOnPath("xdotool");
        Assert.True(xdotool != null, "this test turns the wheel with xdotool, which is not installed (on Debian: apt-get install xdotool)");
        var data = Path.Combine(_temp, "data");
        using var game = GameProcess.Start(["--demo", "--frames", "100000", "--data-dir", data], display, _temp);
        var log = Path.Combine(data, "tumbleforth.log");
        await WaitForLog(game, log, "window: first frame");
        var window = FindWindow(xdotool!, display, game);

        // Over the demo's log panel (window pixel (270, 850) at 540 x 960): four notches towards
        // the user (X button 5), 0 ms apart, so they land within one frame; then one away (4).
        Tool(xdotool!, display, "mousemove", "--sync", "--window", window, "270", "850");
        Tool(xdotool!, display, "click", "--repeat", "4", "--delay", "0", "5");
        // Must be seen before the wheel is turned back, or the total could pass 4 and return to 3
        // unnoticed. A game that took one notch per frame's sample would never reach 4.
        await WaitForLog(game, log, "demo: wheel 4 notches");
        Tool(xdotool!, display, "click", "4");
        // The total is signed: four notches towards the user less one away leaves 3.
        await WaitForLog(game, log, "demo: wheel 3 notches");

        Assert.Equal(0, Kill(game.Id, 15));
        Assert.Equal(0, game.Wait(TimeSpan.FromSeconds(60)).ExitCode);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Instant_clicks_and_key_taps_each_reach_the_game()
    {
        var display = x.Require();
        var xdotool = XvfbDisplay.FindOnPath("xdotool");
        Assert.True(xdotool != null, "this test moves the mouse with xdotool, which is not installed (on Debian: apt-get install xdotool)");
        var data = Path.Combine(_temp, "data");
        using var game = GameProcess.Start(["--demo", "--frames", "100000", "--data-dir", data], display, _temp);
        var log = Path.Combine(data, "tumbleforth.log");
        await WaitForLog(game, log, "window: first frame");
        // The clicks below are too short for sampling once a frame, so the test first makes sure
        // the game says it hears each event.
        Assert.True(Logged(log, "input: every press and release of the window is heard"), File.ReadAllText(log));
        var window = FindWindow(xdotool!, display, game);

        // Each click is a press and release sent back to back, and the three come 1 ms apart:
        // far inside one frame, where sampling the button once a frame sees nothing.
        Tool(xdotool!, display, "mousemove", "--sync", "--window", window, "270", "412");
        Tool(xdotool!, display, "click", "--repeat", "3", "--delay", "1", "1");
        // The total reaches 3 only if none of the presses was merged with another or lost.
        await WaitForLog(game, log, "demo: 3 clicks");
        // With the pointer over the window it has the keyboard (no window manager gives focus).
        Tool(xdotool!, display, "key", "--delay", "1", "F3", "Escape", "F3");
        // F3 was tapped twice with Escape between, so two F3 lines and one back line account for
        // all three taps.
        await WaitForLog(game, log, "demo: key F3", times: 2);
        await WaitForLog(game, log, "demo: back");
        Assert.False(Logged(log, "demo: 4 clicks"), "a click was counted twice");

        Assert.Equal(0, Kill(game.Id, 15));
        Assert.Equal(0, game.Wait(TimeSpan.FromSeconds(60)).ExitCode);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_press_held_while_the_focus_goes_elsewhere_clicks_nothing()
    {
        var display = x.Require();
        var xdotool = XvfbDisplay.FindOnPath("xdotool");
        var xmessage = XvfbDisplay.FindOnPath("xmessage");
        Assert.True(xdotool != null && xmessage != null, "this test moves the focus with xdotool to an xmessage window (on Debian: apt-get install xdotool x11-utils)");
        var data = Path.Combine(_temp, "data");
        using var game = GameProcess.Start(["--demo", "--frames", "100000", "--data-dir", data], display, _temp);
        var log = Path.Combine(data, "tumbleforth.log");
        await WaitForLog(game, log, "window: first frame");
        var window = FindWindow(xdotool!, display, game);
        // The game must hold the focus first, or there would be none to lose below.
        Tool(xdotool!, display, "windowfocus", "--sync", window);

        // The button held down (Alt+Tab with the mouse down, a notification taking the focus): the
        // window system releases every held button for the window that lost the focus, where the
        // pointer last was, which is still over the button.
        Tool(xdotool!, display, "mousemove", "--sync", "--window", window, "270", "412");
        Tool(xdotool!, display, "mousedown", "1");
        await WaitForLog(game, log, "demo: pressed");
        using (TakeFocus(xmessage!, xdotool!, display))
        {
            // The release must come after the game has noticed the loss; sent earlier, it would
            // make an ordinary click.
            await WaitForLog(game, log, "window: focus lost");
            Tool(xdotool!, display, "mouseup", "1");
            // Counted before the focus is returned, since the log may already hold such a line
            // from the windowfocus above. Waiting for one more than this finds the new one.
            var back = Count(log, "window: focus back");
            Tool(xdotool!, display, "windowfocus", "--sync", window);
            await WaitForLog(game, log, "window: focus back", back + 1);
        }
        Assert.False(Logged(log, "demo: 1 clicks"), "the press whose focus went away clicked");

        // A whole click afterwards counts once.
        Tool(xdotool!, display, "mousemove", "--sync", "--window", window, "270", "412");
        Tool(xdotool!, display, "click", "1");
        await WaitForLog(game, log, "demo: 1 clicks");
        // Escape is sent after the click, so once its line is in the log the game has gone through
        // the input before it, and a doubled click would have shown by then.
        Tool(xdotool!, display, "key", "Escape");
        await WaitForLog(game, log, "demo: back");
        Assert.False(Logged(log, "demo: 2 clicks"), "a click was counted twice");

        Assert.Equal(0, Kill(game.Id, 15));
        Assert.Equal(0, game.Wait(TimeSpan.FromSeconds(60)).ExitCode);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_window_shows_its_title_and_the_game_icon()
    {
        var display = x.Require();
        var xdotool = XvfbDisplay.FindOnPath("xdotool");
        var xprop = XvfbDisplay.FindOnPath("xprop");
        Assert.True(xdotool != null && xprop != null, "this test reads the window with xdotool and xprop (on Debian: apt-get install xdotool x11-utils)");
        var data = Path.Combine(_temp, "data");
        using var game = GameProcess.Start(["--demo", "--frames", "100000", "--data-dir", data], display, _temp);
        // The title and icon belong to the window and not to the picture, so the test need not
        // wait for a first frame.
        await WaitForLog(game, Path.Combine(data, "tumbleforth.log"), "window: open");
        var window = FindWindow(xdotool!, display, game);

        var props = Tool(xprop!, display, "-id", window, "_NET_WM_NAME", "_NET_WM_ICON");

        Assert.Contains("_NET_WM_NAME(UTF8_STRING) = \"Tumbleforth\"", props);
        // xprop prints an icon's size with its data, so this checks that an icon of the expected
        // side is set, not what it looks like.
        Assert.Contains($"Icon ({WindowIcon.Side} x {WindowIcon.Side})", props);
        Assert.Equal(0, Kill(game.Id, 15));
        Assert.Equal(0, game.Wait(TimeSpan.FromSeconds(60)).ExitCode);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_window_opens_where_it_was_and_comes_back_from_a_place_no_monitor_shows()
    {
        var display = x.Require();
        var xdotool = XvfbDisplay.FindOnPath("xdotool");
        Assert.True(xdotool != null, "this test moves the window with xdotool, which is not installed (on Debian: apt-get install xdotool)");
        var data = Path.Combine(_temp, "data");
        var log = Path.Combine(data, "tumbleforth.log");
        var remembered = Path.Combine(data, WindowPlacement.FileName);

        // First run: the player moves and resizes the window, then closes the game.
        using (var game = GameProcess.Start(["--demo", "--frames", "100000", "--data-dir", data], display, _temp))
        {
            await WaitForLog(game, log, "window: open");
            var window = FindWindow(xdotool!, display, game);
            // With --sync xdotool returns only once the change has happened, so the move starts
            // from the resized window.
            Tool(xdotool!, display, "windowsize", "--sync", window, "600", "900");
            Tool(xdotool!, display, "windowmove", "--sync", window, "40", "30");
            await Task.Delay(500); // a few frames note the new place
            // The game writes its placement on the way out, so it must be ended and waited for
            // before the file is read.
            Assert.Equal(0, Kill(game.Id, 15));
            Assert.Equal(0, game.Wait(TimeSpan.FromSeconds(60)).ExitCode);
        }
        var saved = WindowPlacement.Load(data);
        // The last value is the fullscreen flag; the whole record is compared, so a wrong flag
        // fails as a wrong place does.
        Assert.Equal(new WindowPlacement(40, 30, 600, 900, false), saved);

        // Second run opens there.
        File.Delete(log);
        using (var game = GameProcess.Start(["--demo", "--frames", "100000", "--data-dir", data], display, _temp))
        {
            await WaitForLog(game, log, "window: open");
            // Asks the window system where the window is, as the game's own log could repeat the
            // file without having moved anything.
            var geometry = Tool(xdotool!, display, "getwindowgeometry", FindWindow(xdotool!, display, game));
            Assert.Contains("Position: 40,30", geometry);
            Assert.Contains("Geometry: 600x900", geometry);
            Assert.Equal(0, Kill(game.Id, 15));
            Assert.Equal(0, game.Wait(TimeSpan.FromSeconds(60)).ExitCode);
        }

        // A place on a monitor that has gone: the window comes back onto the screen.
        (saved! with { X = 9000, Y = 7000 }).Save(data);
        File.Delete(log);
        using (var game = GameProcess.Start(["--demo", "--frames", "100000", "--data-dir", data], display, _temp))
        {
            // This line shows that the game rejected the stored place; the geometry below shows
            // that the window is really elsewhere.
            await WaitForLog(game, log, "is on no monitor; centred");
            var geometry = Tool(xdotool!, display, "getwindowgeometry", FindWindow(xdotool!, display, game));
            Assert.DoesNotContain("Position: 9000", geometry);
            Assert.Equal(0, Kill(game.Id, 15));
            Assert.Equal(0, game.Wait(TimeSpan.FromSeconds(60)).ExitCode);
        }
        // The stored X was 9000, so a value under 2000 means that the corrected place was saved
        // for the next start.
        Assert.True(WindowPlacement.Load(data)!.X < 2000, File.ReadAllText(remembered));

        // Fullscreen comes back fullscreen, and the windowed place to return to is kept.
        new WindowPlacement(40, 30, 600, 900, true).Save(data);
        File.Delete(log);
        using (var game = GameProcess.Start(["--demo", "--frames", "100000", "--data-dir", data], display, _temp))
        {
            await WaitForLog(game, log, "window: first frame");
            var window = FindWindow(xdotool!, display, game);
            // Fullscreen follows the first frame; on a loaded machine the window system takes a moment.
            var geometry = "";
            // Asks up to 100 times, 200 ms apart, which is about 20 seconds. The first try has no
            // delay, so a quick machine loses no time.
            for (var tries = 0; tries < 100 && !geometry.Contains("Position: 0,0", StringComparison.Ordinal); tries++)
            {
                if (tries > 0) await Task.Delay(200);
                geometry = Tool(xdotool!, display, "getwindowgeometry", window);
            }
            Assert.Contains("Position: 0,0", geometry);
            // A window merely moved to the corner would pass the position check, so the size must
            // have changed too.
            Assert.DoesNotContain("Geometry: 600x900", geometry);
            Assert.Equal(0, Kill(game.Id, 15));
            Assert.Equal(0, game.Wait(TimeSpan.FromSeconds(60)).ExitCode);
        }
        // The saved place is still the windowed one, not 0,0 and the screen's size, so leaving
        // fullscreen later has somewhere to return to.
        Assert.Equal(new WindowPlacement(40, 30, 600, 900, true), WindowPlacement.Load(data));

        // A damaged file is ignored: the game opens at its default size and says why in the log.
        File.WriteAllText(remembered, "{\"X\":");
        // The half-written JSON above cannot be parsed; the log is cleared so that the complaint
        // found below comes from this run.
        File.Delete(log);
        var result = GameProcess.Run(["--demo", "--frames", "2", "--data-dir", data], display, TimeSpan.FromSeconds(60), _temp);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("the remembered placement", File.ReadAllText(log));
        // That the file loads again shows that the run replaced the damaged one with a valid
        // placement.
        Assert.Equal((DesktopHost.DefaultWidth, DesktopHost.DefaultHeight), (WindowPlacement.Load(data)!.Width, WindowPlacement.Load(data)!.Height));
    }


    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task F1_and_Esc_from_the_keyboard_open_and_close_the_list_of_keys()
    {
        var display = x.Require();
        var xdotool = XvfbDisplay.FindOnPath("xdotool");
        Assert.True(xdotool != null, "this test presses keys with xdotool, which is not installed (on Debian: apt-get install xdotool)");
        var data = Path.Combine(_temp, "data");
        using var game = GameProcess.Start(["--frames", "100000", "--data-dir", data, "--no-audio"], display, _temp);
        var log = Path.Combine(data, "tumbleforth.log");
        await WaitForLog(game, log, "window: first frame");
        var window = FindWindow(xdotool!, display, game);
        // Key presses go to the window with the focus, and no window manager is there to give it.
        Tool(xdotool!, display, "windowfocus", "--sync", window);

        // Each key is held until the game reports it, as the window samples the keyboard once a frame.
        Tool(xdotool!, display, "keydown", "--window", window, "F1");
        // The list must be open before Escape is pressed, or the key would have nothing to close.
        await WaitForLog(game, log, "keys: list opened");
        Tool(xdotool!, display, "keyup", "--window", window, "F1");
        Tool(xdotool!, display, "keydown", "--window", window, "Escape");
        await WaitForLog(game, log, "keys: list closed");
        Tool(xdotool!, display, "keyup", "--window", window, "Escape");

        Assert.Equal(0, Kill(game.Id, 15));
        Assert.Equal(0, game.Wait(TimeSpan.FromSeconds(60)).ExitCode);
    }



    /// <summary>Waits until the game has taken its data folder and logged its start (the first frame follows).</summary>
    private static Task WaitForStart(GameProcess.Running game, string log) => WaitForLog(game, log, "start:");

    /// <summary>
    /// Looks every 50 ms until the text has been counted often enough. It gives up early if the
    /// game has ended, since no more lines will come, and otherwise after 60 seconds. The count
    /// covers the whole log, so a caller waiting for a repeated line passes the total it expects.
    /// </summary>
    private static async Task WaitForLog(GameProcess.Running game, string log, string text, int times = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (Count(log, text) < times && !game.HasExited && DateTime.UtcNow < deadline) await Task.Delay(50);
        // The assertion counts again instead of trusting the loop's exit, so a line written just
        // before the game ended still passes.
        Assert.True(Count(log, text) >= times, $"the game did not log '{text}' {times} time(s) within 60 s{(game.HasExited ? " (it ended)" : "")}; its log:\n{(File.Exists(log) ? File.ReadAllText(log) : "(none)")}");
    }

    /// <summary>
    /// Looks once without waiting, so a check that a text is absent means something only after a
    /// wait for a later event.
    /// </summary>
    private static bool Logged(string log, string text) => Count(log, text) > 0;

}
