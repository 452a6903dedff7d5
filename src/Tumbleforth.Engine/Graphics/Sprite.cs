using System.Numerics;

namespace Tumbleforth.Engine.Graphics;

/// <summary>
/// A picture drawn from vector shapes. Its natural size is in layout units; the renderer
/// rasterises the shapes at the size it needs and caches the result.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, float width, float height, Action<IPainter> draw)
    {
        Name = name;
        Width = width;
        Height = height;
        Draw = draw;
    }

    public string Name { get; }
    public float Width { get; }
    public float Height { get; }
    public Vector2 NaturalSize => new(Width, Height);

    /// <summary>Paints the sprite into a box of its natural size, origin top-left, y down.</summary>
    public Action<IPainter> Draw { get; }

    public override string ToString() => Name;
}

/// <summary>
/// The drawing vocabulary of sprites. Coordinates are in the sprite's natural units,
/// origin top-left, y pointing down.
/// </summary>
public interface IPainter
{
    void Rect(float x, float y, float w, float h, Color color);
    void RoundRect(float x, float y, float w, float h, float radius, Color color);
    void Circle(float cx, float cy, float r, Color color);
    void Ellipse(float cx, float cy, float rx, float ry, Color color);
    void Ring(float cx, float cy, float innerR, float outerR, Color color);
    void Polygon(ReadOnlySpan<Vector2> points, Color color);
    void Line(float x1, float y1, float x2, float y2, float thickness, Color color);

    /// <summary>Top-to-bottom gradient in a rectangle.</summary>
    void VerticalGradient(float x, float y, float w, float h, Color top, Color bottom);
}

/// <summary>Sprites by name, shared by every world of the process (they are immutable content).</summary>
public static class SpriteLibrary
{
    private static readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);

    public static Sprite Add(Sprite sprite)
    {
        lock (ByName) ByName[sprite.Name] = sprite;
        return sprite;
    }

    public static Sprite? Find(string name)
    {
        lock (ByName) return ByName.TryGetValue(name, out var s) ? s : null;
    }

    public static Sprite Get(string name) => Find(name) ?? throw new KeyNotFoundException($"No sprite named '{name}'.");
}
