/*
 * Holds the factory's art as static sprites, each made from a name, a natural size and a callback
 * that paints it with vector shapes. Every sprite goes through SpriteLibrary.Add, and the field
 * keeps what that returns. The callbacks paint from back to front with y running downwards, and
 * many begin with a dark shape and lay a smaller fill over it to leave an outline. Parts that move
 * on their own, such as the wheel and the belt cleat, are separate sprites, so a node can carry
 * and animate them.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;

namespace Tumbleforth.Content.Factory;

/// <summary>The factory's machines, boxes, lift, truck and buildings, drawn as vector shapes.</summary>
public static class FactoryArt
{
    /// <summary>
    /// Static fields are set from top to bottom, so the palette stays above the sprites. A color
    /// moved below them would still be empty if a callback ran while its sprite was being added.
    /// </summary>
    private static readonly Color Outline = Color.Hex("#2b2320");
    private static readonly Color Steel = Color.Hex("#9aa7b4");
    private static readonly Color SteelDark = Color.Hex("#5f6b78");
    private static readonly Color Orange = Color.Hex("#f39c26");
    private static readonly Color OrangeDark = Color.Hex("#c2701a");
    private static readonly Color Cardboard = Color.Hex("#d6a15e");
    private static readonly Color CardboardDark = Color.Hex("#a8773c");
    private static readonly Color Tape = Color.Hex("#f2d7a0");
    private static readonly Color Shadow = new(0, 0, 0, 0.22f);

    public static readonly Sprite Machine = SpriteLibrary.Add(new Sprite("Machine", 120, 140, p =>
    {
        p.RoundRect(6, 130, 108, 10, 4, Shadow);
        // The outline is 4 units larger than the orange fill on each side. To resize the body,
        // change both rectangles, or the border becomes uneven.
        p.RoundRect(10, 20, 100, 114, 12, Outline);
        p.RoundRect(14, 24, 92, 106, 10, Orange);
        p.RoundRect(14, 24, 92, 26, 10, OrangeDark);
        p.RoundRect(26, 58, 68, 40, 6, Outline);
        p.RoundRect(29, 61, 62, 34, 5, Color.Hex("#203040"));
        p.Rect(34, 70, 26, 4, Color.Hex("#4cff88"));
        p.Rect(34, 80, 40, 4, Color.Hex("#4cff88"));
        p.Circle(96, 37, 6, Color.Hex("#ff4d4d"));
        p.Circle(80, 37, 6, Color.Hex("#ffe14d"));
        // chimney and outlet
        p.RoundRect(22, 0, 20, 26, 4, Outline);
        p.RoundRect(25, 2, 14, 22, 3, SteelDark);
        // The outlet is on the left edge, the direction in which the belt's clip slides the
        // cleats.
        p.RoundRect(0, 104, 30, 26, 5, Outline);
        p.RoundRect(3, 107, 26, 20, 4, Steel);
        p.Rect(3, 116, 26, 3, SteelDark);
    }));

    public static readonly Sprite Packer = SpriteLibrary.Add(new Sprite("Packer", 96, 110, p =>
    {
        p.Rect(6, 8, 14, 100, Outline);
        p.Rect(76, 8, 14, 100, Outline);
        p.Rect(9, 10, 8, 96, Steel);
        p.Rect(79, 10, 8, 96, Steel);
        // The head is painted after the two posts so that it covers their tops.
        p.RoundRect(0, 0, 96, 42, 10, Outline);
        p.RoundRect(3, 3, 90, 36, 8, Color.Hex("#3fa7d6"));
        p.Rect(3, 28, 90, 11, Color.Hex("#2b7fa6"));
        // The piston starts at y = 38, inside the head that ends at 42, so no gap shows between
        // them.
        p.RoundRect(38, 38, 20, 22, 4, Outline);
        p.RoundRect(41, 40, 14, 18, 3, SteelDark);
        p.Circle(22, 20, 7, Tape);
        p.Circle(22, 20, 3, CardboardDark);
    }));

    public static readonly Sprite Belt = SpriteLibrary.Add(new Sprite("Belt", 400, 26, p =>
    {
        p.RoundRect(0, 4, 400, 20, 10, Outline);
        p.RoundRect(3, 6, 394, 14, 7, Color.Hex("#44403c"));
        // Rollers sit at x = 12, 36 and so on up to 396. With a radius of 4 the last one ends
        // exactly at the belt's width of 400.
        for (var x = 12; x < 400; x += 24) p.Circle(x, 13, 4, SteelDark);
        p.Rect(20, 24, 8, 2, Outline);
        p.Rect(372, 24, 8, 2, Outline);
    }));

    /// <summary>One cleat of the belt; the belt's clip slides them along.</summary>
    public static readonly Sprite BeltCleat = SpriteLibrary.Add(new Sprite("BeltCleat", 10, 6, p => p.Rect(0, 0, 10, 6, Color.Hex("#77706a"))));

    public static readonly Sprite BoxClosed = SpriteLibrary.Add(new Sprite("Box", 42, 31, p =>
    {
        p.RoundRect(0, 0, 42, 31, 3, CardboardDark);
        p.RoundRect(2, 2, 38, 27, 2, Cardboard);
        // The tape is 8 wide from x = 17, which centers it on 21, half the box's width.
        p.Rect(17, 2, 8, 27, Tape);
        p.Rect(2, 9, 38, 2, CardboardDark.WithAlpha(0.5f));
    }));

    /// <summary>
    /// Size, cardboard and tape match BoxClosed, so a box looks the same in the lift. The steel
    /// strips come last and cover its bottom and side edges.
    /// </summary>
    public static readonly Sprite LiftBox = SpriteLibrary.Add(new Sprite("LiftBox", 42, 31, p =>
    {
        p.RoundRect(0, 0, 42, 31, 3, Outline);
        p.RoundRect(2, 2, 38, 27, 2, Cardboard);
        p.Rect(17, 2, 8, 27, Tape);
        p.Rect(0, 26, 42, 5, Steel);
        p.Rect(0, 0, 3, 31, Steel);
        p.Rect(39, 0, 3, 31, Steel);
    }));

    public static readonly Sprite LiftShaft = SpriteLibrary.Add(new Sprite("LiftShaft", 56, 200, p =>
    {
        p.Rect(0, 0, 56, 200, Color.Hex("#3b4754"));
        p.Rect(4, 0, 48, 200, Color.Hex("#52606e"));
        p.Rect(8, 0, 4, 200, Steel);
        p.Rect(44, 0, 4, 200, Steel);
        // Five crosses start at y = 10, 50, 90, 130 and 170, each 30 high, so the last ends
        // exactly at 200. They run from x = 12 to 44, the inner edges of the two rails.
        for (var y = 10; y < 200; y += 40)
        {
            p.Line(12, y, 44, y + 30, 2, SteelDark);
            p.Line(44, y, 12, y + 30, 2, SteelDark);
        }
    }));

    public static readonly Sprite TruckBody = SpriteLibrary.Add(new Sprite("Truck", 200, 110, p =>
    {
        // The shadow comes first so that the truck covers it. No wheels are painted here, because
        // they have their own sprite.
        p.Ellipse(100, 104, 96, 6, Shadow);
        // cargo box (the truck faces left: cab on the left)
        p.RoundRect(62, 4, 136, 80, 8, Outline);
        p.RoundRect(66, 8, 128, 72, 6, Color.Hex("#f5f1e6"));
        p.Rect(66, 30, 128, 18, Color.Hex("#2f7de1"));
        p.Rect(66, 48, 128, 4, Color.Hex("#ffcc29"));
        // cab
        p.RoundRect(4, 30, 66, 58, 10, Outline);
        p.RoundRect(8, 34, 58, 50, 8, Color.Hex("#e8453c"));
        p.RoundRect(14, 38, 34, 22, 5, Outline);
        p.RoundRect(16, 40, 30, 18, 4, Color.Hex("#9fd8ff"));
        p.Rect(4, 74, 66, 8, Color.Hex("#a82a24"));
        p.Circle(8, 72, 4, Color.Hex("#ffe14d"));
        // This bar is painted last to hide the lower edges of the cargo box and the cab, which end
        // at different heights, 84 and 88.
        p.Rect(2, 82, 196, 8, Outline);
    }));

    public static readonly Sprite Wheel = SpriteLibrary.Add(new Sprite("Wheel", 34, 34, p =>
    {
        p.Circle(17, 17, 17, Outline);
        p.Circle(17, 17, 13, Color.Hex("#3a3a3a"));
        p.Circle(17, 17, 7, Steel);
        // The two crossed bars make turning visible, since plain circles around one center look
        // the same at any angle. Both bars are centered on 17, so the wheel turns without
        // wobbling.
        p.Rect(15, 4, 4, 26, SteelDark);
        p.Rect(4, 15, 26, 4, SteelDark);
    }));

    /// <summary>The warm pulsing halo behind an upgrade that the balance can pay for.</summary>
    public static readonly Sprite Glow = SpriteLibrary.Add(new Sprite("Glow", 150, 60, p =>
    {
        // Six layers shrink by 4 units a side while their alpha rises from 0.12 to 0.52. They
        // overlap, so the halo builds up softly towards the middle.
        for (var i = 0; i < 6; i++)
        {
            var inset = i * 4;
            // The radius is half of each layer's height, so the ends stay round: the last layer
            // has an inset of 20, a height of 20 and a radius of 10.
            p.RoundRect(inset, inset, 150 - inset * 2, 60 - inset * 2, 30 - inset, new Color(1f, 0.85f, 0.2f, 0.12f + i * 0.08f));
        }
        p.RoundRect(22, 22, 106, 16, 8, new Color(1f, 0.95f, 0.6f, 0.9f));
    }));

    public static readonly Sprite LevelBadge = SpriteLibrary.Add(new Sprite("LevelBadge", 132, 40, p =>
    {
        // The translucent shape reaches 4 units below the badge and shows there as a shadow. Each
        // radius here is half its shape's height, which gives round ends.
        p.RoundRect(0, 2, 132, 38, 19, new Color(0, 0, 0, 0.35f));
        p.RoundRect(0, 0, 132, 36, 18, Color.Hex("#2c3e50"));
        p.RoundRect(3, 3, 126, 30, 15, Color.Hex("#3f5870"));
    }));

    public static readonly Sprite UpgradeArrow = SpriteLibrary.Add(new Sprite("UpgradeArrow", 36, 36, p =>
    {
        p.Circle(18, 18, 18, Outline);
        p.Circle(18, 18, 15, Color.Hex("#4cd964"));
        // The points go once around the arrow from its tip and mirror about x = 18, the center of
        // the disc. Keep them in order, or the edges will cross.
        Span<Vector2> a = [new(18, 6), new(29, 18), new(22, 18), new(22, 29), new(14, 29), new(14, 18), new(7, 18)];
        p.Polygon(a, Color.White);
    }));

    public static readonly Sprite PriceTag = SpriteLibrary.Add(new Sprite("PriceTag", 170, 40, p =>
    {
        // The shadow ends at y = 40 and the tag at 36, so 4 units of shadow show under it.
        p.RoundRect(0, 2, 170, 38, 12, new Color(0, 0, 0, 0.3f));
        p.RoundRect(0, 0, 170, 36, 12, Color.Hex("#fff8e7"));
        p.RoundRect(3, 3, 164, 30, 10, Color.Hex("#fff0c8"));
    }));

    public static readonly Sprite FloorNumber = SpriteLibrary.Add(new Sprite("FloorNumber", 40, 40, p =>
    {
        p.Circle(20, 20, 20, Outline);
        p.Circle(20, 20, 17, Color.Hex("#ffcc29"));
    }));

    public static readonly Sprite Slab = SpriteLibrary.Add(new Sprite("Slab", 480, 18, p =>
    {
        p.Rect(0, 0, 480, 18, Color.Hex("#6d6259"));
        // A light strip on top and a dark one at the bottom give the flat slab a lit upper edge
        // and a shaded lower one.
        p.Rect(0, 0, 480, 5, Color.Hex("#8a7e73"));
        p.Rect(0, 15, 480, 3, Color.Hex("#4a423c"));
    }));

    public static readonly Sprite Cover = SpriteLibrary.Add(new Sprite("Cover", 480, 272, p =>
    {
        p.VerticalGradient(0, 0, 480, 272, Color.Hex("#5b4f47"), Color.Hex("#3d3530"));
        for (var row = 0; row < 9; row++)
        {
            var y = 8 + row * 30;
            p.Rect(0, y, 480, 3, Color.Hex("#2f2925"));
            // Odd rows shift by 40, half of the 80 between joints, so the joints are staggered
            // like brickwork.
            var off = row % 2 == 0 ? 0 : 40;
            for (var x = off; x < 480; x += 80) p.Rect(x, y, 3, 30, Color.Hex("#2f2925"));
        }
        // hazard stripes top and bottom
        for (var x = -20; x < 480; x += 40)
        {
            // Each stripe is 20 wide in steps of 40, so yellow and gap are equal, and it leans 14
            // to the right over its height of 14. The loop starts at -20 so that a slanted piece
            // also fills the left corner.
            Span<Vector2> s1 = [new(x, 0), new(x + 20, 0), new(x + 34, 14), new(x + 14, 14)];
            p.Polygon(s1, Color.Hex("#f5c518"));
            // The same stripe 258 units lower, which ends exactly at the cover's height of 272.
            Span<Vector2> s2 = [new(x, 258), new(x + 20, 258), new(x + 34, 272), new(x + 14, 272)];
            p.Polygon(s2, Color.Hex("#f5c518"));
        }
    }));

    public static readonly Sprite Lock = SpriteLibrary.Add(new Sprite("Lock", 48, 56, p =>
    {
        // The shackle is a full ring reaching down to y = 37. The body is painted over it from y =
        // 22, which leaves just the arch, so the ring has to come first.
        p.Ring(24, 20, 11, 17, Outline);
        p.Ring(24, 20, 13, 15, Steel);
        p.RoundRect(4, 22, 40, 32, 6, Outline);
        p.RoundRect(7, 25, 34, 26, 5, Color.Hex("#f5c518"));
        p.Circle(24, 36, 5, Outline);
        p.Rect(22, 38, 4, 9, Outline);
    }));

    public static readonly Sprite Coin = SpriteLibrary.Add(new Sprite("Coin", 40, 40, p =>
    {
        // Both discs have a radius of 19, but this one sits 2 units lower and shows as the coin's
        // dark lower rim.
        p.Circle(20, 21, 19, Color.Hex("#b8860b"));
        p.Circle(20, 19, 19, Color.Hex("#f5b800"));
        p.Circle(20, 19, 14, Color.Hex("#ffd84d"));
        p.Rect(17, 10, 6, 18, Color.Hex("#e0a100"));
        p.Ellipse(13, 12, 4, 3, Color.Hex("#fff3b0"));
    }));

    public static readonly Sprite GemIcon = SpriteLibrary.Add(new Sprite("GemIcon", 40, 40, p =>
    {
        Span<Vector2> o = [new(20, 38), new(2, 14), new(10, 3), new(30, 3), new(38, 14)];
        p.Polygon(o, Color.Hex("#1b6b8f"));
        Span<Vector2> b = [new(20, 34), new(6, 14), new(12, 6), new(28, 6), new(34, 14)];
        p.Polygon(b, Color.Hex("#3fd0ff"));
        // The light facet reuses the upper four points of the inner gem, so their edges meet
        // exactly. Move the points in both lists together.
        Span<Vector2> t = [new(6, 14), new(12, 6), new(28, 6), new(34, 14)];
        p.Polygon(t, Color.Hex("#a6ecff"));
    }));

    public static readonly Sprite Clock = SpriteLibrary.Add(new Sprite("Clock", 36, 36, p =>
    {
        p.Circle(18, 18, 18, Outline);
        p.Circle(18, 18, 15, Color.White);
        // The hands start at the center, one 10 units up and the other 8 to the right, so the
        // clock shows three.
        p.Line(18, 18, 18, 8, 3, Outline);
        p.Line(18, 18, 26, 18, 3, Outline);
    }));

    public static readonly Sprite Dock = SpriteLibrary.Add(new Sprite("Dock", 230, 190, p =>
    {
        p.Rect(0, 30, 230, 160, Color.Hex("#7a8a99"));
        p.Rect(0, 30, 230, 10, Color.Hex("#5d6b78"));
        // The eaves reach 6 units past the building on both sides, beyond the sprite's own width
        // of 230.
        Span<Vector2> roof = [new(-6, 34), new(115, 0), new(236, 34)];
        p.Polygon(roof, Color.Hex("#c0392b"));
        p.RoundRect(70, 70, 150, 120, 6, Color.Hex("#2c3640"));
        // Eight slats run from y = 78 to 176. The yellow strip painted next starts at 178 and
        // covers the lower part of the last slat.
        for (var y = 78; y < 190; y += 14) p.Rect(74, y, 142, 6, Color.Hex("#46535f"));
        p.Rect(0, 178, 230, 12, Color.Hex("#f5c518"));
    }));

    public static readonly Sprite StockPile = SpriteLibrary.Add(new Sprite("StockPile", 120, 70, p =>
    {
        void Box(float x, float y)
        {
            p.RoundRect(x, y, 40, 30, 3, CardboardDark);
            p.RoundRect(x + 2, y + 2, 36, 26, 2, Cardboard);
            p.Rect(x + 16, y + 2, 8, 26, Tape);
        }
        // Three boxes stand on the bottom edge and two rest on them, shifted by 20, half a box, so
        // each upper box bridges two lower ones.
        Box(0, 40); Box(40, 40); Box(80, 40); Box(20, 10); Box(60, 10);
    }));

    public static readonly Sprite Road = SpriteLibrary.Add(new Sprite("Road", 480, 120, p =>
    {
        p.Rect(0, 0, 480, 16, Color.Hex("#9e9e9e"));
        p.Rect(0, 16, 480, 104, Color.Hex("#4a4a52"));
        // Dashes of 40 with gaps of 30 start at x = 10 and the seventh ends at 470, which leaves
        // 10 free at both ends.
        for (var x = 10; x < 480; x += 70) p.Rect(x, 70, 40, 6, Color.Hex("#f5f5f5"));
        p.Rect(0, 112, 480, 8, Color.Hex("#3a3a40"));
    }));

    public static readonly Sprite Ground = SpriteLibrary.Add(new Sprite("Ground", 480, 300, p =>
    {
        p.VerticalGradient(0, 0, 480, 300, Color.Hex("#8fd16a"), Color.Hex("#5fa845"));
        // The remainders scatter 24 tufts without random numbers, so they land in the same places
        // at each painting. They apply before the additions: for i = 23, x = 10 + 483 % 480 = 13
        // and y = 20 + 851 % 260 = 91.
        for (var i = 0; i < 24; i++) p.Ellipse(10 + i * 21 % 480, 20 + i * 37 % 260, 6, 3, Color.Hex("#4f9a3a"));
    }));

    public static readonly Sprite Roof = SpriteLibrary.Add(new Sprite("Roof", 480, 120, p =>
    {
        Span<Vector2> r = [new(0, 120), new(40, 30), new(440, 30), new(480, 120)];
        p.Polygon(r, Color.Hex("#8e3b2f"));
        // The lighter roof lies 12 units inside the darker one at the eaves and the ridge, which
        // leaves a dark border.
        Span<Vector2> r2 = [new(12, 120), new(48, 42), new(432, 42), new(468, 120)];
        p.Polygon(r2, Color.Hex("#b4493a"));
        p.RoundRect(150, 0, 180, 56, 12, Color.Hex("#2c3e50"));
        p.RoundRect(156, 6, 168, 44, 9, Color.Hex("#f39c26"));
        p.RoundRect(340, 4, 30, 60, 4, Color.Hex("#6d6259"));
    }));

    public static readonly Sprite Sky = SpriteLibrary.Add(new Sprite("Sky", 480, 400, p =>
    {
        p.VerticalGradient(0, 0, 480, 400, Color.Hex("#5ab8f0"), Color.Hex("#bfe8ff"));
        // Each entry is a cloud's center and scale. Offsets and radii are all multiplied by the
        // scale, so the three puffs keep their shape: the first cloud's right puff is at (106,
        // 72), 28 by 18.
        foreach (var (x, y, s) in new[] { (80f, 80f, 1f), (330f, 140f, 1.3f), (200f, 260f, 0.8f) })
        {
            p.Ellipse(x, y, 40 * s, 16 * s, new Color(1, 1, 1, 0.9f));
            p.Ellipse(x + 26 * s, y - 8 * s, 28 * s, 18 * s, new Color(1, 1, 1, 0.9f));
            p.Ellipse(x - 24 * s, y - 4 * s, 22 * s, 12 * s, new Color(1, 1, 1, 0.9f));
        }
    }));

    public static readonly Sprite Plant = SpriteLibrary.Add(new Sprite("Plant", 50, 70, p =>
    {
        p.Ellipse(25, 22, 12, 20, Color.Hex("#3e9440"));
        p.Ellipse(13, 30, 10, 16, Color.Hex("#4cc35a"));
        p.Ellipse(37, 30, 10, 16, Color.Hex("#4cc35a"));
        p.Ellipse(25, 34, 8, 14, Color.Hex("#5fd16a"));
        // The pot and its rim are painted after the leaves and cover their lower ends, which reach
        // down to y = 48.
        Span<Vector2> pot = [new(8, 44), new(42, 44), new(37, 70), new(13, 70)];
        p.Polygon(pot, Color.Hex("#c0693a"));
        p.Rect(6, 42, 38, 6, Color.Hex("#a4552c"));
    }));

    public static readonly Sprite Lamp = SpriteLibrary.Add(new Sprite("Lamp", 44, 40, p =>
    {
        p.Rect(21, 0, 2, 14, Outline);
        Span<Vector2> shade = [new(10, 14), new(34, 14), new(44, 30), new(0, 30)];
        p.Polygon(shade, Color.Hex("#2c3e50"));
        // The bulb is painted over the shade and hangs out below its edge at y = 30. The faint
        // ellipse after it is the light, ending at the sprite's bottom edge.
        p.Ellipse(22, 31, 9, 5, Color.Hex("#fff3b0"));
        p.Ellipse(22, 36, 18, 4, new Color(1f, 0.95f, 0.6f, 0.35f));
    }));

    public static readonly Sprite Lightning = SpriteLibrary.Add(new Sprite("Lightning", 16, 22, p =>
    {
        // The six points trace the zigzag outline in one round, so changing their order would make
        // the edges cross.
        Span<Vector2> bolt = [new(10, 0), new(1, 13), new(7, 13), new(5, 22), new(15, 8), new(9, 8)];
        p.Polygon(bolt, Color.Hex("#ffcc29"));
    }));
}
