/*
 * Turns each shape into coloured quads or triangles handed to Draw. The scales and offsets must be
 * set before the shapes they apply to, and Begin called before a picture's first shape, because
 * Opaque is judged against the box it stores. Points go from sprite units to target pixels through
 * P and colours to bytes through Straight. Round shapes also take a segment count from Segments
 * and build their outline in one shared scratch array, so an instance can paint only one shape at
 * a time.
 */
using System.Numerics;
using Raylib_cs;
using Tumbleforth.Engine.Graphics;
using Color = Tumbleforth.Engine.Graphics.Color;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// Paints a sprite's shapes into the current render target with raylib's batch. Sprite units
/// are scaled by (ScaleX, ScaleY) to target pixels; curves get enough segments for the
/// pixel size they end up at. Colours are straight (the paint blend premultiplies them).
/// </summary>
internal sealed class RaylibPainter : IPainter
{
    private readonly List<int> _triangles = new();
    /// <summary>
    /// Overwritten by each shape that asks for it, so nothing may keep points here from one shape
    /// to the next.
    /// </summary>
    private Vector2[] _scratch = new Vector2[64];

    private float _boxWidth;
    private float _boxHeight;
    private bool _started;

    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;

    /// <summary>Where the picture's box starts in the target, in pixels.</summary>
    public float OffsetX { get; set; }
    public float OffsetY { get; set; }

    /// <summary>Whether the first shape painted since <see cref="Begin"/> covered the whole box in opaque colour (nothing shows through the picture).</summary>
    public bool Opaque { get; private set; }

    /// <summary>Starts a picture whose box is the given size in sprite units.</summary>
    public void Begin(float boxWidth, float boxHeight)
    {
        _boxWidth = boxWidth;
        _boxHeight = boxHeight;
        // Re-arms Shape, so the next shape painted decides Opaque for this picture.
        _started = false;
        Opaque = false;
    }

    /// <summary>Notes the first shape: the picture is opaque when it fills the box in opaque colour, whatever comes over it.</summary>
    private void Shape(bool fillsRect = false, float x = 0, float y = 0, float w = 0, float h = 0, float alpha = 0)
    {
        if (_started) return;
        _started = true;
        // Compared in sprite units, before scale and offset. An alpha of 0.999 already rounds to
        // byte 255 (254.7 + 0.5, cut to 255), so what passes is written fully opaque.
        Opaque = fillsRect && alpha >= 0.999f && x <= 0 && y <= 0 && x + w >= _boxWidth && y + h >= _boxHeight;
    }

    private Vector2 P(float x, float y) => new(OffsetX + x * ScaleX, OffsetY + y * ScaleY);

