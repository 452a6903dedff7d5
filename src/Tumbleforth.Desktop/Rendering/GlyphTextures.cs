using Raylib_cs;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>The atlas's pages as GPU textures with the atlas's own mip levels, sampled trilinearly so text stays crisp from small labels up to titles.</summary>
internal sealed unsafe class GlyphTextures : IGlyphTextures
{
    public uint Upload(byte[] chain, int width, int height, int levels)
    {
        fixed (byte* data = chain)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture.Id;
        }
    }

    public void Free(uint texture) => Rlgl.UnloadTexture(texture);
}
