namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// The outline drawn round a label's glyphs: the glyph's coverage shifted eight ways (the four
/// axes and the four diagonals) by a fixed share of the em, stacked. Drawing the stack as one
/// image baked next to the glyph costs one quad where eight offset copies cost eight.
/// </summary>
internal static class GlyphRim
{
    /// <summary>Width of the rim as a share of the font size.</summary>
    public const float WidthEms = 0.07f;

    /// <summary>Share of the rim's width the diagonal copies move along each axis (the copies sit on a circle).</summary>
    public const float Diagonal = 0.7071f;

    /// <summary>Texels the rim reaches beyond the glyph's bitmap on each side at a radius in texels.</summary>
    public static int Margin(float radius) => (int)MathF.Ceiling(radius);

    /// <summary>
    /// The rim of a glyph bitmap (coverage 0-255, rows top first) at a radius in texels, on an
    /// image <see cref="Margin"/> texels larger on every side than the bitmap.
    /// </summary>
    public static byte[] Compose(ReadOnlySpan<byte> coverage, int width, int height, float radius)
    {
        var margin = Margin(radius);
        var rw = width + 2 * margin;
        var rh = height + 2 * margin;
        var canvas = new byte[rw * rh];
        for (var y = 0; y < height; y++) coverage.Slice(y * width, width).CopyTo(canvas.AsSpan((y + margin) * rw + margin, width));
        return Union(canvas, rw, rh, radius);
    }

    /// <summary>
    /// A glyph bitmap placed at (<paramref name="at"/>, <paramref name="at"/>) on an empty canvas,
    /// and its rim, at each of <paramref name="levels"/> mip levels: level k is the canvas shrunk
    /// k times by 2 x 2 boxes, and its rim the rim of that at the radius shrunk alike, which is
    /// what the eight copies make when they are drawn from that mip level. The canvas's sides
    /// must divide by 2^(levels - 1).
    /// </summary>
    public static byte[][] RimLevels(ReadOnlySpan<byte> coverage, int width, int height, float radius, int canvasWidth, int canvasHeight, int at, int levels)
    {
        var level = new byte[canvasWidth * canvasHeight];
        for (var y = 0; y < height; y++) coverage.Slice(y * width, width).CopyTo(level.AsSpan((y + at) * canvasWidth + at, width));
        var rims = new byte[levels][];
        int w = canvasWidth, h = canvasHeight;
        for (var k = 0; k < levels; k++)
        {
            if (k > 0)
            {
                level = Shrink(level, w, h);
                w /= 2;
                h /= 2;
            }
            rims[k] = Union(level, w, h, radius / (1 << k));
        }
        return rims;
    }

    /// <summary>Halves an image in each direction, each texel the mean of a 2 x 2 box (as mipmaps are made).</summary>
    public static byte[] Shrink(ReadOnlySpan<byte> src, int width, int height)
    {
        var w = Math.Max(1, width / 2);
        var h = Math.Max(1, height / 2);
        var dst = new byte[w * h];
        var x1 = width > 1 ? 1 : 0;
        var y1 = height > 1 ? width : 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = 2 * y * width + 2 * x;
                dst[y * w + x] = (byte)((src[i] + src[i + x1] + src[i + y1] + src[i + y1 + x1] + 2) >> 2);
            }
        }
        return dst;
    }

    /// <summary>
    /// The rim of a coverage image, the same size: alpha is 1 - product of (1 - coverage) over the
    /// eight copies, each sampled bilinearly at its offset (nothing outside the image), which is
    /// what the eight copies make when drawn over one another with an opaque colour.
    /// </summary>
    public static byte[] Union(ReadOnlySpan<byte> coverage, int width, int height, float radius)
    {
        var rim = new byte[width * height];
        if (width == 0 || height == 0) return rim;
        var d = radius * Diagonal;
        Span<float> ox = stackalloc float[] { radius, -radius, 0, 0, d, -d, d, -d };
        Span<float> oy = stackalloc float[] { 0, 0, radius, -radius, d, d, -d, -d };
        // Every texel's samples sit at the same fractions between texels, so each offset is a
        // whole-texel shift plus four fixed bilinear weights.
        Span<int> ix = stackalloc int[8];
        Span<int> iy = stackalloc int[8];
        Span<float> w00 = stackalloc float[8];
        Span<float> w10 = stackalloc float[8];
        Span<float> w01 = stackalloc float[8];
        Span<float> w11 = stackalloc float[8];
        for (var k = 0; k < 8; k++)
        {
            var fx = MathF.Floor(ox[k]);
            var fy = MathF.Floor(oy[k]);
            ix[k] = (int)fx;
            iy[k] = (int)fy;
            var tx = ox[k] - fx;
            var ty = oy[k] - fy;
            w00[k] = (1 - tx) * (1 - ty) / 255f;
            w10[k] = tx * (1 - ty) / 255f;
            w01[k] = (1 - tx) * ty / 255f;
            w11[k] = tx * ty / 255f;
        }
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var clear = 1f;
                for (var k = 0; k < 8; k++)
                {
                    var sx = x + ix[k];
                    var sy = y + iy[k];
                    var a = w00[k] * At(coverage, width, height, sx, sy)
                        + w10[k] * At(coverage, width, height, sx + 1, sy)
                        + w01[k] * At(coverage, width, height, sx, sy + 1)
                        + w11[k] * At(coverage, width, height, sx + 1, sy + 1);
                    clear *= 1 - a;
                }
                rim[y * width + x] = (byte)Math.Clamp((int)((1 - clear) * 255f + 0.5f), 0, 255);
            }
        }
        return rim;
    }

    private static float At(ReadOnlySpan<byte> coverage, int width, int height, int x, int y) =>
        (uint)x < (uint)width && (uint)y < (uint)height ? coverage[y * width + x] : 0f;
}
