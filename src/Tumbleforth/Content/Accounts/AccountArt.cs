using Tumbleforth.Engine.Graphics;

namespace Tumbleforth.Content.Accounts;

/// <summary>Colours and sprites of the account pages.</summary>
public static class AccountArt
{
    public static readonly Color Shade = new(0.02f, 0.03f, 0.06f, 0.55f);
    public static readonly Color Panel = Color.Hex("#1f2b3d");
    public static readonly Color PanelEdge = Color.Hex("#3b5272");
    public static readonly Color Title = Color.Hex("#ffc23d");
    public static readonly Color Text = Color.Hex("#eef3fa");
    public static readonly Color SoftText = Color.Hex("#a9b8cc");
    public static readonly Color Field = Color.Hex("#f4f7fb");
    public static readonly Color FieldText = Color.Hex("#18202c");
    public static readonly Color Placeholder = Color.Hex("#8b97a8");
    public static readonly Color Primary = Color.Hex("#ffc23d");
    public static readonly Color PrimaryText = Color.Hex("#2a1d00");
    public static readonly Color Secondary = Color.Hex("#33496a");
    public static readonly Color Danger = Color.Hex("#e5484d");
    public static readonly Color Error = Color.Hex("#ff6b6b");
    public static readonly Color Link = Color.Hex("#7cc4ff");
    public static readonly Color Code = Color.Hex("#dfe6ef");

    public static readonly Sprite TabOn = SpriteLibrary.Add(new Sprite("accounts.tab.on", 96, 40, p =>
        p.RoundRect(0, 0, 96, 40, 12, Color.Hex("#4f7cc0"))));

    public static readonly Sprite TabOff = SpriteLibrary.Add(new Sprite("accounts.tab.off", 96, 40, p =>
        p.RoundRect(0, 0, 96, 40, 12, Color.Hex("#27374f"))));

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
        p.Circle(48, 48, 46, PanelEdge);
        p.Circle(48, 38, 17, Text);
        p.Ellipse(48, 80, 30, 20, Text);
        p.Ring(48, 48, 44, 47, Title);
    }));

    /// <summary>A Wi-Fi sign (three arcs over a dot) struck through, for the no-network page.</summary>
    public static readonly Sprite NoNet = SpriteLibrary.Add(new Sprite("accounts.nonet", 96, 96, p =>
    {
        p.Circle(48, 48, 46, PanelEdge);
        foreach (var (inner, outer) in new[] { (12f, 19f), (25f, 32f), (38f, 45f) }) Arc(p, 48, 70, inner, outer, Text);
        p.Circle(48, 70, 6, Text);
        p.Line(20, 22, 76, 78, 9, PanelEdge);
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
