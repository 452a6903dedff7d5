using Raylib_cs;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// Render targets for painting sprites: a colour texture and nothing else. Nothing painted is
/// depth tested, and under a software renderer the depth buffer raylib's own targets carry is as
/// much memory again to allocate and clear, which is most of what a new target costs.
/// </summary>
internal static class PaintTarget
{
    /// <summary>A target of the size (raylib's usual one, with a depth buffer, when the driver refuses a colour-only one).</summary>
    public static unsafe RenderTexture2D Load(int width, int height)
    {
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var framebuffer = texture == 0 ? 0 : Rlgl.LoadFramebuffer();
        if (framebuffer != 0)
        {
            Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(framebuffer))
            {
                return new RenderTexture2D
                {
                    Id = framebuffer,
                    Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                };
            }
            Rlgl.UnloadFramebuffer(framebuffer);
        }
        if (texture != 0) Rlgl.UnloadTexture(texture);
        return Raylib.LoadRenderTexture(width, height);
    }
}
