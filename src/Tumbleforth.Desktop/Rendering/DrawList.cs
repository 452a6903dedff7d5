using System.Numerics;
using Raylib_cs;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// A frame's drawing, recorded as quads before any goes to the GPU, so that what is hidden can be
/// left out: a quad outside its clip, or under opaque rectangles drawn after it, is dropped, and
/// an upright quad partly under full-width (or full-height) opaque rectangles is cut to the part
/// that shows. Only whole opaque pictures (an opaque sprite or flat colour, drawn upright at full
/// alpha) hide others, so the picture is the same as drawing every quad in order.
/// </summary>
internal sealed class DrawList
{
    /// <summary>Opaque rectangles smaller than this share of the window are not worth testing against.</summary>
    private const float OccluderShare = 0.01f;
    private const int MaxOccluders = 48;
    private const float Eps = 1e-3f;

    private DrawCommand[] _commands = new DrawCommand[4096];
    private int _count;
    private readonly (float X0, float Y0, float X1, float Y1)[] _occluders = new (float, float, float, float)[MaxOccluders];
    private PixelRect _clip;
    private bool _scrolled;
    private int _scrollY;

    public int Count => _count;

    /// <summary>Whether quads recorded now belong to the scrolled content.</summary>
    public bool Scrolling => _scrolled;

    /// <summary>The texture of the last quad recorded (flat colours pick the white block on it).</summary>
    public uint LastTexture { get; private set; }

    public void Clear()
    {
        _count = 0;
        LastTexture = 0;
        _scrolled = false;
        _scrollY = 0;
    }

    /// <summary>
    /// Quads recorded from now on are the scrolled content, laid out as if it were not scrolled and
    /// moved down <paramref name="dy"/> whole pixels here. Every corner is put on a 1/256-pixel grid
    /// (the rasteriser's own) first, so the move is exact: the same quad scrolled further lands
    /// exactly that many pixels away, and the last picture can be moved instead of drawn again.
    /// </summary>
    public void BeginScrolled(int dy)
    {
        _scrolled = true;
        _scrollY = dy;
    }

    /// <summary>Quads recorded from now on are not scrolled; gives the move that was in force.</summary>
    public int EndScrolled()
    {
        var dy = _scrollY;
        _scrolled = false;
        _scrollY = 0;
        return dy;
    }

    /// <summary>The clipping rectangle in whole pixels for the quads recorded from now on.</summary>
    public void SetClip(int x, int y, int w, int h) => _clip = new PixelRect(x, y, x + w, y + h);

