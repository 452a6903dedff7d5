/*
 * Draws the settings page's card, switches and buttons, and also the gear, scroll arrows and cloud
 * of the factory screen. Each sprite is a static field registered in the sprite library with a
 * name, a width and height, and a callback that paints it. Later shapes cover earlier ones, so the
 * order of calls inside a callback matters, and y grows downwards. Page builders size their nodes
 * from NaturalSize, so a changed sprite size also changes the layout.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;

namespace Tumbleforth.Content.Settings;

/// <summary>The looks of the settings panel, drawn as vector shapes.</summary>
public static class SettingsSprites
{
    /// <summary>
    /// The colors stand above the sprites because static fields are initialised in textual order; a
    /// callback that ran during registration would otherwise see unset colors.
    /// </summary>
    private static readonly Color Card = Color.Hex("#fdf6e3");
    private static readonly Color CardEdge = Color.Hex("#c9a66b");
    private static readonly Color Header = Color.Hex("#f2a93b");
    private static readonly Color On = Color.Hex("#5cc15a");
    private static readonly Color OnDark = Color.Hex("#3e9440");
    private static readonly Color Off = Color.Hex("#b9b4aa");
    private static readonly Color OffDark = Color.Hex("#8d877c");
    /// <summary>
    /// Also used for the tick, the crosses, the envelope, the gear and the arrows, so a change here
    /// recolors them too.
    /// </summary>
    private static readonly Color Knob = Color.Hex("#ffffff");
    private static readonly Color Shadow = new(0, 0, 0, 0.18f);
    private static readonly Color Blue = Color.Hex("#3a8ee6");
    private static readonly Color BlueDark = Color.Hex("#2a6cb3");
    private static readonly Color Red = Color.Hex("#e5534b");
    private static readonly Color RedDark = Color.Hex("#b23a33");

    public static readonly Sprite PanelCard = SpriteLibrary.Add(new Sprite("Settings.Card", 400, 580, p =>
    {
        // The shadow has the card's size but sits 6 lower, which fills the sprite's full height: 6
        // + 574 = 580. The inner card is inset by 6 on each side, leaving the edge color as a rim.
        p.RoundRect(0, 6, 400, 574, 28, Shadow);
        p.RoundRect(0, 0, 400, 574, 28, CardEdge);
        p.RoundRect(6, 6, 388, 562, 24, Card);
        p.RoundRect(6, 6, 388, 70, 24, Header);
        // Squares off the header's lower corners. The rounded shape ends at 76 with radius 24, so
        // its curve starts at 52, and this strip from 50 to 76 covers it.
        p.Rect(6, 50, 388, 26, Header);
    }));

    /// <summary>A switch that is on: a green pill with the knob on the right.</summary>
    public static readonly Sprite SwitchOn = SpriteLibrary.Add(new Sprite("Settings.SwitchOn", 112, 56, p =>
    {
        // Each radius is half its shape's height, 27 of 54 and 26 of 52, which makes the ends full
        // half circles. The darker pill shows as a lower edge.
        p.RoundRect(0, 2, 112, 54, 27, OnDark);
        p.RoundRect(0, 0, 112, 52, 26, On);
        p.Circle(84, 28, 22, Shadow);
        p.Circle(84, 26, 21, Knob);
        // A tick on the free side.
        p.Line(22, 27, 31, 35, 5, Knob);
        p.Line(31, 35, 45, 18, 5, Knob);
    }));

    /// <summary>A switch that is off: a grey pill with the knob on the left.</summary>
    public static readonly Sprite SwitchOff = SpriteLibrary.Add(new Sprite("Settings.SwitchOff", 112, 56, p =>
    {
        p.RoundRect(0, 2, 112, 54, 27, OffDark);
        p.RoundRect(0, 0, 112, 52, 26, Off);
        // The knob mirrors the one of the on switch: 112 - 84 = 28. Both leave 7 between knob and
        // pill end, and the cross takes the side the tick leaves to the knob.
        p.Circle(28, 28, 22, Shadow);
        p.Circle(28, 26, 21, Knob);
        p.Line(72, 17, 90, 35, 5, Knob);
        p.Line(90, 17, 72, 35, 5, Knob);
    }));

    public static readonly Sprite FeedbackButton = SpriteLibrary.Add(new Sprite("Settings.Feedback", 300, 72, p =>
    {
        p.RoundRect(0, 4, 300, 68, 20, BlueDark);
        p.RoundRect(0, 0, 300, 64, 20, Blue);
        // A little envelope at the left.
        p.RoundRect(22, 18, 40, 28, 4, Knob);
        // The flap is a blue triangle with a smaller white one laid over it, so what remains
        // visible is a blue V-shaped fold.
        Span<Vector2> flap = [new(22, 19), new(62, 19), new(42, 34)];
        p.Polygon(flap, Blue);
        Span<Vector2> inner = [new(25, 19), new(59, 19), new(42, 31)];
        p.Polygon(inner, Knob);
    }));

    public static readonly Sprite CloseButton = SpriteLibrary.Add(new Sprite("Settings.Close", 56, 56, p =>
    {
        // The dark disc lies 3 lower and reaches 30 + 26 = 56, the sprite's bottom edge.
        p.Circle(28, 30, 26, RedDark);
        p.Circle(28, 27, 26, Red);
        p.Line(18, 17, 38, 37, 6, Knob);
        p.Line(38, 17, 18, 37, 6, Knob);
    }));

    /// <summary>A soft white cloud for the sky.</summary>
    public static readonly Sprite Cloud = SpriteLibrary.Add(new Sprite("Sky.Cloud", 160, 80, p =>
    {
        var white = new Color(1, 1, 1, 0.92f);
        // The ellipse forms the flat base from x 6 to 154, and the three circles add the bumps.
        // Together they stay inside the 160 by 80 sprite.
        p.Ellipse(80, 54, 74, 24, white);
        p.Circle(56, 42, 26, white);
        p.Circle(92, 34, 32, white);
        p.Circle(122, 48, 20, white);
    }));

    /// <summary>The settings button: a white gear on a round dark-blue badge.</summary>
    public static readonly Sprite GearButton = SpriteLibrary.Add(new Sprite("Settings.Gear", 48, 48, p =>
    {
        p.Circle(24, 25, 23, new Color(0, 0, 0, 0.25f));
        p.Circle(24, 24, 23, Color.Hex("#2b3a4f"));
        for (var i = 0; i < 8; i++)
        {
            // Eight teeth, 45 degrees apart, each a thick line from radius 8 to 16. For i = 2 the
            // angle is 90 degrees and the line runs from (24, 32) to (24, 40). The hub of radius
            // 12 drawn afterwards hides the inner ends.
            var a = i * MathF.PI / 4;
            var (sin, cos) = MathF.SinCos(a);
            p.Line(24 + cos * 8, 24 + sin * 8, 24 + cos * 16, 24 + sin * 16, 6, Knob);
        }
        p.Circle(24, 24, 12, Knob);
        // The hole is painted, not cut out, so its color has to match the badge.
        p.Circle(24, 24, 5, Color.Hex("#2b3a4f"));
    }));

    /// <summary>A scroll arrow pointing up (the other one is drawn turned over).</summary>
    public static readonly Sprite ArrowUp = SpriteLibrary.Add(new Sprite("Settings.ArrowUp", 40, 40, p =>
    {
        p.Circle(20, 20, 19, new Color(0.17f, 0.23f, 0.31f, 0.7f));
        Span<Vector2> head = [new(20, 9), new(31, 22), new(9, 22)];
        p.Polygon(head, Knob);
        p.Rect(16, 21, 8, 10, Knob);
    }));

    public static readonly Sprite ArrowDown = SpriteLibrary.Add(new Sprite("Settings.ArrowDown", 40, 40, p =>
    {
        p.Circle(20, 20, 19, new Color(0.17f, 0.23f, 0.31f, 0.7f));
        // Each y is 40 minus that of the up arrow: the tip moves from 9 to 31 and the base from 22
        // to 18. The stem overlaps the head by 1 to leave no seam, so edit both arrows together.
        Span<Vector2> head = [new(20, 31), new(31, 18), new(9, 18)];
        p.Polygon(head, Knob);
        p.Rect(16, 9, 8, 10, Knob);
    }));
}
