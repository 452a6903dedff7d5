/*
 * Paints the rating guide's card, stars, buttons and badge, registering each sprite in
 * SpriteLibrary as the class initialises. The palette fields come first because the paint
 * callbacks read them and static fields initialise in textual order. StarOff and StarOn both get
 * their outlines from StarPoints, stacking stars of different radii for rim and face. The "guide."
 * prefix keeps the names apart from the factory's own sprites.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;

namespace Tumbleforth.Content.Guides;

/// <summary>The rating guide's pictures, drawn in code in the factory's warm palette.</summary>
public static class GuideArt
{
    public static readonly Color Ink = Color.Hex("#2b2320");
    public static readonly Color Cream = Color.Hex("#fdf6e3");
    public static readonly Color Orange = Color.Hex("#f39c26");
    public static readonly Color SoftInk = Color.Hex("#6b5a4e");

    public static readonly Sprite Card = SpriteLibrary.Add(new Sprite("guide.card", 420, 470, p =>
    {
        p.RoundRect(0, 10, 420, 460, 30, new Color(0, 0, 0, 0.28f));
        p.RoundRect(0, 0, 420, 460, 30, Color.Hex("#c9a66b"));
        p.RoundRect(6, 6, 408, 448, 26, Cream);
        p.RoundRect(6, 6, 408, 84, 26, Orange);
        // Squares the header's lower corners, down to 90; the darker line painted next takes its
        // last 4 units.
        p.Rect(6, 60, 408, 30, Orange);
        p.Rect(6, 86, 408, 4, Color.Hex("#d9801a"));
        p.RoundRect(30, 200, 360, 96, 22, Color.Hex("#efe3c6"));
    }));

    public static readonly Sprite StarOff = SpriteLibrary.Add(new Sprite("guide.star.off", 64, 64, p =>
    {
        p.Polygon(StarPoints(32, 34, 30, 13), Color.Hex("#b59b74"));
        p.Polygon(StarPoints(32, 33, 25, 11), Color.Hex("#e2d2ab"));
    }));

    /// <summary>
    /// Same canvas size as StarOff, so one can replace the other in place. The darkest star is
    /// largest and lowest, showing as a rim under the two lighter ones.
    /// </summary>
    public static readonly Sprite StarOn = SpriteLibrary.Add(new Sprite("guide.star.on", 64, 64, p =>
    {
        p.Polygon(StarPoints(32, 35, 31, 14), Color.Hex("#c77d00"));
        p.Polygon(StarPoints(32, 33, 30, 13), Color.Hex("#ffc23d"));
        p.Polygon(StarPoints(32, 32, 20, 9), Color.Hex("#ffd84d"));
        p.Ellipse(24, 22, 5, 3, new Color(1, 1, 1, 0.7f));
    }));

    public static readonly Sprite GoButton = SpriteLibrary.Add(new Sprite("guide.go", 240, 68, p =>
    {
        p.RoundRect(0, 6, 240, 62, 22, Color.Hex("#2f8a2f"));
        p.RoundRect(0, 0, 240, 62, 22, Color.Hex("#4cc94c"));
        p.RoundRect(10, 6, 220, 18, 9, new Color(1, 1, 1, 0.28f));
    }));

    public static readonly Sprite Close = SpriteLibrary.Add(new Sprite("guide.close", 56, 56, p =>
    {
        p.Circle(28, 30, 26, Ink);
        p.Circle(28, 28, 26, Color.Hex("#e5484d"));
        p.Circle(28, 28, 21, Color.Hex("#ff6b6b"));
        p.Line(19, 19, 37, 37, 6, Color.White);
        p.Line(37, 19, 19, 37, 6, Color.White);
    }));

    /// <summary>A heart over a speech bubble: the guide's badge above the stars.</summary>
    public static readonly Sprite Badge = SpriteLibrary.Add(new Sprite("guide.badge", 96, 84, p =>
    {
        p.RoundRect(0, 6, 96, 64, 22, Color.Hex("#d9801a"));
        p.RoundRect(0, 0, 96, 64, 22, Color.White);
        // Starts at y 60, inside the bubble that ends at 64, so the two white shapes join without
        // a seam.
        Span<Vector2> tail = [new(26, 60), new(44, 60), new(24, 82)];
        p.Polygon(tail, Color.White);
        p.Circle(38, 26, 12, Color.Hex("#e5484d"));
        p.Circle(58, 26, 12, Color.Hex("#e5484d"));
        // Completes the heart: at y 31 the circles' outer edges are at about 27 and 69, so the
        // triangle continues them down to the tip.
        Span<Vector2> tip = [new(27, 31), new(69, 31), new(48, 54)];
        p.Polygon(tip, Color.Hex("#e5484d"));
        p.Ellipse(34, 21, 4, 3, new Color(1, 1, 1, 0.6f));
    }));

    /// <summary>The ten corners of a five-pointed star, the first point straight up (y grows downwards).</summary>
    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return points;
    }
}
