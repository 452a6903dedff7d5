/*
 * Draws the progression screens' sprites in code instead of loading image files. Each field
 * creates a Sprite from a name, a size and a drawing callback, and SpriteLibrary.Add registers it
 * and gives it back for the field. Inside a callback y grows downwards from the top edge, and
 * later shapes cover earlier ones, so shadows and rims come first and highlights last. The
 * initialisers of a class run together, so using one sprite registers all those of its class.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;

namespace Tumbleforth.Content.Progression;

/// <summary>The drawn pictures of the choice panel, the level bar, the bonus panels, the boosters and the guide.</summary>
public static class ProgressionArt
{
    /// <summary>
    /// Keep this above the sprites: static fields are set in textual order, so a callback run
    /// during initialisation would otherwise read an unset colour.
    /// </summary>
    private static readonly Color Outline = Color.Hex("#2b2320");

    public static readonly Sprite Daw = SpriteLibrary.Add(new Sprite("Daw", 48, 48, p =>
    {
        p.Circle(24, 26, 22, Color.Hex("#2e7d32"));
        p.Circle(24, 24, 22, Color.Hex("#4cd964"));
        // The two strokes share the point (21, 33), which closes the corner of the tick.
        p.Line(13, 25, 21, 33, 6, Color.White);
        p.Line(21, 33, 36, 15, 6, Color.White);
    }));

    public static readonly Sprite Slot = SpriteLibrary.Add(new Sprite("ChoiceSlot", 124, 150, p =>
    {
        // The shade covers y 4 to 150 and the face y 0 to 144, so a 6-unit rim shows along the
        // bottom edge.
        p.RoundRect(0, 4, 124, 146, 18, Color.Hex("#b98b5e"));
        p.RoundRect(0, 0, 124, 144, 18, Color.Hex("#fff4dc"));
        p.RoundRect(8, 8, 108, 92, 12, Color.Hex("#f3e1bb"));
    }));

    public static readonly Sprite TabPressed = SpriteLibrary.Add(new Sprite("tab_pressed", 132, 52, p =>
    {
        p.RoundRect(0, 2, 132, 50, 16, Color.Hex("#b86a12"));
        p.RoundRect(0, 0, 132, 46, 16, Color.Hex("#f39c26"));
        p.Rect(12, 6, 108, 8, new Color(1, 1, 1, 0.3f));
    }));

    /// <summary>
    /// Has the size and the shapes of TabPressed without its gloss, so swapping the two changes the
    /// look and not the outline.
    /// </summary>
    public static readonly Sprite TabSimple = SpriteLibrary.Add(new Sprite("tab_simple", 132, 52, p =>
    {
        p.RoundRect(0, 2, 132, 50, 16, Color.Hex("#6b5a4c"));
        p.RoundRect(0, 0, 132, 46, 16, Color.Hex("#a89482"));
    }));

    public static readonly Sprite CoinBadge = SpriteLibrary.Add(new Sprite("CaptionCoin", 26, 26, p =>
    {
        p.Circle(13, 14, 12, Color.Hex("#c98a12"));
        p.Circle(13, 13, 12, Color.Hex("#ffd84d"));
        p.Circle(13, 13, 7, Color.Hex("#f2b620"));
    }));

    public static readonly Sprite SpeedBadge = SpriteLibrary.Add(new Sprite("CaptionSpeed", 26, 26, p =>
    {
        p.Circle(13, 13, 12, Color.Hex("#3a8ee6"));
        // The points walk round the edge of the bolt in order; changing their order would make the
        // outline cross itself.
        Span<Vector2> bolt = [new(15, 3), new(7, 15), new(12, 15), new(10, 23), new(19, 10), new(14, 10)];
        p.Polygon(bolt, Color.White);
    }));

    public static readonly Sprite MoodBadge = SpriteLibrary.Add(new Sprite("CaptionMood", 26, 26, p =>
    {
        p.Circle(13, 13, 12, Color.Hex("#e5534b"));
        // The two circles span x 5 to 13 and 13 to 21, exactly the width of the triangle below,
        // and reach down past its top edge at y 12, so the three shapes join into one heart.
        p.Circle(9, 11, 4, Color.White);
        p.Circle(17, 11, 4, Color.White);
        Span<Vector2> heart = [new(5, 12), new(21, 12), new(13, 21)];
        p.Polygon(heart, Color.White);
    }));

    public static readonly Sprite LevelBarBack = SpriteLibrary.Add(new Sprite("LevelBarBack", 220, 26, p =>
    {
        p.RoundRect(0, 0, 220, 26, 13, Outline);
        // A 3-unit border on each side leaves 220 - 6 = 214 by 26 - 6 = 20, which is the size of
        // LevelBarFill. Resize the two sprites together.
        p.RoundRect(3, 3, 214, 20, 10, Color.Hex("#4a3f36"));
    }));

    public static readonly Sprite LevelBarFill = SpriteLibrary.Add(new Sprite("LevelBarFill", 214, 20, p =>
    {
        p.RoundRect(0, 0, 214, 20, 10, Color.Hex("#8e5cf0"));
        // The gloss stays 8 units clear of both ends, so it does not stick out of the rounded
        // corners.
        p.Rect(8, 3, 198, 5, new Color(1, 1, 1, 0.35f));
    }));

    public static readonly Sprite LevelUpButton = SpriteLibrary.Add(new Sprite("LevelUpButton", 56, 56, p =>
    {
        p.Circle(28, 30, 26, Color.Hex("#5b2fa8"));
        p.Circle(28, 27, 26, Color.Hex("#8e5cf0"));
        // Tip at y 10 and foot at y 42, so the arrow points up; head and shaft are both
        // symmetrical about x 28, the centre of the disc.
        Span<Vector2> up = [new(28, 10), new(44, 28), new(34, 28), new(34, 42), new(22, 42), new(22, 28), new(12, 28)];
        p.Polygon(up, Color.White);
    }));

    public static readonly Sprite LevelUpReady = SpriteLibrary.Add(new Sprite("LevelUpReady", 56, 56, p =>
    {
        p.Circle(28, 30, 26, Color.Hex("#b86a12"));
        p.Circle(28, 27, 26, Color.Hex("#ffcc29"));
        // The same points as in LevelUpButton, so the arrow stays put when one sprite replaces the
        // other.
        Span<Vector2> up = [new(28, 10), new(44, 28), new(34, 28), new(34, 42), new(22, 42), new(22, 28), new(12, 28)];
        p.Polygon(up, Color.White);
    }));

    public static readonly Sprite Ribbon = SpriteLibrary.Add(new Sprite("Ribbon", 380, 80, p =>
    {
        // The tails are drawn first and run in to x 40 and x 340, under the band that covers 24 to
        // 356, so no gap shows at the joints. The fifth point, halfway up the outer edge, cuts the
        // notch.
        Span<Vector2> left = [new(0, 22), new(40, 22), new(40, 70), new(0, 70), new(16, 46)];
        Span<Vector2> right = [new(380, 22), new(340, 22), new(340, 70), new(380, 70), new(364, 46)];
        p.Polygon(left, Color.Hex("#a0461d"));
        p.Polygon(right, Color.Hex("#a0461d"));
        p.RoundRect(24, 8, 332, 60, 14, Color.Hex("#b8521f"));
        p.RoundRect(24, 4, 332, 58, 14, Color.Hex("#e8702a"));
    }));

    public static readonly Sprite Rays = SpriteLibrary.Add(new Sprite("Rays", 260, 260, p =>
    {
        // One buffer is refilled for each ray. A stackalloc inside the loop would take new stack
        // space on each pass and free it only when the callback returns.
        Span<Vector2> ray = stackalloc Vector2[3];
        for (var i = 0; i < 12; i++)
        {
            // Twelve rays stand 30 degrees apart. Each spans 0.24 radians, about 14 degrees, so
            // some 16 degrees stay open between neighbours and the translucent wedges never
            // overlap. For i = 3 the angle is 90 degrees, which points straight down.
            var a = i * MathF.PI / 6;
            ray[0] = new Vector2(130, 130);
            ray[1] = new Vector2(130 + 130 * MathF.Cos(a - 0.12f), 130 + 130 * MathF.Sin(a - 0.12f));
            ray[2] = new Vector2(130 + 130 * MathF.Cos(a + 0.12f), 130 + 130 * MathF.Sin(a + 0.12f));
            p.Polygon(ray, new Color(1f, 0.9f, 0.45f, 0.45f));
        }
    }));

    public static readonly Sprite BoosterButton = SpriteLibrary.Add(new Sprite("BoosterButton", 72, 72, p =>
    {
        p.RoundRect(0, 4, 72, 68, 18, Color.Hex("#1d3b5a"));
        p.RoundRect(0, 0, 72, 66, 18, Color.Hex("#2f6ea8"));
        p.RoundRect(6, 6, 60, 20, 10, new Color(1, 1, 1, 0.18f));
    }));

    public static readonly Sprite BoostSpeedIcon = SpriteLibrary.Add(new Sprite("BoostSpeedIcon", 48, 48, p =>
    {
        p.Ring(24, 26, 15, 21, Color.White);
        p.Line(24, 26, 34, 16, 4, Color.Hex("#ffcc29"));
        // Drawn after the hand so that the hub covers the hand's inner end.
        p.Circle(24, 26, 4, Color.Hex("#ffcc29"));
        p.Rect(20, 0, 8, 6, Color.White);
    }));

    public static readonly Sprite BoostProfitIcon = SpriteLibrary.Add(new Sprite("BoostProfitIcon", 48, 48, p =>
    {
        p.Circle(24, 26, 20, Color.Hex("#c98a12"));
        p.Circle(24, 24, 20, Color.Hex("#ffd84d"));
        p.Line(17, 18, 31, 32, 4, Color.Hex("#a0461d"));
        p.Line(31, 18, 17, 32, 4, Color.Hex("#a0461d"));
    }));

    public static readonly Sprite BoostTruckIcon = SpriteLibrary.Add(new Sprite("BoostTruckIcon", 48, 48, p =>
    {
        p.RoundRect(2, 12, 28, 22, 4, Color.Hex("#e5534b"));
        p.RoundRect(30, 18, 16, 16, 4, Color.Hex("#f3e1bb"));
        // The body and the cab both end at y 34; the wheels, centred at y 36 with radius 6, are
        // drawn over that edge and reach y 42.
        p.Circle(12, 36, 6, Outline);
        p.Circle(36, 36, 6, Outline);
        p.Line(0, 6, 14, 6, 3, Color.White);
        p.Line(4, 1, 18, 1, 3, Color.White);
    }));

    // The price tag of a ready booster: it is paid with gems, so it carries the gem and the price, not a play mark.
    public static readonly Sprite ReadyMark = SpriteLibrary.Add(new Sprite("BoostReady", 60, 26, p =>
    {
        // The outer radius 13 is half the height, which gives fully round ends; the inner shape is
        // 2 units smaller all round, with radius 11 to keep the rim even.
        p.RoundRect(0, 0, 60, 26, 13, Outline);
        p.RoundRect(2, 2, 56, 22, 11, Color.Hex("#8e5cf0"));
    }));

    // The doubled-reward button of the bonus panels: a gem-paid purple button.
    public static readonly Sprite GemButton = SpriteLibrary.Add(new Sprite("GemButton", 170, 56, p =>
    {
        p.RoundRect(0, 4, 170, 52, 16, Color.Hex("#6f36a3"));
        p.RoundRect(0, 0, 170, 52, 16, Color.Hex("#a45ee0"));
        p.RoundRect(8, 4, 154, 14, 7, new Color(1, 1, 1, 0.25f));
    }));

    public static readonly Sprite ReloadIcon = SpriteLibrary.Add(new Sprite("ReloadBoosters", 56, 56, p =>
    {
        p.Circle(28, 30, 26, Color.Hex("#1d3b5a"));
        p.Circle(28, 28, 26, Color.Hex("#3a8ee6"));
        p.Ring(28, 28, 11, 17, Color.White);
        // Laid over the upper right of the ring, the triangle turns it into a circular arrow.
        Span<Vector2> tip = [new(38, 10), new(48, 22), new(34, 24)];
        p.Polygon(tip, Color.White);
    }));

    public static readonly Sprite Spark = SpriteLibrary.Add(new Sprite("FireworkSpark", 12, 12, p =>
    {
        // A half-clear disc under a solid core of half its radius gives the spark a soft edge.
        p.Circle(6, 6, 6, new Color(1, 1, 1, 0.5f));
        p.Circle(6, 6, 3, Color.White);
    }));

    public static readonly Sprite HintArrow = SpriteLibrary.Add(new Sprite("HintArrow", 60, 80, p =>
    {
        Span<Vector2> arrow = [new(18, 0), new(42, 0), new(42, 44), new(60, 44), new(30, 80), new(0, 44), new(18, 44)];
        p.Polygon(arrow, Outline);
        // The same arrow drawn smaller over the dark one, which stays visible as an outline. The
        // tip has the largest y, so the arrow points down.
        Span<Vector2> inner = [new(22, 4), new(38, 4), new(38, 48), new(52, 48), new(30, 74), new(8, 48), new(22, 48)];
        p.Polygon(inner, Color.Hex("#ffcc29"));
    }));

    public static readonly Sprite Finger = SpriteLibrary.Add(new Sprite("Finger", 56, 72, p =>
    {
        p.RoundRect(20, 0, 16, 44, 8, Color.Hex("#f4c7a1"));
        // The hand starts at y 30 while the finger runs to y 44; the overlap in one colour hides
        // the seam.
        p.RoundRect(8, 30, 42, 40, 14, Color.Hex("#f4c7a1"));
        p.RoundRect(23, 3, 10, 10, 5, Color.Hex("#ffe6d1"));
        p.Line(10, 70, 48, 70, 3, Color.Hex("#c48e66"));
    }));

    public static readonly Sprite TextBox = SpriteLibrary.Add(new Sprite("HintTextBox", 400, 110, p =>
    {
        p.RoundRect(0, 4, 400, 106, 22, Color.Hex("#9c7a4f"));
        p.RoundRect(0, 0, 400, 102, 22, Color.Hex("#fff8e6"));
    }));

    public static readonly Sprite Dev = SpriteLibrary.Add(new Sprite("DevButton", 120, 44, p =>
    {
        p.RoundRect(0, 0, 120, 44, 10, Color.Hex("#3c4a57"));
        p.RoundRect(2, 2, 116, 38, 9, Color.Hex("#56697a"));
    }));
}

/// <summary>
/// Holds further hint and truck sprites, registered separately from those of ProgressionArt because
/// each class runs its own static initialisers.
/// </summary>
public static class ProgressionArtExtra
{
    public static readonly Sprite HintFrame = SpriteLibrary.Add(new Sprite("HintFrame", 320, 104, p =>
    {
        var gold = Color.Hex("#ffcc29");
        // Four bars, 6 units thick, follow the edges (98 + 6 = 104, 314 + 6 = 320). The middle
        // stays undrawn, so whatever the frame surrounds can be seen through it.
        p.Rect(0, 0, 320, 6, gold);
        p.Rect(0, 98, 320, 6, gold);
        p.Rect(0, 0, 6, 104, gold);
        p.Rect(314, 0, 6, 104, gold);
    }));

    public static readonly Sprite SpeedLines = SpriteLibrary.Add(new Sprite("TruckSpeedLines", 90, 60, p =>
    {
        var c = new Color(1, 1, 1, 0.85f);
        p.Line(0, 10, 70, 10, 4, c);
        p.Line(20, 30, 90, 30, 4, c);
        p.Line(6, 50, 60, 50, 4, c);
    }));

    /// <summary>
    /// One flat colour, so 8 by 8 is enough: stretching it to any size shows no distortion.
    /// </summary>
    public static readonly Sprite Backdrop = SpriteLibrary.Add(new Sprite("HintBackdrop", 8, 8, p => p.Rect(0, 0, 8, 8, new Color(0, 0, 0, 0.6f))));
}
