using System.Numerics;
using Raylib_cs;
using Tumbleforth.Desktop.Audio;
using Tumbleforth.Desktop.Diagnostics;
using Tumbleforth.Desktop.Input;
using Tumbleforth.Desktop.Platform;
using Tumbleforth.Desktop.Rendering;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Desktop;

/// <summary>
/// The window: opens it where it was last time, and each frame feeds input and the frame time to
/// the world, steps it and draws its scene (less often without the focus). Minimising pauses the
/// game and stops drawing, closing the window quits it (which saves).
/// </summary>
public sealed class DesktopHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const float MaximumDeltaTime = 0.25f;

    /// <summary>How often a minimised window looks whether it is back, in seconds.</summary>
    private const double MinimisedLook = 0.1;

    private readonly DesktopOptions _options;
    private readonly string _assetsDir;
    private readonly InputPump _input = new();
    private readonly AllocationWindow _drawAllocations = new();
    private readonly FramePacer _pacer = new();
    private readonly FrameSchedule _schedule = new();
    private readonly WakeMargin _wakeMargin = new();
    private long _clockStart;
    private readonly WindowPlacer _placer;
    private readonly string _dataDir;

    public DesktopHost(DesktopOptions options, string assetsDir, string dataDir)
    {
        _options = options;
        _assetsDir = assetsDir;
        _dataDir = dataDir;
        _placer = new WindowPlacer(dataDir);
    }

    /// <summary>
    /// Opens the window while <paramref name="scene"/> makes the world and builds it on a worker,
    /// then runs frames until the game quits; returns the exit code. <paramref name="display"/> is
    /// a display check that found a display; it is closed once the window is open.
    /// </summary>
    internal int Run(DisplayCheck display, SceneBuild scene, DesktopQuit quit)
    {
        var remembered = WindowPlacement.Load(_dataDir);
        // What needs no window runs on workers while it opens: the glyphs and the icon.
        var fonts = SceneRenderer.StartLoadingFonts(_assetsDir);
        var icon = WindowIcon.StartDrawing();
        using (display)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Hidden until the world is there: a data folder that cannot be used shows no window.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
            var (width, height) = WindowPlacer.StartSize(remembered, _options);
            Raylib.InitWindow(width, height, "Tumbleforth");
        }
        StartTimeline.Mark("window");
        var opened = Raylib.IsWindowReady();
        World? world;
        try
        {
            world = scene.World;
        }
        catch
        {
            if (opened) Raylib.CloseWindow();
            throw;
        }
        if (world == null)
        {
            // The data folder could not be used (it was said why): the hidden window goes unseen.
            scene.Abandon();
            if (opened) Raylib.CloseWindow();
            return 1;
        }
        StartTimeline.Mark("world");
        if (!opened)
        {
            Log.Error("window: could not open a window (is a display available?)");
            scene.Abandon();
            return 1;
        }
        world.Time.MaximumDeltaTime = MaximumDeltaTime;
        Raylib.SetWindowMinSize(180, 320);
        WindowIcon.Apply(icon);
        _placer.Place(remembered, _options.WindowSizeGiven);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (GlfwEventHooks.Install() is { } noHooks) Log.Warning($"input: {noHooks}; a press and release within one frame may be missed");
        else Log.Info("input: every press and release of the window is heard");
        StartTimeline.Mark("icon/place/input");

        SceneRenderer? renderer = null;
        var exit = 0;
        try
        {
            renderer = new SceneRenderer(fonts);
            StartTimeline.Mark("fonts");
            // The wait for the scene is spent making the targets the first frame paints its sprites with.
            scene.Finish(renderer.MeasureText, renderer.PrepareSprites);
            StartTimeline.Mark("scene");
            Log.Info($"window: open, {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}");
            exit = Loop(world, quit, renderer, world.Services.Audio as RaylibAudioOutput);
        }
        finally
        {
            // A failure before the scene was taken still waits for its worker: the world is disposed next.
            scene.Abandon();
            _placer.Save();
            TextMetrics.Measure = null!;
            renderer?.Dispose();
            Raylib.CloseWindow();
            GlfwEventHooks.WindowClosed();
        }
        return exit;
    }

    private int Loop(World world, DesktopQuit quit, SceneRenderer renderer, RaylibAudioOutput? audio)
    {
        var frames = 0;
        var minimised = false;
        bool focused = Raylib.IsWindowFocused();
        if (!focused) Log.Info($"window: opened without the focus, drawing {FramePacer.UnfocusedFramesPerSecond:0} frames a second");
        var exit = 0;
        // The frame time is measured and the frames paced here rather than by raylib, which only
        // measures frames it draws and ends each of its waits spinning on the clock.
        _clockStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.SetTargetFPS(0);
        // A sound plays as the step that starts it runs: with a sound device no step runs more than
        // a frame late, however few frames are drawn.
        _schedule.StepsPerWake = audio is null ? int.MaxValue : 2;
        var lastStep = 0.0;
        var settling = 0;
        using var frameTimes = _options.FrameTimesPath is { } path ? FrameTimeLog.Open(path) : null;
        // Whether the window is polled as the next frame begins: not for a step slept through.
        var poll = true;
        while (true)
        {
            // The frame begins as the loop wakes for it; taking in the window's events is its first work.
            frameTimes?.FrameStarted();
            if (poll) Raylib.PollInputEvents();
            var targetFps = world.Time.TargetFrameRate;
            if (Raylib.WindowShouldClose())
            {
                world.Quit();
                break;
            }

            bool nowMinimised = Raylib.IsWindowMinimized();
            if (GlfwEventHooks.TakeMinimisedMeanwhile() && !minimised && !nowMinimised)
            {
                // Minimised and back between two looks (a driver can hold the frame while the window
                // is hidden): the game still hears that it went to the background and came back.
                Log.Info("window: was minimised and is back");
                world.Pause(true);
                world.Pause(false);
                settling = 2;
            }
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                Log.Info(minimised ? "window: minimised, paused" : "window: back from minimised");
                world.Pause(minimised);
                // The first frames back measure the time away; the factory's time must not jump by it.
                if (!minimised) settling = 2;
            }
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                Log.Info(focused ? "window: focus back, drawing every frame" : $"window: focus lost, drawing {FramePacer.UnfocusedFramesPerSecond:0} frames a second");
                world.Focus(focused);
            }

            var now = Now();
            // A step the loop slept through keeps the time it was due, so the steps of one wake-up
            // have the lengths they would have had one by one.
            var stepAt = _schedule.StepTime(now);
            var dt = (float)(stepAt - lastStep);
            lastStep = stepAt;
            var frameSeconds = 1f / (targetFps > 0 ? targetFps : 60);
            if (minimised)
            {
                // In the background nothing runs and nothing is drawn, as on a phone; the window only
                // listens for its return.
                SleepUntil(now + MinimisedLook);
                GlfwEventHooks.Events.Clear();
                poll = true;
                continue;
            }
            if (settling > 0)
            {
                settling--;
                dt = MathF.Min(dt, frameSeconds);
            }

            var viewport = new Viewport(world.CanvasSize, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            world.ScreenSize = viewport.Window;
            if (_options.FixedStep is { } step) dt = step;
            if (poll)
            {
                // Input comes with a poll of the window; a step slept through had none before it.
                _input.Poll(world.Input, viewport);
                if (_input.FullscreenToggled) Raylib.ToggleBorderlessWindowed();
            }
            world.Step(dt);
            if (frames == 0) StartTimeline.Mark("first step");
            audio?.Update();

            // Unlimited (a target of 0) draws back to back; a step that is not drawn still waits a frame.
            _schedule.Period = targetFps > 0 || !focused ? frameSeconds : 0;
            if (!_pacer.ShouldDraw(stepAt, focused, minimised))
            {
                // Unfocused: the factory and its sound go on at the full rate, the picture waits.
                WaitForNextStep(focused);
                poll = !_schedule.SleptThrough;
                if (quit.Requested)
                {
                    world.Quit();
                    break;
                }
                continue;
            }

            // Asking the window system where the window stands is a round trip to it: once a drawn frame is plenty.
            _placer.Track(minimised);
            frames++;
            var last = _options.Frames is { } n && frames >= n;
            Raylib.BeginDrawing();
            var before = GC.GetAllocatedBytesForCurrentThread();
            renderer.Render(world, viewport);
            if (frames == 1) StartTimeline.Mark("first drawing");
            _drawAllocations.Add(frames, GC.GetAllocatedBytesForCurrentThread() - before);
            frameTimes?.SwapStarted(renderer.LastFrame);
            renderer.Present();
            if (last && _options.ScreenshotPath != null && !Screenshot(_options.ScreenshotPath)) exit = 1;
            // EndDrawing's steps, with the frame limiter's wait in between done by sleeping (raylib's
            // F12 screenshot and GIF keys, which would write files into the working folder, are left out).
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            frameTimes?.SwapEnded();
            if (frames == 1)
            {
                StartTimeline.Mark("swap");
                if (StartTimeline.Tell() is { } steps) Log.Info($"start: {steps}");
                // What was pressed while the window still showed nothing presses nothing.
                _input.FirstFrameShown(world.Input, viewport);
                LogFirstFrame();
            }
            WaitForNextStep(focused);
            poll = !_schedule.SleptThrough;
            if (frames == 1) _placer.AfterFirstFrame();

            if (last)
            {
                Log.Info($"frames: {frames}, drawing allocated {_drawAllocations.RecentAverage:0} bytes a frame over the last {AllocationWindow.Frames} frames");
                world.Quit();
            }
            if (quit.Requested)
            {
                world.Quit(); // a quit asked of the service directly still reaches the game
                break;
            }
        }
        return exit;
    }

    /// <summary>
    /// Waits until the next step is due. Without the focus the loop sleeps until the step before
    /// the next drawn frame is due instead, runs the steps due by then back to back (waking costs
    /// more than such a step) and sleeps again until the drawn frame; the window is polled only
    /// before that. With the focus the wait ends on time to within microseconds rather than a
    /// sleep's lateness (a tenth to a quarter of a millisecond, uneven), so the frames the player
    /// watches come evenly; it spins for the last fraction of a millisecond to do that.
    /// </summary>
    private void WaitForNextStep(bool focused)
    {
        var next = _schedule.NextStart(Now(), _pacer.DrawnFrom(focused));
        if (focused && _schedule.Period > 0) PreciseSleep.UntilExactly(Timestamp(next), _wakeMargin);
        else SleepUntil(next);
    }

    /// <summary>Seconds on the loop's clock.</summary>
    private double Now() => System.Diagnostics.Stopwatch.GetElapsedTime(_clockStart).TotalSeconds;

    private void SleepUntil(double seconds) => PreciseSleep.Until(Timestamp(seconds));

    /// <summary>The <see cref="System.Diagnostics.Stopwatch"/> timestamp of a time on the loop's clock.</summary>
    private long Timestamp(double seconds) => _clockStart + (long)(seconds * System.Diagnostics.Stopwatch.Frequency);

    /// <summary>How long the player waited for the first picture, from the start of the whole process.</summary>
    private static void LogFirstFrame()
    {
        Log.Info($"window: first frame {StartTimeline.SinceProcessStart().TotalMilliseconds:0} ms after the process started");
    }

    /// <summary>Writes what has been drawn this frame to a PNG file.</summary>
    private static bool Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full))
            {
                Log.Info($"screenshot: {full} ({image.Width} x {image.Height})");
                return true;
            }
            Log.Error($"screenshot: could not write {full}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>Bytes allocated by the drawing of the most recent frames, to check it stays at zero once warm.</summary>
internal sealed class AllocationWindow
{
    public const int Frames = 60;
    private readonly long[] _bytes = new long[Frames];
    private int _count;

    public void Add(int frame, long bytes)
    {
        _bytes[frame % Frames] = bytes;
        if (_count < Frames) _count++;
    }

    public double RecentAverage
    {
        get
        {
            if (_count == 0) return 0;
            long sum = 0;
            for (var i = 0; i < _count; i++) sum += _bytes[i];
            return sum / (double)_count;
        }
    }
}
