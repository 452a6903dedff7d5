/*
 * Creates the demo's sprites as static fields, each with a registered name, a natural size and a
 * callback that paints it. SpriteLibrary.Add returns the sprite that the field keeps, and
 * DemoScene uses these fields directly. Shapes are painted from back to front with y running
 * downwards, so the order of calls inside a callback decides what covers what.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;

namespace Tumbleforth.Content.Demo;

/// <summary>The vector art of the controls demo, drawn in each sprite's natural units.</summary>
public static class DemoSprites
{
    private static readonly Color Ink = Color.Hex("#1b2238");

    public static readonly Sprite Background = SpriteLibrary.Add(new Sprite("Demo.Background", 480, 853, p =>
    {
        p.VerticalGradient(0, 0, 480, 853, Color.Hex("#33467d"), Color.Hex("#121829"));
        p.Circle(420, 120, 150, Color.Hex("#ffffff").WithAlpha(0.04f));
        p.Circle(40, 520, 190, Color.Hex("#ffffff").WithAlpha(0.03f));
        p.Circle(380, 800, 120, Color.Hex("#7fd1ff").WithAlpha(0.05f));
    }));

    public static readonly Sprite Coin = SpriteLibrary.Add(new Sprite("Demo.Coin", 64, 64, p =>
    {
        p.Circle(32, 34, 29, Color.Hex("#a86b0c"));
        p.Circle(32, 31, 29, Color.Hex("#e9a81c"));
        p.Circle(32, 31, 23, Color.Hex("#f8cd4a"));
        p.Ring(32, 31, 17, 20, Color.Hex("#e0a11f"));
        p.Ellipse(24, 20, 8, 4.5f, Color.White.WithAlpha(0.55f));
    }));

    public static readonly Sprite Crate = SpriteLibrary.Add(new Sprite("Demo.Crate", 64, 64, p =>
    {
        p.RoundRect(4, 10, 56, 50, 6, Color.Hex("#7a4a1d"));
        p.RoundRect(4, 6, 56, 50, 6, Color.Hex("#c4843f"));
        p.Rect(4, 22, 56, 4, Color.Hex("#9a5f2a"));
        p.Rect(4, 38, 56, 4, Color.Hex("#9a5f2a"));
        p.Line(10, 12, 54, 50, 5, Color.Hex("#a86a30"));
        p.RoundRect(8, 9, 48, 5, 2.5f, Color.White.WithAlpha(0.25f));
    }));

    public static readonly Sprite Gear = SpriteLibrary.Add(new Sprite("Demo.Gear", 64, 64, p =>
    {
        // Ten teeth of four points each fill these 40 slots exactly, so a change to the number of
        // teeth needs a new buffer size.
        Span<Vector2> pts = stackalloc Vector2[40];
        const int teeth = 10;
        for (var i = 0; i < teeth; i++)
        {
            // Each tooth gets 36 degrees: it rises from radius 22 to 30 by 5.4 degrees, stays out
            // until 16.2 and is back at 21.6. The rest is the valley before the next tooth.
            var a0 = MathF.Tau * i / teeth;
            var step = MathF.Tau / teeth;
            pts[i * 4 + 0] = Polar(32, 32, 22, a0);
            pts[i * 4 + 1] = Polar(32, 32, 30, a0 + step * 0.15f);
            pts[i * 4 + 2] = Polar(32, 32, 30, a0 + step * 0.45f);
            pts[i * 4 + 3] = Polar(32, 32, 22, a0 + step * 0.6f);
        }
        p.Polygon(pts, Color.Hex("#8fa3bf"));
        p.Circle(32, 32, 19, Color.Hex("#b8c7db"));
        p.Circle(32, 32, 8, Ink);
    }));

    public static readonly Sprite Star = SpriteLibrary.Add(new Sprite("Demo.Star", 64, 64, p =>
    {
        Span<Vector2> outer = stackalloc Vector2[10];
        Span<Vector2> inner = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starting at -90 degrees puts the first tip straight up, at (32, 4). Steps of 36
            // degrees then alternate between tips and notches, and both outlines share the angles
            // so that the border follows the star.
            var a = -MathF.PI / 2 + MathF.PI * i / 5;
            outer[i] = Polar(32, 34, i % 2 == 0 ? 30 : 13, a);
            inner[i] = Polar(32, 34, i % 2 == 0 ? 23 : 9, a);
        }
        p.Polygon(outer, Color.Hex("#e58a00"));
        p.Polygon(inner, Color.Hex("#ffd23f"));
    }));

    public static readonly Sprite Button = SpriteLibrary.Add(new Sprite("Demo.Button", 300, 84, p =>
    {
        // The dark shape sits 8 units lower than the face painted over it, so a lip shows along
        // the bottom.
        p.RoundRect(0, 8, 300, 76, 24, Color.Hex("#237a34"));
        p.RoundRect(0, 0, 300, 76, 24, Color.Hex("#46c35a"));
        p.RoundRect(10, 5, 280, 28, 14, Color.White.WithAlpha(0.2f));
    }));

    public static readonly Sprite Bar = SpriteLibrary.Add(new Sprite("Demo.Bar", 400, 34, p =>
    {
        // A radius of 17 is half the height of 34, which makes the ends fully round.
        p.RoundRect(0, 0, 400, 34, 17, Color.Hex("#ff9f1c"));
        p.RoundRect(8, 4, 384, 11, 5.5f, Color.White.WithAlpha(0.3f));
    }));

    public static readonly Sprite Ring = SpriteLibrary.Add(new Sprite("Demo.Ring", 96, 96, p =>
    {
        p.Ring(48, 48, 34, 46, Color.Hex("#4cc9f0"));
    }));

    private static Vector2 Polar(float cx, float cy, float r, float a) => new(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
}
