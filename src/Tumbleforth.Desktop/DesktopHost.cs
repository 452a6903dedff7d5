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
/// The window: opens it, and each frame feeds input and the frame time to the world, steps it
/// and draws its scene. Minimising pauses the game, closing the window quits it (which saves).
/// </summary>
public sealed class DesktopHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const float MaximumDeltaTime = 0.25f;

    private readonly DesktopOptions _options;
    private readonly string _assetsDir;
    private readonly InputPump _input = new();
    private readonly AllocationWindow _drawAllocations = new();

    public DesktopHost(DesktopOptions options, string assetsDir)
    {
        _options = options;
        _assetsDir = assetsDir;
    }

    /// <summary>Opens the window, lets the caller build the scene, then runs frames until the game quits; returns the exit code.</summary>
    public int Run(World world, DesktopQuit quit, RaylibAudioOutput? audio, Action<World> build)
    {
        // The glyphs are rasterised on a worker while the window opens.
        var fonts = SceneRenderer.StartLoadingFonts(_assetsDir);
        using (var display = DisplayCheck.Run())
        {
            if (display.Problem != null)
            {
                Log.Error($"window: {display.Problem}");
                return 1;
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(_options.WindowWidth, _options.WindowHeight, "Tumbleforth");
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error("window: could not open a window (is a display available?)");
            return 1;
        }
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        world.Time.MaximumDeltaTime = MaximumDeltaTime;

        SceneRenderer? renderer = null;
        var exit = 0;
        try
        {
            renderer = new SceneRenderer(fonts);
            TextMetrics.Measure = renderer.MeasureText;
            build(world);
            Log.Info($"window: open, {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}");
            exit = Loop(world, quit, renderer, audio);
        }
        finally
        {
            TextMetrics.Measure = null!;
            renderer?.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    private int Loop(World world, DesktopQuit quit, SceneRenderer renderer, RaylibAudioOutput? audio)
    {
        var frames = 0;
        var targetFps = -1;
        var minimised = false;
        bool focused = Raylib.IsWindowFocused();
        var exit = 0;
        using var frameTimes = _options.FrameTimesPath is { } path ? FrameTimeLog.Open(path) : null;
        while (true)
        {
            frameTimes?.FrameStarted();
            if (world.Time.TargetFrameRate != targetFps)
            {
                targetFps = world.Time.TargetFrameRate;
                Raylib.SetTargetFPS(targetFps > 0 ? targetFps : 0);
            }
            if (Raylib.WindowShouldClose())
            {
                world.Quit();
                break;
            }

            bool nowMinimised = Raylib.IsWindowMinimized();
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                world.Pause(minimised);
            }
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                world.Focus(focused);
            }

            var viewport = new Viewport(world.CanvasSize, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            world.ScreenSize = viewport.Window;
            var dt = _options.FixedStep ?? Raylib.GetFrameTime();
            if (minimised)
            {
                // In the background nothing runs, as on a phone; the window only waits to come back.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                Raylib.WaitTime(0.05);
                continue;
            }

            _input.Poll(world.Input, viewport);
            if (_input.FullscreenToggled) Raylib.ToggleBorderlessWindowed();
            world.Step(dt);
            audio?.Update();

            frames++;
            var last = _options.Frames is { } n && frames >= n;
            Raylib.BeginDrawing();
            var before = GC.GetAllocatedBytesForCurrentThread();
            renderer.Render(world, viewport);
            _drawAllocations.Add(frames, GC.GetAllocatedBytesForCurrentThread() - before);
            if (last && _options.ScreenshotPath != null && !Screenshot(_options.ScreenshotPath)) exit = 1;
            frameTimes?.SwapStarted(renderer.LastFrame);
            Raylib.EndDrawing();
            frameTimes?.SwapEnded();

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
