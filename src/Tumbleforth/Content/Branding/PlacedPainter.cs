/*
 * Wraps a painter so that a whole sprite can be drawn at another place and size. Place stores an
 * offset and a scale and then lets the sprite draw into this object, whose drawing methods convert
 * each shape and pass it to the target. The offset and scale are shared by all these methods and
 * stay in force until the next Place.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;

namespace Tumbleforth.Content.Branding;

/// <summary>Paints another sprite's shapes moved and scaled into a box, so a picture can be composed of the game's sprites.</summary>
internal sealed class PlacedPainter(IPainter target) : IPainter
{
    private Vector2 _offset;
    private float _scale = 1;

    /// <summary>Paints the sprite with its top-left corner at (x, y), scaled to the given width.</summary>
    public void Place(Sprite sprite, float x, float y, float width)
    {
        // Both values have to be set before Draw runs. They replace the previous ones and do not
        // combine with them, so placements cannot be nested.
        _offset = new Vector2(x, y);
        // One factor serves both axes, so the height follows from the width. A sprite 64 wide
        // placed at (52, 82) with width 96 gets 1.5, and its point (10, 20) lands at (67, 112).
        _scale = width / sprite.Width;
        sprite.Draw(this);
    }

    private float X(float x) => _offset.X + x * _scale;
    private float Y(float y) => _offset.Y + y * _scale;
    /// <summary>
    /// For lengths such as widths, radii and thickness, which are scaled but must not be shifted.
    /// </summary>
    private float S(float v) => v * _scale;

    public void Rect(float x, float y, float w, float h, Color color) => target.Rect(X(x), Y(y), S(w), S(h), color);
    public void RoundRect(float x, float y, float w, float h, float radius, Color color) => target.RoundRect(X(x), Y(y), S(w), S(h), S(radius), color);
    public void Circle(float cx, float cy, float r, Color color) => target.Circle(X(cx), Y(cy), S(r), color);
    public void Ellipse(float cx, float cy, float rx, float ry, Color color) => target.Ellipse(X(cx), Y(cy), S(rx), S(ry), color);
    public void Ring(float cx, float cy, float innerR, float outerR, Color color) => target.Ring(X(cx), Y(cy), S(innerR), S(outerR), color);
    public void Line(float x1, float y1, float x2, float y2, float thickness, Color color) => target.Line(X(x1), Y(y1), X(x2), Y(y2), S(thickness), color);
    public void VerticalGradient(float x, float y, float w, float h, Color top, Color bottom) => target.VerticalGradient(X(x), Y(y), S(w), S(h), top, bottom);

    public void Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        // The points arrive read-only, so they are converted in a copy: on the stack up to 64
        // points, on the heap beyond that to keep stack use bounded.
        Span<Vector2> moved = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++) moved[i] = new Vector2(X(points[i].X), Y(points[i].Y));
        target.Polygon(moved, color);
    }
}