    private static Draw.Rgba Straight(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Rect(float x, float y, float w, float h, Color color)
    {
        Shape(true, x, y, w, h, color.A);
        var c = Straight(color);
        // Corners run top left, bottom left, bottom right, top right; VerticalGradient relies on
        // the same order to give its colours as top, bottom, bottom, top.
        Draw.ColorQuad(P(x, y), P(x, y + h), P(x + w, y + h), P(x + w, y), c, c, c, c);
    }

    public void VerticalGradient(float x, float y, float w, float h, Color top, Color bottom)
    {
        // The lower alpha decides, since one translucent end is enough to let the background
        // through.
        Shape(true, x, y, w, h, MathF.Min(top.A, bottom.A));
        var t = Straight(top);
        var b = Straight(bottom);
        Draw.ColorQuad(P(x, y), P(x, y + h), P(x + w, y + h), P(x + w, y), t, b, b, t);
    }

    public void RoundRect(float x, float y, float w, float h, float radius, Color color)
    {
        if (w <= 0 || h <= 0) return;
        var r = Math.Clamp(radius, 0, Math.Min(w, h) / 2);
        // Must come before Shape(): only the first note counts, and Rect's can mark the picture
        // opaque where a rounded one cannot.
        if (r <= 0.001f) { Rect(x, y, w, h, color); return; }
        Shape();
        var seg = Segments(r * Math.Max(ScaleX, ScaleY), 0.5f * MathF.PI);
        // Each arc includes both its ends, so a corner of 4 segments gives 5 points and the
        // outline 20.
        var count = 4 * (seg + 1);
        var pts = Scratch(count);
        var k = 0;
        // Corners clockwise on screen (y down), each a quarter arc.
        Arc(pts, ref k, x + w - r, y + r, r, -MathF.PI / 2, 0, seg);
        Arc(pts, ref k, x + w - r, y + h - r, r, 0, MathF.PI / 2, seg);
        Arc(pts, ref k, x + r, y + h - r, r, MathF.PI / 2, MathF.PI, seg);
        Arc(pts, ref k, x + r, y + r, r, MathF.PI, 1.5f * MathF.PI, seg);
        // Arc wrote sprite units; they are mapped in place here, once only.
        for (var i = 0; i < k; i++) pts[i] = P(pts[i].X, pts[i].Y);
        Fan(P(x + w / 2, y + h / 2), pts.AsSpan(0, k), Straight(color));
    }

    public void Circle(float cx, float cy, float r, Color color) => Ellipse(cx, cy, r, r, color);

    public void Ellipse(float cx, float cy, float rx, float ry, Color color)
    {
        Shape();
        if (rx <= 0 || ry <= 0) return;
        // The longer pixel radius sets the count, so a stretched ellipse stays smooth along its
        // wide side.
        var seg = Segments(Math.Max(rx * ScaleX, ry * ScaleY), MathF.Tau);
        var pts = Scratch(seg);
        for (var i = 0; i < seg; i++)
        {
            var a = MathF.Tau * i / seg;
            pts[i] = P(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        Fan(P(cx, cy), pts.AsSpan(0, seg), Straight(color));
    }

    public void Ring(float cx, float cy, float innerR, float outerR, Color color)
    {
        Shape();
        if (outerR <= 0 || outerR <= innerR) return;
        // Circle notes a shape again, which does nothing because this ring is already noted.
        if (innerR <= 0) { Circle(cx, cy, outerR, color); return; }
        var seg = Segments(outerR * Math.Max(ScaleX, ScaleY), MathF.Tau);
        var c = Straight(color);
        Draw.BeginTriangles(0);
        for (var i = 0; i < seg; i++)
        {
            var a0 = MathF.Tau * i / seg;
            var a1 = MathF.Tau * (i + 1) / seg;
            var o0 = P(cx + outerR * MathF.Cos(a0), cy + outerR * MathF.Sin(a0));
            var o1 = P(cx + outerR * MathF.Cos(a1), cy + outerR * MathF.Sin(a1));
            var i0 = P(cx + innerR * MathF.Cos(a0), cy + innerR * MathF.Sin(a0));
            var i1 = P(cx + innerR * MathF.Cos(a1), cy + innerR * MathF.Sin(a1));
            Draw.Triangle(o0, i0, o1, c);
            Draw.Triangle(o1, i0, i1, c);
        }
        Draw.EndTriangles();
    }

    public void Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        Shape();
        if (points.Length < 3) return;
        var pts = Scratch(points.Length);
        for (var i = 0; i < points.Length; i++) pts[i] = P(points[i].X, points[i].Y);
        var span = pts.AsSpan(0, points.Length);
        // Works on the mapped points, so the indices it yields refer to this span.
        Triangulator.Triangulate(span, _triangles);
        var c = Straight(color);
        Draw.BeginTriangles(0);
        for (var i = 0; i + 2 < _triangles.Count; i += 3) Draw.Triangle(span[_triangles[i]], span[_triangles[i + 1]], span[_triangles[i + 2]], c);
        Draw.EndTriangles();
    }

    public void Line(float x1, float y1, float x2, float y2, float thickness, Color color)
    {
        Shape();
        var a = P(x1, y1);
        var b = P(x2, y2);
        // Direction and normal are taken in pixels, so the ends stay square even when ScaleX and
        // ScaleY differ.
        var d = b - a;
        var len = d.Length();
        if (len < 1e-4f || thickness <= 0) return;
        // Half the thickness at the mean scale: thickness 2 at scales 3 and 3 gives 2 * 6 / 4 = 3
        // pixels each side, 6 across.
        var n = new Vector2(-d.Y, d.X) / len * (thickness * (ScaleX + ScaleY) / 4);
        var c = Straight(color);
        Draw.ColorQuad(a + n, a - n, b - n, b + n, c, c, c, c);
    }

    private static void Arc(Vector2[] pts, ref int k, float cx, float cy, float r, float from, float to, int seg)
    {
        for (var i = 0; i <= seg; i++)
        {
            var a = from + (to - from) * i / seg;
            pts[k++] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
    }

    private void Fan(Vector2 centre, Span<Vector2> rim, Draw.Rgba c)
    {
        Draw.BeginTriangles(0);
        for (var i = 0; i < rim.Length; i++)
        {
            var a = rim[i];
            // The modulo joins the last point to the first, so outlines need no repeated closing
            // point.
            var b = rim[(i + 1) % rim.Length];
            Draw.Triangle(centre, a, b, c);
        }
        Draw.EndTriangles();
    }

    /// <summary>Segments for a curve so no chord strays more than a quarter pixel from it.</summary>
    private static int Segments(float radiusPixels, float sweep)
    {
        if (radiusPixels <= 0.5f) return 4;
        // A chord spanning angle s strays r * (1 - cos(s / 2)) from its arc; this solves for a
        // quarter pixel. At radius 8 the step is about 0.501 radians, so a full circle takes 13
        // segments.
        var step = 2 * MathF.Acos(Math.Clamp(1 - 0.25f / radiusPixels, -1f, 1f));
        return Math.Clamp((int)MathF.Ceiling(sweep / step), 4, 512);
    }

    private Vector2[] Scratch(int n)
    {
        // Growing drops the old contents, and the array may be longer than n, so callers slice it
        // to their own count.
        if (_scratch.Length < n) _scratch = new Vector2[Math.Max(n, _scratch.Length * 2)];
        return _scratch;
    }
}
