namespace Tumbleforth.Desktop.Rendering;

/// <summary>The faces the window draws text with, and the characters rasterised before the first frame.</summary>
internal static class GameFonts
{
    /// <summary>Height in texels of a face's line box in the atlas: large enough for titles, mipmapped for small labels.</summary>
    public const int BaseSize = 96;

    /// <summary>Reads the font files, rasterises the base set of characters with their rims and paints the atlas; needs no GL.</summary>
    public static GlyphAtlas Load(string assetsDir, IGlyphTextures textures)
    {
        var fonts = Path.Combine(assetsDir, "fonts");
        var regular = new FontFace(Path.Combine(fonts, "DejaVuSans.ttf"), BaseSize);
        var bold = new FontFace(Path.Combine(fonts, "DejaVuSans-Bold.ttf"), BaseSize);
        var fallbackPath = Path.Combine(fonts, "DroidSansFallbackFull.ttf");
        var fallback = File.Exists(fallbackPath) ? new FontFace(fallbackPath, BaseSize) : null;
        TextRenderer.RequestBaseSet(regular);
        TextRenderer.RequestBaseSet(bold);
        var atlas = new GlyphAtlas(regular, bold, fallback, textures);
        atlas.Prepare();
        atlas.Paint();
        return atlas;
    }
}
