/*
 * Paints the factory interface from plain shapes: each sprite field passes a name, a size and a
 * paint callback to SpriteLibrary.Add and keeps the result for callers. Registration runs as the
 * class initialises, in textual order, so the shared colours stand above the sprites whose
 * callbacks read them. Callbacks paint back to front with y growing downwards, so a later shape
 * covers an earlier one. Coordinates are absolute and fitted to the size passed beside them, so a
 * new size means reworking the shapes too.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;

namespace Tumbleforth.Content.Factory;

/// <summary>The factory's panels, bars and buttons.</summary>
public static class FactoryUiArt
{
    private static readonly Color Outline = Color.Hex("#2b2320");
    private static readonly Color Shadow = new(0, 0, 0, 0.25f);

    public static readonly Sprite TopBar = SpriteLibrary.Add(new Sprite("TopBar", 480, 96, p =>
    {
        p.VerticalGradient(0, 0, 480, 96, Color.Hex("#2c3e50"), Color.Hex("#1f2d3a"));
        // The strip ends at 90 + 6 = 96, flush with the sprite's bottom edge.
        p.Rect(0, 90, 480, 6, Color.Hex("#f39c26"));
        p.RoundRect(12, 12, 250, 70, 16, Color.Hex("#15202b"));
        p.RoundRect(366, 22, 102, 48, 14, Color.Hex("#15202b"));
    }));

    public static readonly Sprite Card = SpriteLibrary.Add(new Sprite("PanelCard", 420, 560, p =>
    {
        // The shadow sits 8 lower than the card, so the card stops at 552 and 8 + 552 = 560 fills
        // the sprite.
        p.RoundRect(0, 8, 420, 552, 30, Shadow);
        p.RoundRect(0, 0, 420, 552, 30, Color.Hex("#c9a66b"));
        p.RoundRect(6, 6, 408, 540, 26, Color.Hex("#fdf6e3"));
        p.RoundRect(6, 6, 408, 76, 26, Color.Hex("#f39c26"));
        // Squares off the header's lower corners: the rounded shape ends at 6 + 76 = 82, and this
        // covers its last 26 units, the corner radius.
        p.Rect(6, 56, 408, 26, Color.Hex("#f39c26"));
    }));

    public static readonly Sprite Row = SpriteLibrary.Add(new Sprite("PanelRow", 380, 92, p =>
    {
        p.RoundRect(0, 0, 380, 92, 16, Color.Hex("#efe3c6"));
        p.RoundRect(0, 0, 380, 30, 16, Color.Hex("#e2d2ab"));
        // Squares the band's lower corners the same way, from y 16 down to its end at 30.
        p.Rect(0, 16, 380, 14, Color.Hex("#e2d2ab"));
    }));

    public static readonly Sprite MultiplierOn = SpriteLibrary.Add(new Sprite("MultiplierOn", 84, 52, p =>
    {
        p.RoundRect(0, 4, 84, 48, 14, Color.Hex("#2a6cb3"));
        p.RoundRect(0, 0, 84, 48, 14, Color.Hex("#3a8ee6"));
        p.RoundRect(6, 4, 72, 14, 7, new Color(1, 1, 1, 0.25f));
    }));

    /// <summary>
    /// Keeps MultiplierOn's size and face position, so swapping the two does not move the button;
    /// grey without a gloss strip marks the off state.
    /// </summary>
    public static readonly Sprite MultiplierOff = SpriteLibrary.Add(new Sprite("MultiplierOff", 84, 52, p =>
    {
        p.RoundRect(0, 4, 84, 48, 14, Color.Hex("#8d877c"));
        p.RoundRect(0, 0, 84, 48, 14, Color.Hex("#b9b4aa"));
    }));

    public static readonly Sprite BuyOn = SpriteLibrary.Add(new Sprite("BuyOn", 300, 84, p =>
    {
        p.RoundRect(0, 6, 300, 78, 22, Color.Hex("#3e9440"));
        p.RoundRect(0, 0, 300, 78, 22, Color.Hex("#5cc15a"));
        p.RoundRect(10, 6, 280, 22, 11, new Color(1, 1, 1, 0.25f));
    }));

    public static readonly Sprite BuyOff = SpriteLibrary.Add(new Sprite("BuyOff", 300, 84, p =>
    {
        p.RoundRect(0, 6, 300, 78, 22, Color.Hex("#8d877c"));
        p.RoundRect(0, 0, 300, 78, 22, Color.Hex("#b9b4aa"));
    }));

    public static readonly Sprite Close = SpriteLibrary.Add(new Sprite("CloseButton", 56, 56, p =>
    {
        p.Circle(28, 30, 26, Color.Hex("#b23a33"));
        p.Circle(28, 27, 26, Color.Hex("#e5534b"));
        p.Line(18, 17, 38, 37, 6, Color.White);
        p.Line(38, 17, 18, 37, 6, Color.White);
    }));

    public static readonly Sprite Arrow = SpriteLibrary.Add(new Sprite("NextArrow", 36, 28, p =>
    {
        // Runs round the outline: a shaft between y 9 and 19, widening at x 20 to a head with its
        // tip at (36, 14).
        Span<Vector2> a = [new(0, 9), new(20, 9), new(20, 0), new(36, 14), new(20, 28), new(20, 19), new(0, 19)];
        p.Polygon(a, Color.Hex("#5cc15a"));
    }));

    public static readonly Sprite Star = SpriteLibrary.Add(new Sprite("Star", 44, 44, p =>
    {
        Span<Vector2> s = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 22f : 9f;
            // Starts straight up and steps 36 degrees, alternating long and short radii: corner 0
            // is (22, 1), corner 1 about (27.3, 15.7).
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            s[i] = new Vector2(22 + r * MathF.Cos(a), 23 + r * MathF.Sin(a));
        }
        p.Polygon(s, Color.Hex("#ffcc29"));
    }));

    public static readonly Sprite BarBack = SpriteLibrary.Add(new Sprite("BarBack", 80, 14, p =>
    {
        p.RoundRect(0, 0, 80, 14, 7, Outline);
        p.RoundRect(2, 2, 76, 10, 5, Color.Hex("#5a5047"));
    }));

    /// <summary>
    /// Matches the 76 by 10 well inside BarBack, so a full bar placed at offset (2, 2) covers the
    /// well and leaves the outline visible.
    /// </summary>
    public static readonly Sprite BarFill = SpriteLibrary.Add(new Sprite("BarFill", 76, 10, p =>
    {
        p.RoundRect(0, 0, 76, 10, 5, Color.Hex("#4cd964"));
        p.Rect(4, 1, 68, 3, new Color(1, 1, 1, 0.4f));
    }));

    public static readonly Sprite TripleBadge = SpriteLibrary.Add(new Sprite("TripleBadge", 46, 30, p =>
    {
        p.RoundRect(0, 0, 46, 30, 10, Color.Hex("#e84393"));
        p.RoundRect(2, 2, 42, 12, 6, new Color(1, 1, 1, 0.3f));
    }));

    public static readonly Sprite SmallButton = SpriteLibrary.Add(new Sprite("SmallButton", 170, 56, p =>
    {
        p.RoundRect(0, 4, 170, 52, 16, Color.Hex("#c2701a"));
        p.RoundRect(0, 0, 170, 52, 16, Color.Hex("#f39c26"));
        p.RoundRect(8, 4, 154, 14, 7, new Color(1, 1, 1, 0.25f));
    }));

    public static readonly Sprite AdsButton = SpriteLibrary.Add(new Sprite("AdsButton", 170, 56, p =>
    {
        p.RoundRect(0, 4, 170, 52, 16, Color.Hex("#6f36a3"));
        p.RoundRect(0, 0, 170, 52, 16, Color.Hex("#a45ee0"));
        p.RoundRect(8, 4, 154, 14, 7, new Color(1, 1, 1, 0.25f));
        // Centred on y 26, the middle of the 52-high face rather than of the 56-high sprite, which
        // includes the lip.
        Span<Vector2> play = [new(18, 16), new(36, 26), new(18, 36)];
        p.Polygon(play, Color.White);
    }));

    public static readonly Sprite ReadyMark = SpriteLibrary.Add(new Sprite("ReadyMark", 178, 64, p =>
    {
        p.RoundRect(0, 0, 178, 64, 20, new Color(1f, 0.9f, 0.3f, 0.55f));
    }));
}
