/*
 * Holds a colour as four floats, parses it from hex text and derives new values from it without
 * changing the original.
 */
namespace Tumbleforth.Engine.Graphics;

/// <summary>A colour with alpha, each channel 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>From a hex text such as "#1e2a3c" or "#1e2a3cff".</summary>
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        byte B(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        // Six digits leave alpha at 1; "1e" gives 30 / 255, and fewer than six digits throw.
        return new Color(B(0) / 255f, B(2) / 255f, B(4) / 255f, s.Length >= 8 ? B(6) / 255f : 1f);
    }

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Blends alpha too, and t is not clamped.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
