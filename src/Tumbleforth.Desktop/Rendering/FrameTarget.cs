using System.Runtime.InteropServices;
using Raylib_cs;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// The window's picture kept in a texture of its own, so that it outlives the buffer swap and a
/// frame can draw again only what changed; each frame it is copied to the window whole. It has
/// a colour buffer only: nothing is depth tested, and without a depth buffer the software
/// renderer may take its faster paths.
/// </summary>
internal sealed class FrameTarget : IDisposable
{
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    private uint _framebuffer;
    private Texture2D _texture;
    private bool _failed;

    public int Width => _texture.Width;
    public int Height => _texture.Height;

    /// <summary>False when the driver could not make the target: the frame is then drawn to the window directly.</summary>
    public bool Available => _framebuffer != 0;

    /// <summary>Makes the target the window's size; true when it was (re)made, so it holds nothing yet.</summary>
    public unsafe bool Ensure(int width, int height)
    {
        if (_failed || width <= 0 || height <= 0) return false;
        if (_framebuffer != 0 && width == _texture.Width && height == _texture.Height) return false;
        Free();
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var framebuffer = texture == 0 ? 0 : Rlgl.LoadFramebuffer();
        if (framebuffer != 0)
        {
            Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(framebuffer))
            {
                Rlgl.UnloadFramebuffer(framebuffer);
                framebuffer = 0;
            }
        }
        if (framebuffer == 0)
        {
            if (texture != 0) Rlgl.UnloadTexture(texture);
            _failed = true;
            Log.Warning("render: the driver gave no off-screen target; every frame is drawn whole");
            return false;
        }
        _framebuffer = framebuffer;
        _texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return true;
    }

    /// <summary>Drawing from here on goes into the target (raylib's texture mode: same coordinates as the window).</summary>
    public void Begin() => Raylib.BeginTextureMode(new RenderTexture2D { Id = _framebuffer, Texture = _texture });

    /// <summary>Ends drawing into the target.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
    }

    /// <summary>Copies the target to the window's back buffer.</summary>
    public void Present()
    {
        Rlgl.BindFramebuffer(GlReadFramebuffer, _framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        // Both have their origin bottom-left and the same size: a straight copy, row for row.
        BlitFramebuffer(0, 0, _texture.Width, _texture.Height, 0, 0, _texture.Width, _texture.Height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
    }

    /// <summary>The target's pixels, for checks (slow: reads the whole texture back).</summary>
    public Image Read() => Raylib.LoadImageFromTexture(_texture);

    private void Free()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        if (_texture.Id != 0) Rlgl.UnloadTexture(_texture.Id);
        _framebuffer = 0;
        _texture = default;
    }

    public void Dispose() => Free();

    // Raylib-cs declares this one without its arguments; raylib itself takes the two rectangles and the buffers.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
