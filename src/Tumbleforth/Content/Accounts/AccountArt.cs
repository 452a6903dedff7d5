using Tumbleforth.Engine.Graphics;

namespace Tumbleforth.Content.Accounts;

/// <summary>
/// Colours and sprites of the account pages: the cream card with the orange header, raised
/// green and orange buttons and dark ink of the factory's own panels, so the account pages read
/// as part of the game.
/// </summary>
public static class AccountArt
{
    public static readonly Color Shade = new(0, 0, 0, 0.55f);
    public static readonly Color Panel = Color.Hex("#fdf6e3");
    public static readonly Color PanelEdge = Color.Hex("#c9a66b");
    public static readonly Color PanelShadow = new(0, 0, 0, 0.25f);
    public static readonly Color Header = Color.Hex("#f39c26");
    public static readonly Color Title = Color.White;
    public static readonly Color Ink = Color.Hex("#2b2320");
    public static readonly Color Text = Ink;
    public static readonly Color SoftText = Color.Hex("#8a6442");
    public static readonly Color Field = Color.White;
    public static readonly Color FieldEdge = Color.Hex("#d9c59a");
    public static readonly Color FieldText = Ink;
    public static readonly Color Placeholder = Color.Hex("#a89482");
    public static readonly Color Primary = Color.Hex("#5cc15a");
    public static readonly Color PrimaryText = Color.White;
    public static readonly Color Secondary = Color.Hex("#f39c26");
    public static readonly Color SecondaryText = Color.White;
    public static readonly Color Danger = Color.Hex("#e5534b");
    public static readonly Color Error = Color.Hex("#cf3a30");
    public static readonly Color Link = Color.Hex("#2f6ea8");
    public static readonly Color Code = Color.Hex("#efe3c6");
    public static readonly Color Box = Color.Hex("#efe3c6");

    /// <summary>The lower edge of a raised button: its face colour, darker.</summary>
    public static Color ShadeOf(Color face) => Color.Lerp(face, Color.Black, 0.28f) with { A = face.A };

    public static readonly Sprite TabOn = SpriteLibrary.Add(new Sprite("accounts.tab.on", 96, 40, p =>
    {
        p.RoundRect(0, 3, 96, 37, 12, Color.Hex("#c2701a"));
        p.RoundRect(0, 0, 96, 36, 12, Color.Hex("#f39c26"));
    }));

    public static readonly Sprite TabOff = SpriteLibrary.Add(new Sprite("accounts.tab.off", 96, 40, p =>
    {
        p.RoundRect(0, 3, 96, 37, 12, Color.Hex("#8d877c"));
        p.RoundRect(0, 0, 96, 36, 12, Color.Hex("#b9b4aa"));
    }));

    /// <summary>An eye: almond outline, iris and pupil.</summary>
    public static readonly Sprite Eye = SpriteLibrary.Add(new Sprite("accounts.eye", 40, 40, p =>
    {
        var ink = Color.Hex("#5b6b82");
        p.Ellipse(20, 20, 17, 10, ink);
        p.Ellipse(20, 20, 14.5f, 7.8f, Field);
        p.Circle(20, 20, 6.5f, ink);
        p.Circle(20, 20, 3f, Field);
        p.Circle(22, 18, 1.4f, ink);
    }));

    /// <summary>The eye struck through: the password is hidden.</summary>
    public static readonly Sprite EyeClosed = SpriteLibrary.Add(new Sprite("accounts.eye.closed", 40, 40, p =>
    {
        var ink = Color.Hex("#5b6b82");
        p.Ellipse(20, 20, 17, 10, ink);
        p.Ellipse(20, 20, 14.5f, 7.8f, Field);
        p.Circle(20, 20, 6.5f, ink);
        p.Circle(20, 20, 3f, Field);
        p.Line(7, 33, 33, 7, 5.5f, Field);
        p.Line(8, 32, 32, 8, 2.6f, ink);
    }));

    /// <summary>A round badge with an exclamation mark, beside a wrong field.</summary>
    public static readonly Sprite ErrorBadge = SpriteLibrary.Add(new Sprite("accounts.error", 28, 28, p =>
    {
        p.Circle(14, 14, 13, Error);
        p.RoundRect(12, 6, 4, 10, 2, Color.White);
        p.Circle(14, 20.5f, 2.2f, Color.White);
    }));

    /// <summary>A person's head and shoulders, for the account page.</summary>
    public static readonly Sprite Person = SpriteLibrary.Add(new Sprite("accounts.person", 96, 96, p =>
    {
        var light = Color.Hex("#eef3fa");
        p.Circle(48, 48, 46, Color.Hex("#3b5272"));
        p.Circle(48, 38, 17, light);
        p.Ellipse(48, 80, 30, 20, light);
        p.Ring(48, 48, 44, 47, Color.Hex("#ffc23d"));
    }));

    /// <summary>A Wi-Fi sign (three arcs over a dot) struck through, for the no-network page.</summary>
    public static readonly Sprite NoNet = SpriteLibrary.Add(new Sprite("accounts.nonet", 96, 96, p =>
    {
        var back = Color.Hex("#2f6ea8");
        p.Circle(48, 48, 46, back);
        foreach (var (inner, outer) in new[] { (12f, 19f), (25f, 32f), (38f, 45f) }) Arc(p, 48, 70, inner, outer, Color.White);
        p.Circle(48, 70, 6, Color.White);
        p.Line(20, 22, 76, 78, 9, back);
        p.Line(22, 24, 74, 76, 5.5f, Error);
    }));

    /// <summary>A thick arc opening upwards, 100 degrees wide, as one polygon.</summary>
    private static void Arc(IPainter p, float cx, float cy, float inner, float outer, Color color)
    {
        const int steps = 14;
        Span<System.Numerics.Vector2> points = stackalloc System.Numerics.Vector2[(steps + 1) * 2];
        for (var i = 0; i <= steps; i++)
        {
            var a = (-140f + 100f * i / steps) * MathF.PI / 180f;
            points[i] = new(cx + MathF.Cos(a) * outer, cy + MathF.Sin(a) * outer);
            points[(steps + 1) * 2 - 1 - i] = new(cx + MathF.Cos(a) * inner, cy + MathF.Sin(a) * inner);
        }
        p.Polygon(points, color);
    }

}
