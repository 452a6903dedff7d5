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

    /// <summary>The same rectangle moved down by <paramref name="dy"/> pixels (up when negative).</summary>
    public PixelRect Down(int dy) => new(X0, Y0 + dy, X1, Y1 + dy);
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

    /// <summary>Drawn inside the scrolled content (see <see cref="DrawList.BeginScrolled"/>): it moves with the scroll.</summary>
    public bool Scrolled;

    /// <summary>Whole pixels down the scrolled content was moved when the quad was recorded (0 outside it).</summary>
    public int ScrollY;

    /// <summary>Cut to the part that shows (see <see cref="DrawList"/>); its corners and texture coordinates before that follow.</summary>
    public bool Cut;
    public Vector2 WholeP0, WholeP1, WholeP2, WholeP3;
    public Vector2 WholeT0, WholeT1, WholeT2, WholeT3;

    /// <summary>Whether two quads put the same pixels on the screen (same texture, place, texture coordinates, colour and clip).</summary>
    public static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Texture == b.Texture && a.Color == b.Color && a.Clip == b.Clip
        && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3
        && a.T0 == b.T0 && a.T1 == b.T1 && a.T2 == b.T2 && a.T3 == b.T3;

    /// <summary>
    /// Whether a quad of the scrolled content puts the same pixels on the screen as one of an
    /// earlier frame, moved down by <paramref name="dy"/> pixels: the same but for that move,
    /// clipped by the same moved clip or both by the view's own (<paramref name="view"/>).
    /// </summary>
    public static bool SameMoved(in DrawCommand earlier, in DrawCommand now, int dy, PixelRect view)
    {
        if (!earlier.Scrolled || !now.Scrolled || now.ScrollY - earlier.ScrollY != dy) return false;
        if (earlier.Texture != now.Texture || earlier.Color != now.Color) return false;
        if (!(earlier.Clip == now.Clip ? now.Clip == view : earlier.Clip.Down(dy) == now.Clip)) return false;
        // Cut quads are compared whole: what hides their other part moved with them (content over
        // content) or stays where it was (bars over the view), and that is compared on its own.
        var d = new Vector2(0, dy);
        if (!earlier.Cut && !now.Cut)
        {
            return earlier.P0 + d == now.P0 && earlier.P1 + d == now.P1 && earlier.P2 + d == now.P2 && earlier.P3 + d == now.P3
                && earlier.T0 == now.T0 && earlier.T1 == now.T1 && earlier.T2 == now.T2 && earlier.T3 == now.T3;
        }
        var (a, b) = (earlier.Whole(), now.Whole());
        return a.P0 + d == b.P0 && a.P1 + d == b.P1 && a.P2 + d == b.P2 && a.P3 + d == b.P3
            && a.T0 == b.T0 && a.T1 == b.T1 && a.T2 == b.T2 && a.T3 == b.T3;
    }

    /// <summary>The quad as recorded, before any cut.</summary>
    private readonly (Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3, Vector2 T0, Vector2 T1, Vector2 T2, Vector2 T3) Whole() => Cut
        ? (WholeP0, WholeP1, WholeP2, WholeP3, WholeT0, WholeT1, WholeT2, WholeT3)
        : (P0, P1, P2, P3, T0, T1, T2, T3);

    /// <summary>An axis-aligned rectangle on screen with its texture laid straight on it (no turn, not a triangle).</summary>
    public readonly bool Upright()
    {
        const float eps = 1e-3f;
        return MathF.Abs(P0.X - P1.X) < eps && MathF.Abs(P2.X - P3.X) < eps && MathF.Abs(P0.Y - P3.Y) < eps && MathF.Abs(P1.Y - P2.Y) < eps
            && MathF.Abs(P0.X - P3.X) > eps && MathF.Abs(P0.Y - P1.Y) > eps
            && MathF.Abs(T0.X - T1.X) < 1e-6f && MathF.Abs(T2.X - T3.X) < 1e-6f && MathF.Abs(T0.Y - T3.Y) < 1e-6f && MathF.Abs(T1.Y - T2.Y) < 1e-6f;
    }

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
