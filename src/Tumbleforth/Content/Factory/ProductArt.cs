/*
 * Produces the product pictures on the first read of All and keeps them in one array. Build walks
 * the indices, takes painter and size from Kinds by remainder and colours from Palettes by
 * quotient, then reuses a matching sprite from SpriteLibrary or adds a new one. The painters work
 * back to front in their own kind's coordinates, mostly laying a dark shape first and a smaller
 * coloured one over it, so that the difference remains as an outline.
 */
using System.Globalization;
using System.Numerics;
using Tumbleforth.Engine.Graphics;

namespace Tumbleforth.Content.Factory;

/// <summary>
/// The 40 product pictures, named "0" to "39" by their index: ten kinds of goods in four colour
/// sets. Bottles and vases are taller than wide; the rest are square.
/// </summary>
public static class ProductArt
{
    /// <summary>
    /// Must not exceed Kinds.Length * Palettes.Length, here 10 * 4 = 40: index 40 would read
    /// Palettes[4] and throw.
    /// </summary>
    public const int Count = 40;

    private static readonly Color Outline = Color.Hex("#3b2a20");
    private static readonly Color Shine = new(1, 1, 1, 0.55f);

    private static readonly (Color Main, Color Dark, Color Accent)[] Palettes =
    [
        (Color.Hex("#e8453c"), Color.Hex("#a82a24"), Color.Hex("#ffd34d")),
        (Color.Hex("#3c8de8"), Color.Hex("#245ea8"), Color.Hex("#ffffff")),
        (Color.Hex("#4cc35a"), Color.Hex("#2e8a3a"), Color.Hex("#fff27a")),
        (Color.Hex("#a45ee0"), Color.Hex("#6f36a3"), Color.Hex("#ffb3e6")),
    ];

    private delegate void Draw(IPainter p, Color main, Color dark, Color accent);

    /// <summary>
    /// The order decides which picture an index gets, so inserting or moving a kind renumbers the
    /// products. W and H are the space the painter's fixed coordinates are fitted to.
    /// </summary>
    private static readonly (Draw Draw, float W, float H)[] Kinds =
    [
        (Apple, 100, 100), (Bottle, 70, 110), (Can, 100, 100), (Cake, 100, 100), (Gift, 100, 100),
        (Teddy, 100, 100), (Gem, 100, 100), (Ball, 100, 100), (Vase, 76, 110), (Phone, 100, 100),
    ];

    private static Sprite[]? _all;

    /// <summary>Every product picture in index order.</summary>
    public static IReadOnlyList<Sprite> All => _all ??= Build();

    private static Sprite[] Build()
    {
        var list = new Sprite[Count];
        for (var i = 0; i < Count; i++)
        {
            // The kind changes with each index and the palette after each run of ten: 23 gives
            // kind 3, Cake, in palette 2, the green one.
            var kind = Kinds[i % Kinds.Length];
            var (main, dark, accent) = Palettes[i / Kinds.Length];
            var name = i.ToString(CultureInfo.InvariantCulture);
            // A sprite already registered under this number is reused only if its width matches
            // the kind's; height is not compared. The captured variables are declared inside the
            // loop, so each painter keeps its own kind and colours.
            list[i] = SpriteLibrary.Find(name) is { } s && s.Width == kind.W ? s
                : SpriteLibrary.Add(new Sprite(name, kind.W, kind.H, p => kind.Draw(p, main, dark, accent)));
        }
        return list;
    }

    private static void Apple(IPainter p, Color m, Color d, Color a)
    {
        p.Ellipse(50, 60, 40, 36, Outline);
        // Both radii are 4 less than the outline's, which leaves an even dark rim.
        p.Ellipse(50, 60, 36, 32, m);
        p.Ellipse(40, 66, 22, 20, d.WithAlpha(0.25f));
        p.Line(50, 30, 54, 14, 5, Outline);
        p.Ellipse(64, 20, 12, 6, Color.Hex("#4caf50"));
        p.Ellipse(36, 48, 8, 10, Shine);
    }

    private static void Bottle(IPainter p, Color m, Color d, Color a)
    {
        p.RoundRect(24, 4, 22, 14, 4, Outline);
        p.RoundRect(26, 6, 18, 10, 3, a);
        p.RoundRect(27, 16, 16, 22, 3, Outline);
        p.RoundRect(29, 16, 12, 22, 3, m);
        // Painted after the neck so that the body's top edge, at y 34, covers the neck's lower end
        // at 38.
        p.RoundRect(8, 34, 54, 72, 14, Outline);
        p.RoundRect(11, 37, 48, 66, 12, m);
        p.Rect(11, 58, 48, 24, a);
        p.Rect(11, 62, 48, 4, d);
        p.RoundRect(16, 42, 8, 40, 4, Shine);
    }

    private static void Can(IPainter p, Color m, Color d, Color a)
    {
        p.RoundRect(20, 10, 60, 82, 10, Outline);
        p.RoundRect(23, 13, 54, 76, 8, m);
        // A horizontal radius of 27 round x 50 spans 23 to 77, exactly the width of the coloured
        // body.
        p.Ellipse(50, 16, 27, 7, Color.Hex("#d9d9d9"));
        p.Rect(23, 38, 54, 28, a);
        p.Circle(50, 52, 9, d);
        p.RoundRect(29, 20, 7, 62, 3, Shine);
    }

