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

    /// <summary>A broken link: two offset chain rings, for the no-network page.</summary>
    public static readonly Sprite NoNet = SpriteLibrary.Add(new Sprite("accounts.nonet", 96, 96, p =>
    {
        p.Circle(48, 48, 46, PanelEdge);
        p.Ring(48, 60, 28, 34, Text);
        p.Ring(48, 60, 14, 20, Text);
        p.Circle(48, 62, 6, Text);
        p.Line(20, 22, 76, 78, 7, Error);
    }));
}
