using Raylib_cs;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>The atlas's pages as GPU textures with the atlas's own mip levels, sampled trilinearly so text stays crisp from small labels up to titles.</summary>
internal sealed unsafe class GlyphTextures : IGlyphTextures
{
    public uint Upload(byte[][] levels, int width, int height)
    {
        var total = 0;
        for (var k = 0; k < levels.Length; k++) total += levels[k].Length * 2;
        // White premultiplied by coverage: the screen blends premultiplied, so grey follows alpha.
        var chain = new byte[total];
        var at = 0;
        foreach (var level in levels)
        {
            for (var i = 0; i < level.Length; i++)
            {
                chain[at++] = level[i];
                chain[at++] = level[i];
            }
        }
        fixed (byte* data = chain)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = levels.Length, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture.Id;
        }
    }

    public void Free(uint texture) => Rlgl.UnloadTexture(texture);
}
