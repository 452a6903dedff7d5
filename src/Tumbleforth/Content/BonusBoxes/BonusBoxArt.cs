/*
 * Holds the pictures of the bonus boxes as sprites that are painted by code instead of loaded.
 * Each static field registers its sprite with SpriteLibrary once, under a name, with a size and a
 * paint routine. The routines work in the sprite's own units with y pointing down, and later
 * shapes cover earlier ones, so the order of the calls is the layering.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;

namespace Tumbleforth.Content.BonusBoxes;

/// <summary>The flying bonus boxes and the coin shower, drawn in code.</summary>
public static class BonusBoxArt
{
    /// <summary>
    /// Keep this above the sprites: static fields are initialised in textual order, so a paint
    /// routine that ran during registration would otherwise find the colour unset.
    /// </summary>
    private static readonly Color Ink = Color.Hex("#2b2320");

    /// <summary>A gold-trimmed crate with a coin emblem.</summary>
    public static readonly Sprite Crate = SpriteLibrary.Add(new Sprite("bonus.crate", 84, 78, p =>
    {
        // The shadow is the crate's outline moved down by 4, so only its lower strip stays
        // visible. It ends at 78, the full height of the sprite.
        p.RoundRect(2, 8, 80, 70, 10, new Color(0, 0, 0, 0.25f));
        p.RoundRect(2, 4, 80, 70, 10, Ink);
        p.RoundRect(5, 7, 74, 64, 8, Color.Hex("#c0782a"));
        p.Rect(5, 7, 74, 14, Color.Hex("#d98e3a"));
        // Draws four plank joints, at x = 14, 30, 46 and 62; the next step gives 78 and ends the
        // loop.
        for (var x = 14f; x < 78; x += 16) p.Rect(x, 21, 3, 50, Color.Hex("#a4631f"));
        p.Rect(5, 20, 74, 4, Color.Hex("#ffd84d"));
        p.Rect(5, 60, 74, 4, Color.Hex("#ffd84d"));
        p.Circle(42, 42, 17, Ink);
        // Its centre is 1 above that of the ink disc, so the outline is 1 thick at the top and 3
        // at the bottom, which gives the coin some depth.
        p.Circle(42, 41, 15, Color.Hex("#f5b800"));
        p.Circle(42, 41, 11, Color.Hex("#ffd84d"));
        p.Rect(40, 33, 4, 16, Color.Hex("#e0a100"));
        p.Ellipse(37, 35, 3, 2, Color.Hex("#fff3b0"));
    }));

    /// <summary>A feathered wing reaching left; the right wing is the same picture mirrored.</summary>
    public static readonly Sprite Wing = SpriteLibrary.Add(new Sprite("bonus.wing", 70, 56, p =>
    {
        // The wing's root lies on the right edge at x = 70, the side that meets the crate. The
        // white shape stays inside this one, and the rim left over is the outline.
        Span<Vector2> back = [new(70, 20), new(40, 2), new(6, 4), new(0, 14), new(14, 26), new(4, 34), new(20, 42), new(14, 50), new(44, 50), new(70, 40)];
        p.Polygon(back, Ink);
        Span<Vector2> front = [new(66, 22), new(40, 6), new(9, 8), new(5, 14), new(19, 24), new(9, 33), new(24, 40), new(20, 46), new(44, 46), new(66, 37)];
        p.Polygon(front, Color.White);
        p.Line(62, 28, 14, 14, 2, Color.Hex("#cfd9e6"));
        p.Line(62, 32, 18, 34, 2, Color.Hex("#cfd9e6"));
        p.Line(62, 36, 28, 44, 2, Color.Hex("#cfd9e6"));
    }));

    /// <summary>A quad-rotor drone seen from the front, with a hanging hook.</summary>
    public static readonly Sprite Drone = SpriteLibrary.Add(new Sprite("bonus.drone", 150, 60, p =>
    {
        p.Rect(14, 22, 122, 7, Ink);
        p.Rect(16, 23, 118, 4, Color.Hex("#7f8c9a"));
        p.RoundRect(50, 14, 50, 30, 12, Ink);
        p.RoundRect(53, 17, 44, 24, 10, Color.Hex("#e5484d"));
        p.Ellipse(75, 26, 11, 7, Color.Hex("#2c3e50"));
        p.Ellipse(72, 24, 4, 2.5f, new Color(1, 1, 1, 0.6f));
        // The masts are centred on x = 23 and 127, which is 52 to either side of the middle of
        // this 150-wide picture. The rotor nodes are placed at -52 and 52 to match, so move them
        // together.
        p.Rect(20, 10, 6, 14, Ink);
        p.Rect(124, 10, 6, 14, Ink);
        p.Line(75, 44, 75, 58, 3, Ink);
        p.Line(60, 58, 90, 58, 3, Ink);
    }));

    /// <summary>One spinning rotor blade (its width is squeezed to turn it).</summary>
    public static readonly Sprite Rotor = SpriteLibrary.Add(new Sprite("bonus.rotor", 60, 12, p =>
    {
        // The blade spans the whole width of 60 around the middle, so squeezing the node's width
        // keeps the hub in place.
        p.Ellipse(30, 6, 30, 5, new Color(0.17f, 0.14f, 0.13f, 0.85f));
        p.Ellipse(30, 5, 26, 3, new Color(0.75f, 0.8f, 0.86f, 0.9f));
        p.Circle(30, 6, 4, Ink);
    }));

    /// <summary>A small coin for the shower.</summary>
    public static readonly Sprite CoinParticle = SpriteLibrary.Add(new Sprite("bonus.coin", 24, 24, p =>
    {
        p.Circle(12, 13, 11, Color.Hex("#b8860b"));
        p.Circle(12, 12, 11, Color.Hex("#f5b800"));
        p.Circle(12, 12, 8, Color.Hex("#ffd84d"));
        p.Rect(11, 7, 3, 10, Color.Hex("#e0a100"));
    }));
}
