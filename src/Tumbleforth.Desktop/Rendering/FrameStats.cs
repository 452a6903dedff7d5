using System.Numerics;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// What one frame asked of the GPU, counted as the drawing is issued: quads and triangles, how
/// often the texture changed (each change ends a draw call in raylib's batch), batch flushes
/// (clipping changes, pictures painted mid-frame) and the pixels covered, clipped, overlaps
/// counted again, so against the window's pixels it is the overdraw.
/// </summary>
internal struct FrameStats
{
    public int Quads;
    public int Triangles;
    public int TextureSwitches;
    public int Flushes;
    public double PixelsFilled;

    /// <summary>Share of the window drawn again this frame (1 when drawn whole); the rest was kept from the last frame.</summary>
    public float Redrawn;

    /// <summary>The texture the batch currently draws with (0 when a flush ended the last draw).</summary>
    public uint CurrentTexture;

    /// <summary>Clipping rectangle in pixels the covered area is cut to.</summary>
    public float ClipX0, ClipY0, ClipX1, ClipY1;

    public void Texture(uint id)
    {
        if (id == CurrentTexture) return;
        TextureSwitches++;
        CurrentTexture = id;
    }

    public void Flush()
    {
        Flushes++;
        CurrentTexture = 0;
    }

    public void Cover(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var area = MathF.Abs((a.X * b.Y - b.X * a.Y) + (b.X * c.Y - c.X * b.Y) + (c.X * d.Y - d.X * c.Y) + (d.X * a.Y - a.X * d.Y)) / 2;
        PixelsFilled += area * Inside(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    public void Cover(Vector2 a, Vector2 b, Vector2 c)
    {
        var area = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        PixelsFilled += area * Inside(MathF.Min(MathF.Min(a.X, b.X), c.X), MathF.Min(MathF.Min(a.Y, b.Y), c.Y),
            MathF.Max(MathF.Max(a.X, b.X), c.X), MathF.Max(MathF.Max(a.Y, b.Y), c.Y));
    }

    /// <summary>Share of a bounding box inside the clip: the covered area is scaled by it.</summary>
    private readonly float Inside(float x0, float y0, float x1, float y1)
    {
        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0) return 0;
        var iw = MathF.Min(x1, ClipX1) - MathF.Max(x0, ClipX0);
        var ih = MathF.Min(y1, ClipY1) - MathF.Max(y0, ClipY0);
        return iw <= 0 || ih <= 0 ? 0 : iw * ih / (w * h);
    }
}
