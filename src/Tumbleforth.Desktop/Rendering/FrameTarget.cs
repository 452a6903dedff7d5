using System.Runtime.InteropServices;
using Raylib_cs;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// The window's picture kept in a texture of its own, so that it outlives the buffer swap and a
/// frame can draw again only what changed; each frame it is copied to the window whole. It has
/// a colour buffer only (nothing is depth tested). Its rows are kept top first and, on Linux, its
/// bytes in the window's order (blue, green, red, alpha), because then Mesa's software renderer
/// copies it to the window as plain memory; the other way round the copy is drawn as a textured
/// rectangle and costs a fifth of a frame.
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
        if (texture != 0) StoreInWindowOrder(texture, width, height);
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

    /// <summary>Drawing from here on goes into the target, in the window's coordinates (y down).</summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(new RenderTexture2D { Id = _framebuffer, Texture = _texture });
        // y down onto rows counted from the bottom puts the picture's top in row 0.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _texture.Width, 0, _texture.Height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Draw.TopFirstHeight = _texture.Height;
    }

    /// <summary>Ends drawing into the target.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Draw.TopFirstHeight = 0;
        Raylib.EndTextureMode();
    }

    /// <summary>Copies the target to the window's back buffer.</summary>
    public void Present()
    {
        Rlgl.BindFramebuffer(GlReadFramebuffer, _framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        // Row 0, the picture's top, goes to the window's top row.
        BlitFramebuffer(0, 0, _texture.Width, _texture.Height, 0, _texture.Height, _texture.Width, 0, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
    }

    /// <summary>
    /// Copies the picture into <paramref name="next"/>, the part inside <paramref name="view"/>
    /// moved down by <paramref name="dy"/> rows (up when negative) and the rest where it is: the
    /// next frame is drawn there, and this target is the spare for the one after. The band the
    /// move uncovers is left as it was in <paramref name="next"/>. Both keep their rows top first,
    /// so window rows are buffer rows and each copy is plain memory. False when the other target
    /// could not be had: nothing was copied.
    /// </summary>
    public bool CopyMovedInto(FrameTarget next, PixelRect view, int dy)
    {
        next.Ensure(Width, Height);
        if (!next.Available || next.Width != Width || next.Height != Height) return false;
        var all = new PixelRect(0, 0, Width, Height);
        var v = view.Intersect(all);
        Rlgl.DrawRenderBatchActive();
        // Around the view: above, below, left and right of it.
        CopyWhere(next, all with { Y1 = v.Y0 });
        CopyWhere(next, all with { Y0 = v.Y1 });
        CopyWhere(next, new PixelRect(0, v.Y0, v.X0, v.Y1));
        CopyWhere(next, new PixelRect(v.X1, v.Y0, Width, v.Y1));
        var to = v.Intersect(v.Down(dy));
        if (!to.IsEmpty) Copy(_framebuffer, next._framebuffer, to.Down(-dy), to);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        return true;
    }

    private void CopyWhere(FrameTarget next, PixelRect r)
    {
        if (!r.IsEmpty) Copy(_framebuffer, next._framebuffer, r, r);
    }

    private static void Copy(uint source, uint destination, PixelRect from, PixelRect to)
    {
        Rlgl.BindFramebuffer(GlReadFramebuffer, source);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, destination);
        BlitFramebuffer(from.X0, from.Y0, from.X1, from.Y1, to.X0, to.Y0, to.X1, to.Y1, GlColorBufferBit);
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

    private static bool _windowOrderRefused;

    /// <summary>Gives the texture storage in blue-green-red-alpha order where the Linux OpenGL library takes it; else it keeps raylib's.</summary>
    private static unsafe void StoreInWindowOrder(uint texture, int width, int height)
    {
        if (_windowOrderRefused || !OperatingSystem.IsLinux()) return;
        try
        {
            glBindTexture(GlTexture2D, texture);
            while (glGetError() != 0) { }
            glTexImage2D(GlTexture2D, 0, GlRgba, width, height, 0, GlBgra, GlUnsignedByte, null);
            if (glGetError() != 0)
            {
                _windowOrderRefused = true;
                glTexImage2D(GlTexture2D, 0, GlRgba8, width, height, 0, GlRgba, GlUnsignedByte, null);
            }
            glBindTexture(GlTexture2D, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _windowOrderRefused = true;
        }
    }

    private const int GlTexture2D = 0x0DE1;
    private const int GlRgba = 0x1908;
    private const int GlRgba8 = 0x8058;
    private const int GlBgra = 0x80E1;
    private const int GlUnsignedByte = 0x1401;

    [DllImport("libGL.so.1")] private static extern void glBindTexture(int target, uint texture);
    [DllImport("libGL.so.1")] private static extern unsafe void glTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);
    [DllImport("libGL.so.1")] private static extern int glGetError();

    // Raylib-cs declares this one without its arguments; raylib itself takes the two rectangles and the buffers.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