    private static void Cake(IPainter p, Color m, Color d, Color a)
    {
        p.RoundRect(10, 48, 80, 44, 8, Outline);
        p.RoundRect(13, 51, 74, 38, 6, Color.Hex("#f5d6a4"));
        p.Rect(13, 64, 74, 8, m);
        p.RoundRect(10, 38, 80, 18, 8, Outline);
        p.RoundRect(13, 40, 74, 14, 7, Color.Hex("#fff3f6"));
        // Icing drips at x 22, 41, 60 and 79; they reach y 57, just past the icing's dark lower
        // edge at 56, which makes that edge wavy.
        for (var i = 0; i < 4; i++) p.Circle(22 + i * 19, 52, 5, Color.Hex("#fff3f6"));
        p.Rect(47, 18, 6, 22, a);
        p.Ellipse(50, 14, 5, 7, Color.Hex("#ff9a2e"));
        p.Circle(30, 44, 4, m);
        p.Circle(70, 44, 4, m);
    }

    private static void Gift(IPainter p, Color m, Color d, Color a)
    {
        p.RoundRect(12, 38, 76, 54, 6, Outline);
        p.RoundRect(15, 41, 70, 48, 5, m);
        p.RoundRect(8, 28, 84, 18, 5, Outline);
        p.RoundRect(11, 30, 78, 14, 4, d);
        // Runs from the lid's top at 30 to the box's inner bottom at 89, so it has to follow both
        // the lid and the box.
        p.Rect(44, 30, 12, 59, a);
        p.Ellipse(38, 22, 13, 9, a);
        p.Ellipse(62, 22, 13, 9, a);
        p.Circle(50, 26, 6, Outline);
    }

    private static void Teddy(IPainter p, Color m, Color d, Color a)
    {
        // Moves the palette colour 60% of the way to brown, so the four teddies look like fur yet
        // still differ.
        var fur = Color.Lerp(m, Color.Hex("#b07a4a"), 0.6f);
        p.Circle(26, 24, 13, Outline);
        p.Circle(74, 24, 13, Outline);
        p.Circle(26, 24, 10, fur);
        p.Circle(74, 24, 10, fur);
        p.Ellipse(50, 74, 30, 22, Outline);
        p.Ellipse(50, 74, 27, 19, fur);
        // The head comes after ears and body because it overlaps both and must hide their inner
        // edges.
        p.Circle(50, 42, 28, Outline);
        p.Circle(50, 42, 25, fur);
        p.Ellipse(50, 52, 11, 8, Color.Hex("#f1d4b0"));
        p.Circle(50, 49, 4, Outline);
        p.Circle(40, 36, 4, Outline);
        p.Circle(60, 36, 4, Outline);
        // The scarf is painted last, across the chin: it covers y 64 to 70, where the head's
        // outline ends.
        p.Rect(36, 64, 28, 6, m);
    }

    private static void Gem(IPainter p, Color m, Color d, Color a)
    {
        Span<Vector2> outer = [new(50, 92), new(6, 38), new(26, 12), new(74, 12), new(94, 38)];
        p.Polygon(outer, Outline);
        Span<Vector2> body = [new(50, 86), new(12, 39), new(29, 16), new(71, 16), new(88, 39)];
        p.Polygon(body, m);
        // Reuses the body's upper four corners, and the facet below starts from its bottom point
        // (50, 86); move these together with the body.
        Span<Vector2> top = [new(12, 39), new(29, 16), new(71, 16), new(88, 39)];
        p.Polygon(top, Color.Lerp(m, Color.White, 0.35f));
        Span<Vector2> facet = [new(50, 86), new(34, 39), new(66, 39)];
        p.Polygon(facet, d);
        Span<Vector2> glint = [new(32, 20), new(44, 20), new(36, 34)];
        p.Polygon(glint, Shine);
    }

    private static void Ball(IPainter p, Color m, Color d, Color a)
    {
        p.Circle(50, 50, 42, Outline);
        p.Circle(50, 50, 38, m);
        // As wide as the coloured circle, 50 - 38 = 12 to 88. The corners pass the circle by about
        // half a unit, which the wider outline absorbs.
        p.Rect(12, 44, 76, 12, a);
        p.Circle(50, 50, 12, Outline);
        p.Circle(50, 50, 9, Color.White);
        p.Ellipse(36, 30, 10, 7, Shine);
    }

    private static void Vase(IPainter p, Color m, Color d, Color a)
    {
        p.RoundRect(22, 4, 32, 12, 5, Outline);
        p.RoundRect(25, 6, 26, 8, 4, d);
        p.RoundRect(28, 14, 20, 20, 4, Outline);
        p.Rect(30, 14, 16, 20, m);
        p.Ellipse(38, 72, 34, 36, Outline);
        p.Ellipse(38, 72, 31, 33, m);
        // The vase is about 61 wide at y 66, so a 60-wide band stays inside the coloured body.
        p.Rect(8, 66, 60, 10, a);
        p.Circle(38, 71, 4, d);
        p.Ellipse(24, 60, 6, 14, Shine);
    }

    private static void Phone(IPainter p, Color m, Color d, Color a)
    {
        p.RoundRect(24, 6, 52, 88, 10, Outline);
        p.RoundRect(27, 9, 46, 82, 8, m);
        p.RoundRect(31, 16, 38, 62, 4, Color.Hex("#203040"));
        p.Rect(35, 22, 30, 4, a);
        p.Rect(35, 30, 22, 4, a.WithAlpha(0.7f));
        // Sits in the strip between the screen's end at 78 and the case's inner edge at 91.
        p.Circle(50, 84, 4, d);
        Span<Vector2> glare = [new(33, 18), new(45, 18), new(33, 40)];
        p.Polygon(glare, new Color(1, 1, 1, 0.25f));
    }
}
