using Raylib_cs;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Platform;

/// <summary>Puts the open window where it was last time and notes where it is, for the next start.</summary>
internal sealed class WindowPlacer(string dataDir)
{
    private int _x, _y, _width, _height;
    private bool _known;
    private bool _fullscreenPending;

    /// <summary>The remembered size, unless the command line asked for one.</summary>
    public static (int Width, int Height) StartSize(WindowPlacement? remembered, DesktopOptions options) =>
        remembered != null && !options.WindowSizeGiven ? (remembered.Width, remembered.Height) : (options.WindowWidth, options.WindowHeight);

    /// <summary>
    /// Moves the open window to the remembered place, or centres it when no monitor shows that
    /// place; a window larger than its monitor has room for (a first start on a small screen, a
    /// place kept from a larger one) is shrunk to fit, unless the command line asked for its size.
    /// </summary>
    public void Place(WindowPlacement? remembered, bool sizeGiven)
    {
        var monitors = new List<ScreenArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var opened = Raylib.GetWindowPosition();
        var place = (remembered ?? new WindowPlacement((int)opened.X, (int)opened.Y, 0, 0, false))
            with
        { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        var move = remembered != null;
        if (monitors.Count > 0)
        {
            var current = Raylib.GetCurrentMonitor();
            var monitor = monitors[current >= 0 && current < monitors.Count ? current : 0];
            if (remembered != null && !place.IsReachableOn(monitors))
            {
                place = place.CentredOn(monitor);
                Log.Info($"window: the remembered place ({remembered.X}, {remembered.Y}) is on no monitor; centred at ({place.X}, {place.Y})");
            }
            monitor = place.MostlyOn(monitors) ?? monitor;
            if (!sizeGiven && !place.FitsOn(monitor))
            {
                var fitted = place.FittedOn(monitor);
                Log.Info($"window: {place.Width} x {place.Height} leaves no room on the {monitor.Width} x {monitor.Height} screen; opened at {fitted.Width} x {fitted.Height}");
                (place, move) = (fitted, true);
            }
            if (place.Width != Raylib.GetScreenWidth() || place.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(place.Width, place.Height);
        }
        // A first start that fits is left where the window system put it.
        if (move) Raylib.SetWindowPosition(place.X, place.Y);
        _fullscreenPending = remembered?.Fullscreen ?? false;
    }

    /// <summary>
    /// Goes fullscreen once the window has shown its first frame where it belongs: asked for at
    /// once, the window system can still apply the windowed place after it.
    /// </summary>
    public void AfterFirstFrame()
    {
        if (!_fullscreenPending) return;
        _fullscreenPending = false;
        if (!Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Notes the windowed place once a frame; fullscreen frames keep the place to go back to.</summary>
    public void Track(bool minimised)
    {
        if (minimised || Fullscreen) return;
        var at = Raylib.GetWindowPosition();
        (_x, _y, _width, _height, _known) = ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), true);
    }

    private static bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>Remembers where the window stands as the game closes (or last stood windowed).</summary>
    public void Save()
    {
        // The size comes with the window's events: a resize just before the quit (during a long
        // first frame, say) has not been taken in by a frame yet, while the position is asked for.
        if (Raylib.IsWindowReady()) Raylib.PollInputEvents();
        Track(Raylib.IsWindowMinimized());
        if (_known) new WindowPlacement(_x, _y, _width, _height, Fullscreen).Save(dataDir);
    }
}
