using System.Numerics;
using Raylib_cs;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// Thin helpers over raylib's immediate batch: textured quads and triangles whose corners the
/// caller has already transformed to the target's pixels. Colours are premultiplied by alpha.
/// </summary>
internal static class Draw
{
    public const int Quads = 0x0007;
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>A colour with its alpha multiplied in, as the premultiplied blending wants.</summary>
    public readonly record struct Rgba(byte R, byte G, byte B, byte A)
    {
        public static Rgba From(Tumbleforth.Engine.Graphics.Color c, float alpha = 1f, float brightness = 1f)
        {
            var a = Math.Clamp(c.A * alpha, 0f, 1f);
            var k = a * brightness;
            return new Rgba(ToByte(c.R * k), ToByte(c.G * k), ToByte(c.B * k), ToByte(a));
        }

        public bool Invisible => A == 0;
    }

    /// <summary>
    /// Height of the target being drawn when it keeps its rows top first (see <see cref="FrameTarget"/>),
    /// 0 for raylib's usual bottom-first targets: clipping rectangles are mirrored to match.
    /// </summary>
    public static int TopFirstHeight;

    /// <summary>Clips what is drawn from here on to a rectangle in the target's pixels (y down), flushing the batch first.</summary>
    public static void BeginClip(PixelRect r)
    {
        var y = TopFirstHeight > 0 ? TopFirstHeight - r.Y1 : r.Y0;
        Raylib.BeginScissorMode(r.X0, y, r.X1 - r.X0, r.Y1 - r.Y0);
    }

    /// <summary>Counts of the frame being drawn; the renderer resets them as a frame begins.</summary>
    public static FrameStats Stats;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Blending for the screen: every texture and vertex colour is premultiplied.</summary>
    public static void UsePremultipliedBlend() => Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);

    /// <summary>
    /// Blending for painting straight colours into an empty render texture so that the result is
    /// premultiplied: colour over with source alpha, coverage accumulated as alpha.
    /// </summary>
    public static void UsePaintBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>A quad with texture coordinates (u0,v0) at the first corner; corners in order top-left, bottom-left, bottom-right, top-right.</summary>
    public static void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        Vector2 uvTl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr, Rgba color)
    {
        Stats.Texture(texture);
        Stats.Quads++;
        Stats.Cover(tl, bl, br, tr);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uvTl.X, uvTl.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uvBl.X, uvBl.Y); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uvBr.X, uvBr.Y); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uvTr.X, uvTr.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>An untextured quad with one colour per corner (top-left, bottom-left, bottom-right, top-right).</summary>
    public static void ColorQuad(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Rgba ctl, Rgba cbl, Rgba cbr, Rgba ctr)
    {
        Stats.Texture(Rlgl.GetTextureIdDefault());
        Stats.Quads++;
        Stats.Cover(tl, bl, br, tr);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Quads);
        Vertex(tl, ctl);
        Vertex(bl, cbl);
        Vertex(br, cbr);
        Vertex(tr, ctr);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Starts a run of triangles. They go into the batch as quads whose last corner repeats:
    /// raylib's batch resets the texture whenever the primitive kind changes, so everything is
    /// drawn as quads and only the texture ever switches.
    /// </summary>
    public static void BeginTriangles(uint texture)
    {
        var id = texture == 0 ? Rlgl.GetTextureIdDefault() : texture;
        Stats.Texture(id);
        Rlgl.SetTexture(id);
        Rlgl.Begin(Quads);
    }

    public static void EndTriangles()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        Stats.Triangles++;
        Stats.Cover(a, b, c);
        Vertex(a, color);
        Vertex(b, color);
        Vertex(c, color);
        Vertex(c, color);
    }

    public static void Triangle(Vector2 a, Vector2 uva, Vector2 b, Vector2 uvb, Vector2 c, Vector2 uvc, Rgba color)
    {
        Stats.Triangles++;
        Stats.Cover(a, b, c);
        Vertex(a, uva, color);
        Vertex(b, uvb, color);
        Vertex(c, uvc, color);
        Vertex(c, uvc, color);
    }

    public static void Vertex(Vector2 p, Rgba c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static void Vertex(Vector2 p, Vector2 uv, Rgba c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
