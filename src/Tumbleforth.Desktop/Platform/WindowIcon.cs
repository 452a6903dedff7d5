using Raylib_cs;
using Tumbleforth.Content.Branding;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Platform;

/// <summary>Gives the open window the application's icon, drawn from the game's sprites like the packaged icons.</summary>
internal static class WindowIcon
{
    public const int Side = 64;

    public static void Apply()
    {
        try
        {
            var image = Raylib.LoadImageFromMemory(".png", SkiaPainter.Png(AppIcon.Sprite, Side));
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