    /// <summary>A quad; corners top-left, bottom-left, bottom-right, top-right. Opaque: the texture is opaque over the whole quad.</summary>
    public void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        Vector2 uvTl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr, Draw.Rgba color, bool opaque = false)
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[_count++];
        c.Texture = texture;
        c.P0 = tl; c.P1 = bl; c.P2 = br; c.P3 = tr;
        c.T0 = uvTl; c.T1 = uvBl; c.T2 = uvBr; c.T3 = uvTr;
        c.Color = color;
        c.Clip = _clip;
        c.Opaque = opaque && color.A == 255;
        c.Cut = false;
        c.Scrolled = _scrolled;
        c.ScrollY = _scrollY;
        c.P0 = Settle(c.P0, _scrollY);
        c.P1 = Settle(c.P1, _scrollY);
        c.P2 = Settle(c.P2, _scrollY);
        c.P3 = Settle(c.P3, _scrollY);
        LastTexture = texture;
    }

    /// <summary>
    /// A corner put on the rasteriser's 1/256-pixel grid, then moved down a whole number of pixels.
    /// A corner exactly on a pixel's centre goes a step further: llvmpipe decides such an edge one
    /// way for a quad drawn whole and may decide it the other way for one cut by a clip, and a
    /// frame drawn in part must give the pixels the frame drawn whole gives.
    /// </summary>
    private static Vector2 Settle(Vector2 p, int dy) => new(Settle(p.X), Settle(p.Y) + dy);

    private static float Settle(float v)
    {
        if (!(MathF.Abs(v) < 1 << 22)) return v;
        var steps = (int)MathF.Round(v * 256f);
        // Half a pixel past a whole one, below zero too (two's complement keeps the low bits).
        if ((steps & 255) == 128) steps++;
        return steps / 256f;
    }

    /// <summary>A triangle, recorded as a quad whose last corner repeats.</summary>
    public void Triangle(uint texture, Vector2 a, Vector2 uva, Vector2 b, Vector2 uvb, Vector2 c, Vector2 uvc, Draw.Rgba color) =>
        Quad(texture, a, b, c, c, uva, uvb, uvc, uvc, color);

    /// <summary>Drops and cuts what is hidden; the frame's quads are then final (<see cref="Commands"/>).</summary>
    public void Prepare(float windowPixels)
    {
        Cull(windowPixels * OccluderShare);
        // Each region drawn again walks the whole list: where each quad reaches is worked out once.
        if (_reach.Length < _count) _reach = new PixelRect[_commands.Length];
        for (var i = 0; i < _count; i++)
        {
            ref readonly var c = ref _commands[i];
            _reach[i] = c.Hidden ? default : c.Reach();
        }
    }

    private PixelRect[] _reach = new PixelRect[4096];

    /// <summary>The quads recorded this frame, those left out marked <see cref="DrawCommand.Hidden"/>.</summary>
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, _count);

    /// <summary>Sends the quads that show to raylib's batch in order, each clipped to its own clip: the whole frame.</summary>
    public void IssueWhole()
    {
        var clip = new PixelRect(-1, -1, -1, -1);
        for (var i = 0; i < _count; i++)
        {
            ref var c = ref _commands[i];
            if (c.Hidden || c.Clip.IsEmpty) continue;
            if (!c.Clip.Equals(clip)) UseClip(clip = c.Clip);
            Draw.Quad(c.Texture, c.P0, c.P1, c.P2, c.P3, c.T0, c.T1, c.T2, c.T3, c.Color);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Finds, for each of the <paramref name="regions"/>, the last quad that covers it whole in
    /// opaque colour: what is drawn before that quad cannot show there, so
    /// <see cref="IssueWithin"/> starts the region at it. Call after <see cref="Prepare"/>.
    /// </summary>
    public void FindCovers(ReadOnlySpan<PixelRect> regions)
    {
        if (_covers.Length < regions.Length) _covers = new int[Math.Max(regions.Length, _covers.Length * 2)];
        for (var k = 0; k < regions.Length; k++)
        {
            var r = regions[k];
            _covers[k] = -1;
            for (var i = _count - 1; i >= 0; i--)
            {
                ref readonly var c = ref _commands[i];
                if (c.Hidden || !c.Opaque || !_reach[i].Intersect(r).Equals(r) || !c.Upright()) continue;
                var (x0, y0, x1, y1) = Bounds(c);
                // Every pixel centre of the region inside the quad and its clip.
                if (MathF.Max(x0, c.Clip.X0) <= r.X0 + Eps && MathF.Max(y0, c.Clip.Y0) <= r.Y0 + Eps
                    && MathF.Min(x1, c.Clip.X1) >= r.X1 - Eps && MathF.Min(y1, c.Clip.Y1) >= r.Y1 - Eps)
                {
                    _covers[k] = i;
                    break;
                }
            }
        }
    }

    /// <summary>The index of the quad covering a region whole (by its place in what <see cref="FindCovers"/> was given), or -1.</summary>
    public int CoverOf(int region) => _covers[region];

    private int[] _covers = new int[128];

    /// <summary>
    /// Sends the quads that show to raylib's batch in order, each only inside the <paramref name="regions"/>
    /// (which do not overlap) and its own clip: the regions then hold exactly the pixels a whole
    /// frame gives there. An upright quad is cut to each region it reaches, so the regions share one
    /// batch; only a turned quad or a triangle needs the clip set for it, which ends the batch.
    /// Call after <see cref="FindCovers"/> with the same regions: each starts at its cover.
    /// </summary>
    public void IssueWithin(ReadOnlySpan<PixelRect> regions)
    {
        var clip = default(PixelRect);
        var clipped = false;
        UnclippedStats();
        for (var i = 0; i < _count; i++)
        {
            ref var c = ref _commands[i];
            if (c.Hidden) continue;
            var reach = _reach[i];
            for (var k = 0; k < regions.Length; k++)
            {
                if (i < _covers[k]) continue;
                var effective = c.Clip.Intersect(regions[k]);
                if (effective.IsEmpty || reach.Intersect(regions[k]).IsEmpty) continue;
                if (c.Upright())
                {
                    var (x0, y0, x1, y1) = Bounds(c);
                    var cx0 = MathF.Max(x0, effective.X0);
                    var cy0 = MathF.Max(y0, effective.Y0);
                    var cx1 = MathF.Min(x1, effective.X1);
                    var cy1 = MathF.Min(y1, effective.Y1);
                    if (cx1 <= cx0 || cy1 <= cy0) continue;
                    if (clipped)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Raylib.EndScissorMode();
                        Draw.Stats.Flush();
                        clipped = false;
                        UnclippedStats();
                    }
                    var piece = c;
                    if (cx0 > x0 || cy0 > y0 || cx1 < x1 || cy1 < y1) Cut(ref piece, cx0, cy0, cx1, cy1);
                    Draw.Quad(piece.Texture, piece.P0, piece.P1, piece.P2, piece.P3, piece.T0, piece.T1, piece.T2, piece.T3, piece.Color);
                    continue;
                }
                if (!clipped || !effective.Equals(clip))
                {
                    clipped = true;
                    UseClip(clip = effective);
                }
                Draw.Quad(c.Texture, c.P0, c.P1, c.P2, c.P3, c.T0, c.T1, c.T2, c.T3, c.Color);
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (clipped) Raylib.EndScissorMode();
    }

    /// <summary>Clips what follows to a rectangle (ending the batch), and counts the area filled within it.</summary>
    private static void UseClip(PixelRect clip)
    {
        Draw.BeginClip(clip);
        Draw.Stats.Flush();
        (Draw.Stats.ClipX0, Draw.Stats.ClipY0, Draw.Stats.ClipX1, Draw.Stats.ClipY1) = (clip.X0, clip.Y0, clip.X1, clip.Y1);
    }

    /// <summary>Pieces cut to their region fill only their own area.</summary>
    private static void UnclippedStats() =>
        (Draw.Stats.ClipX0, Draw.Stats.ClipY0, Draw.Stats.ClipX1, Draw.Stats.ClipY1) = (float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);

    /// <summary>Whether the quad recorded at an index is left out (after <see cref="Cull"/>).</summary>
    internal bool IsHidden(int index) => _commands[index].Hidden;

    /// <summary>The corners (top-left, bottom-right) and their texture coordinates of the quad at an index, as it will be drawn.</summary>
    internal (Vector2 TopLeft, Vector2 BottomRight, Vector2 UvTopLeft, Vector2 UvBottomRight) Corners(int index)
    {
        ref var c = ref _commands[index];
        return (c.P0, c.P2, c.T0, c.T2);
    }

    /// <summary>From the last quad back: each is tested against the opaque rectangles drawn after it.</summary>
    internal void Cull(float minOccluderArea)
    {
        var occluders = 0;
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var c = ref _commands[i];
            c.Hidden = false;
            var (x0, y0, x1, y1) = Bounds(c);
            // What can show: the bounds inside the clip.
            var ex0 = MathF.Max(x0, c.Clip.X0);
            var ey0 = MathF.Max(y0, c.Clip.Y0);
            var ex1 = MathF.Min(x1, c.Clip.X1);
            var ey1 = MathF.Min(y1, c.Clip.Y1);
            if (ex1 <= ex0 + Eps || ey1 <= ey0 + Eps) { c.Hidden = true; continue; }
            var upright = c.Upright();
            var cx0 = ex0; var cy0 = ey0; var cx1 = ex1; var cy1 = ey1;
            for (var k = 0; k < occluders; k++)
            {
                var o = _occluders[k];
                if (o.X0 <= cx0 + Eps && o.Y0 <= cy0 + Eps && o.X1 >= cx1 - Eps && o.Y1 >= cy1 - Eps) { c.Hidden = true; break; }
            }
            if (c.Hidden) continue;
            if (upright && occluders > 0 && Trim(occluders, ref cx0, ref cy0, ref cx1, ref cy1))
            {
                if (cx1 <= cx0 + Eps || cy1 <= cy0 + Eps) { c.Hidden = true; continue; }
                // Trimming only moved edges inward within the clip: cut the quad to the part that shows.
                if (cx0 > x0 || cy0 > y0 || cx1 < x1 || cy1 < y1) Cut(ref c, MathF.Max(cx0, x0), MathF.Max(cy0, y0), MathF.Min(cx1, x1), MathF.Min(cy1, y1));
            }
            if (c.Opaque && upright && occluders < MaxOccluders && (ex1 - ex0) * (ey1 - ey0) >= minOccluderArea)
                _occluders[occluders++] = (ex0, ey0, ex1, ey1);
        }
    }

    /// <summary>Moves the edges of a rectangle past opaque rectangles that span it whole along the other axis; true when any moved.</summary>
    private bool Trim(int occluders, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        var moved = false;
        for (var pass = 0; pass < 4; pass++)
        {
            var changed = false;
            for (var k = 0; k < occluders; k++)
            {
                var o = _occluders[k];
                if (o.X0 <= x0 + Eps && o.X1 >= x1 - Eps)
                {
                    if (o.Y0 <= y0 + Eps && o.Y1 > y0) { y0 = o.Y1; changed = true; }
                    if (o.Y1 >= y1 - Eps && o.Y0 < y1) { y1 = o.Y0; changed = true; }
                }
                if (y1 <= y0 + Eps) return true;
                if (o.Y0 <= y0 + Eps && o.Y1 >= y1 - Eps)
                {
                    if (o.X0 <= x0 + Eps && o.X1 > x0) { x0 = o.X1; changed = true; }
                    if (o.X1 >= x1 - Eps && o.X0 < x1) { x1 = o.X0; changed = true; }
                }
                if (x1 <= x0 + Eps) return true;
            }
            moved |= changed;
            if (!changed) break;
        }
        return moved;
    }

    /// <summary>Cuts an upright quad to the rectangle (x0..x1, y0..y1) inside it, its texture coordinates with it.</summary>
    private static void Cut(ref DrawCommand c, float x0, float y0, float x1, float y1)
    {
        // P0, P1, P3 are corners of an upright quad: texture coordinates vary linearly from P0
        // towards P3 along x and towards P1 along y, whichever way the quad is flipped.
        if (!c.Cut)
        {
            c.Cut = true;
            (c.WholeP0, c.WholeP1, c.WholeP2, c.WholeP3) = (c.P0, c.P1, c.P2, c.P3);
            (c.WholeT0, c.WholeT1, c.WholeT2, c.WholeT3) = (c.T0, c.T1, c.T2, c.T3);
        }
        var p0 = c.P0;
        var dx = c.P3.X - p0.X;
        var dy = c.P1.Y - p0.Y;
        var t0 = c.T0;
        var tu = c.T3 - c.T0;
        var tv = c.T1 - c.T0;
        var ax = dx > 0 ? x0 : x1;
        var bx = dx > 0 ? x1 : x0;
        var ay = dy > 0 ? y0 : y1;
        var by = dy > 0 ? y1 : y0;
        c.T0 = At(ax, ay); c.T1 = At(ax, by); c.T2 = At(bx, by); c.T3 = At(bx, ay);
        c.P0 = new Vector2(ax, ay); c.P1 = new Vector2(ax, by); c.P2 = new Vector2(bx, by); c.P3 = new Vector2(bx, ay);

        Vector2 At(float x, float y) => t0 + tu * ((x - p0.X) / dx) + tv * ((y - p0.Y) / dy);
    }

    private static (float, float, float, float) Bounds(in DrawCommand c) => (
        MathF.Min(MathF.Min(c.P0.X, c.P1.X), MathF.Min(c.P2.X, c.P3.X)),
        MathF.Min(MathF.Min(c.P0.Y, c.P1.Y), MathF.Min(c.P2.Y, c.P3.Y)),
        MathF.Max(MathF.Max(c.P0.X, c.P1.X), MathF.Max(c.P2.X, c.P3.X)),
        MathF.Max(MathF.Max(c.P0.Y, c.P1.Y), MathF.Max(c.P2.Y, c.P3.Y)));
}
