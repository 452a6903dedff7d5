using System.Numerics;
using Tumbleforth.Desktop.Rendering;

namespace Tumbleforth.Desktop.Tests;

/// <summary>Quads for the frame comparison's tests, built as the draw list records them.</summary>
internal static class TestQuads
{
    /// <summary>An upright grey quad, its texture laid straight on it (0..1 left to right, 1..0 top to bottom).</summary>
    public static DrawCommand Upright(float x0, float y0, float x1, float y1, uint texture, byte shade, PixelRect clip) => new()
    {
        Texture = texture,
        P0 = new Vector2(x0, y0),
        P1 = new Vector2(x0, y1),
        P2 = new Vector2(x1, y1),
        P3 = new Vector2(x1, y0),
        T0 = new Vector2(0, 1),
        T1 = Vector2.Zero,
        T2 = new Vector2(1, 0),
        T3 = Vector2.One,
        Color = new Draw.Rgba(shade, shade, shade, 255),
        Clip = clip,
    };
}
