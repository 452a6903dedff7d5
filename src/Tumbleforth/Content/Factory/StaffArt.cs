/*
 * Draws the factory's people and wall backgrounds from small tables of colours. Workers and Walls
 * build their sprites on first read and cache them, so names such as "Worker3" are registered only
 * from then on, while Manager is registered when the class initialises. Worker and Manager share
 * DrawPerson, which takes the colours and two switches for headgear and clothing. Wall paints a
 * gradient, one of three patterns, and then the windows and skirting over it.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;

namespace Tumbleforth.Content.Factory;

/// <summary>The worker designs ("Worker0".."Worker5"), the wall designs ("Wall0".."Wall5") and the bay manager.</summary>
public static class StaffArt
{
    /// <summary>
    /// Shared by both tables, so WorkerLooks and WallLooks each need at least this many rows; a row
    /// beyond it is not built until this grows.
    /// </summary>
    public const int Designs = 6;

    private static readonly Color Outline = Color.Hex("#2f2219");

    private static readonly (string Skin, string Shirt, string Hat, string Pants)[] WorkerLooks =
    [
        ("#f3c89b", "#2f7de1", "#ffcc29", "#34465c"),
        ("#c98d5d", "#e2483d", "#ffffff", "#3d3d3d"),
        ("#f6d3b3", "#3fb35c", "#ff8a1f", "#2d4a6b"),
        ("#8d5a3b", "#f0a020", "#2f7de1", "#4a3b2e"),
        ("#e9b88e", "#9b59d0", "#4cd4c4", "#2f2f45"),
        ("#ffdcbf", "#17a2b8", "#e84393", "#505050"),
    ];

    private static readonly (string Back, string Line, string Trim, int Pattern)[] WallLooks =
    [
        ("#d9b48a", "#c49a6c", "#8a6442", 0),
        ("#9fc5d6", "#87b0c4", "#4f7b91", 1),
        ("#c7d9a0", "#b0c786", "#6f8a43", 2),
        ("#e7c0c8", "#d6a4ae", "#9b5a68", 0),
        ("#c6c0e0", "#aea6d2", "#6b6199", 1),
        ("#e9d7a3", "#d9c27f", "#9a8443", 2),
    ];

    private static Sprite[]? _workers;
    private static Sprite[]? _walls;

    /// <summary>
    /// ToArray matters: it runs Worker once per design, whereas a bare Select would create and
    /// register the sprites again on each enumeration.
    /// </summary>
    public static IReadOnlyList<Sprite> Workers => _workers ??= Enumerable.Range(0, Designs).Select(Worker).ToArray();
    public static IReadOnlyList<Sprite> Walls => _walls ??= Enumerable.Range(0, Designs).Select(Wall).ToArray();

    private static Sprite Worker(int i)
    {
        var (skin, shirt, hat, pants) = WorkerLooks[i];
        return SpriteLibrary.Add(new Sprite("Worker" + i, 60, 96, p => DrawPerson(p, Color.Hex(skin), Color.Hex(shirt), Color.Hex(hat), Color.Hex(pants), helmet: true, tie: false)));
    }

    /// <summary>
    /// Must stay below Outline, which DrawPerson reads, because static fields initialise in textual
    /// order. With no helmet, the hat colour paints the hair.
    /// </summary>
    public static readonly Sprite Manager = SpriteLibrary.Add(new Sprite("Manager", 60, 96, p =>
        DrawPerson(p, Color.Hex("#f1c6a0"), Color.Hex("#ffffff"), Color.Hex("#34495e"), Color.Hex("#34495e"), helmet: false, tie: true)));

    /// <summary>
    /// Paints a 60 by 96 figure from the feet up, so each part hides the end of the one before: the
    /// body covers the leg tops from y 64 to 70, and the head covers the collar.
    /// </summary>
    private static void DrawPerson(IPainter p, Color skin, Color shirt, Color hat, Color pants, bool helmet, bool tie)
    {
        // legs and shoes
        p.RoundRect(16, 64, 12, 28, 4, Outline);
        p.RoundRect(32, 64, 12, 28, 4, Outline);
        p.RoundRect(18, 64, 8, 26, 3, pants);
        p.RoundRect(34, 64, 8, 26, 3, pants);
        // The shoes reach 92 + 4 = 96, the sprite's bottom edge, so the figure stands without a
        // gap.
        p.Ellipse(21, 92, 9, 4, Outline);
        p.Ellipse(39, 92, 9, 4, Outline);
        // body and arms
        p.RoundRect(10, 34, 40, 36, 10, Outline);
        p.RoundRect(13, 37, 34, 30, 8, shirt);
        if (tie)
        {
            Span<Vector2> t = [new(30, 38), new(26, 56), new(30, 62), new(34, 56)];
            p.Polygon(t, Color.Hex("#e74c3c"));
            // Jacket edges in the trouser colour. The arms painted next cover most of them,
            // leaving about 2 units visible beside each sleeve.
            p.Rect(10, 37, 6, 30, pants);
            p.Rect(44, 37, 6, 30, pants);
        }
        else
        {
            // Two straps in the shirt's own colour, darkened 35% towards the outline, so they suit
            // any shirt.
            p.Rect(20, 37, 4, 30, Color.Lerp(shirt, Outline, 0.35f));
            p.Rect(36, 37, 4, 30, Color.Lerp(shirt, Outline, 0.35f));
        }
        p.RoundRect(4, 38, 10, 26, 5, Outline);
        p.RoundRect(46, 38, 10, 26, 5, Outline);
        p.RoundRect(6, 40, 6, 22, 3, shirt);
        p.RoundRect(48, 40, 6, 22, 3, shirt);
        p.Circle(9, 64, 5, skin);
        p.Circle(51, 64, 5, skin);
        // head
        p.Circle(30, 22, 15, Outline);
        p.Circle(30, 22, 13, skin);
        p.Circle(25, 23, 2, Outline);
        p.Circle(35, 23, 2, Outline);
        p.Line(26, 29, 34, 29, 2, Outline);
        if (helmet)
        {
            p.Ellipse(30, 13, 16, 9, Outline);
            p.Ellipse(30, 13, 14, 7, hat);
            // The brim spans x 12 to 48, slightly wider than the dome's 14 to 46, and is painted
            // over it.
            p.Rect(12, 13, 36, 4, Outline);
            p.Rect(13, 13, 34, 2, hat);
        }
        else
        {
            p.Ellipse(30, 11, 14, 6, hat);
        }
    }

    private static Sprite Wall(int i)
    {
        var (back, line, trim, pattern) = WallLooks[i];
        return SpriteLibrary.Add(new Sprite("Wall" + i, 480, 272, p =>
        {
            var b = Color.Hex(back);
            var l = Color.Hex(line);
            var t = Color.Hex(trim);
            p.VerticalGradient(0, 0, 480, 272, Color.Lerp(b, Color.White, 0.15f), b);
            // Pattern 0 is bricks, 1 is tiles, and any other value falls through to planks.
            switch (pattern)
            {
                case 0: // bricks
                    for (var row = 0; row < 9; row++)
                    {
                        var y = 8 + row * 26;
                        p.Rect(0, y, 480, 3, l);
                        // Odd rows shift by 30, half a brick, so the upright joints alternate. The
                        // last row starts at 8 + 8 * 26 = 216 and ends at 242, above the skirting.
                        var off = row % 2 == 0 ? 0 : 30;
                        for (var x = off; x < 480; x += 60) p.Rect(x, y, 3, 26, l);
                    }
                    break;
                case 1: // tiles
                    for (var x = 0; x < 480; x += 40) p.Rect(x, 0, 2, 272, l);
                    for (var y = 0; y < 272; y += 40) p.Rect(0, y, 480, 2, l);
                    break;
                default: // vertical planks
                    for (var x = 0; x < 480; x += 32) p.Rect(x, 0, 4, 272, l);
                    break;
            }
            // windows with a sky view
            foreach (var wx in new[] { 250f, 350f })
            {
                // Painted after the pattern to cover it. The pane is inset by 5, and the bars
                // centre on the 72 by 60 frame: 34 + 2 = 36 across and 54 + 2 = 56 down, which is
                // 26 + 30.
                p.RoundRect(wx, 26, 72, 60, 6, t);
                p.VerticalGradient(wx + 5, 31, 62, 50, Color.Hex("#8fd3ff"), Color.Hex("#d7f1ff"));
                p.Rect(wx + 34, 31, 4, 50, t);
                p.Rect(wx + 5, 54, 62, 4, t);
            }
            // skirting and lamp
            p.Rect(0, 250, 480, 22, t);
            // A darker edge directly above the skirting, 246 + 4 = 250.
            p.Rect(0, 246, 480, 4, Color.Lerp(t, Color.Black, 0.3f));
        }));
    }
}
