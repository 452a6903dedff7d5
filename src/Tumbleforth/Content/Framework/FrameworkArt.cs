/*
 * Holds the palette shared by the framework's loading page and tip, and paints the loading wheel
 * once as a still sprite, leaving its motion to the node that shows it.
 */
using Tumbleforth.Engine.Graphics;

namespace Tumbleforth.Content.Framework;

/// <summary>Colours and sprites of the framework's pages.</summary>
internal static class FrameworkArt
{
    public static readonly Color Mask = new(0.02f, 0.03f, 0.06f, 0.62f);
    public static readonly Color Panel = Color.Hex("#1f2b3d");
    public static readonly Color PanelEdge = Color.Hex("#3b5272");
    public static readonly Color Accent = Color.Hex("#ffc23d");
    public static readonly Color Text = Color.Hex("#eef3fa");
    public static readonly Color TipBack = new(0.06f, 0.08f, 0.12f, 0.94f);

    /// <summary>Twelve dots round a circle, fading behind the brightest one; turned by a spinner.</summary>
    public static readonly Sprite Spinner = SpriteLibrary.Add(new Sprite("framework.spinner", 96, 96, p =>
    {
        const int dots = 12;
        for (var i = 0; i < dots; i++)
        {
            var angle = i * MathF.PI * 2 / dots;
            // Sine for x and minus cosine for y put dot 0 at the top, (48, 14), and dot 3 at (82,
            // 48).
            var cx = 48 + MathF.Sin(angle) * 34;
            var cy = 48 - MathF.Cos(angle) * 34;
            // The cast avoids integer division, which would give every dot strength 1. Strength
            // falls from 1 to 1/12, so the radius goes from 8 to about 4.8.
            var strength = 1f - i / (float)dots;
            var r = 4.5f + 3.5f * strength;
            p.Circle(cx, cy, r, Accent.WithAlpha(0.2f + 0.8f * strength));
        }
    }));
}
