using System.Numerics;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>A clipping rectangle in whole window pixels, right and bottom edges excluded.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    /// <summary>A rectangle larger than any window: clips nothing.</summary>
    public static readonly PixelRect Everything = new(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public int Area => IsEmpty ? 0 : (X1 - X0) * (Y1 - Y0);

    public PixelRect Intersect(PixelRect o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
}

/// <summary>One quad of a frame as it goes to the GPU: corners top-left, bottom-left, bottom-right, top-right.</summary>
internal struct DrawCommand
{
    public uint Texture;
    public Vector2 P0, P1, P2, P3;
    public Vector2 T0, T1, T2, T3;
    public Draw.Rgba Color;
    public PixelRect Clip;
    public bool Opaque;
    public bool Hidden;

    /// <summary>Whether two quads put the same pixels on the screen (same texture, place, texture coordinates, colour and clip).</summary>
    public static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Texture == b.Texture && a.Color == b.Color && a.Clip == b.Clip
        && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3
        && a.T0 == b.T0 && a.T1 == b.T1 && a.T2 == b.T2 && a.T3 == b.T3;

    /// <summary>
    /// Every pixel the quad can touch, inside its clip: its bounds widened to whole pixels and
    /// one more on each side, so rounding in the rasteriser never reaches past it.
    /// </summary>
    public readonly PixelRect Reach()
    {
        var x0 = MathF.Min(MathF.Min(P0.X, P1.X), MathF.Min(P2.X, P3.X));
        var y0 = MathF.Min(MathF.Min(P0.Y, P1.Y), MathF.Min(P2.Y, P3.Y));
        var x1 = MathF.Max(MathF.Max(P0.X, P1.X), MathF.Max(P2.X, P3.X));
        var y1 = MathF.Max(MathF.Max(P0.Y, P1.Y), MathF.Max(P2.Y, P3.Y));
        if (!float.IsFinite(x0 + y0 + x1 + y1)) return Clip;
        var r = new PixelRect(
            (int)Math.Clamp(MathF.Floor(x0) - 1, int.MinValue / 2, int.MaxValue / 2),
            (int)Math.Clamp(MathF.Floor(y0) - 1, int.MinValue / 2, int.MaxValue / 2),
            (int)Math.Clamp(MathF.Ceiling(x1) + 1, int.MinValue / 2, int.MaxValue / 2),
            (int)Math.Clamp(MathF.Ceiling(y1) + 1, int.MinValue / 2, int.MaxValue / 2));
        return r.Intersect(Clip);
    }
}
