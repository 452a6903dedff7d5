using Raylib_cs;
using Tumbleforth.Content.Branding;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Platform;

/// <summary>Gives the open window the application's icon, drawn from the game's sprites like the packaged icons.</summary>
internal static class WindowIcon
{
    public const int Side = 64;

    /// <summary>
    /// Paints the icon on a worker (it needs no window: the drawing library alone takes most of
    /// the time, loading), so it is ready by the time the window has opened.
    /// </summary>
    public static Task<byte[]> StartDrawing() => Task.Run(() => SkiaPainter.Png(AppIcon.Sprite, Side));

    /// <summary>Sets the icon painted by <see cref="StartDrawing"/> on the open window.</summary>
    public static void Apply(Task<byte[]> drawing)
    {
        try
        {
            var image = Raylib.LoadImageFromMemory(".png", drawing.GetAwaiter().GetResult());
            Raylib.SetWindowIcon(image);
            Raylib.UnloadImage(image);
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException)
        {
            // Without the drawing library the window keeps the desktop's default icon; the game runs on.
            Log.Warning($"window: no icon ({e.Message})");
        }
    }
}
