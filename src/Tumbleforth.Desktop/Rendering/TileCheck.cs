using Raylib_cs;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// With <c>TUMBLEFORTH_CHECK_TILES=1</c> every raster too large for the atlas, which is painted
/// tile by tile, is also painted whole into a supersampled target of its own and the two are
/// compared; the count that differ is logged at the end ("tile check: ..."). It paints each such
/// raster twice and reads both back, so it is for tests only.
/// </summary>
/// <remarks>
/// Painted at another place a shape's edge can fall the other side of a sample, and the shrink
/// samples between texels with the sampler's rounding, so a pixel may be off by a level or, on a
/// rare edge, by a sample's share. A raster differs when more than one pixel in ten thousand is
/// off by more than two levels of 255.
/// </remarks>
internal sealed unsafe class TileCheck
{
    public const string Variable = "TUMBLEFORTH_CHECK_TILES";
    private const int Levels = 2;

    public int Compared { get; private set; }
    public int Differed { get; private set; }

    public static TileCheck? FromEnvironment() => Environment.GetEnvironmentVariable(Variable) == "1" ? new TileCheck() : null;

    /// <summary>Compares the tiled raster with the whole one (both the same size); frees neither.</summary>
    public void Compare(string name, Texture2D tiled, Texture2D whole)
    {
        var a = Raylib.LoadImageFromTexture(tiled);
        var b = Raylib.LoadImageFromTexture(whole);
        try
        {
            Compared++;
            var off = 0;
            var first = -1;
            var largest = 0;
            var pa = (byte*)a.Data;
            var pb = (byte*)b.Data;
            var pixels = a.Width * a.Height;
            for (var i = 0; i < pixels; i++)
            {
                var most = 0;
                for (var c = 0; c < 4; c++) most = Math.Max(most, Math.Abs(pa[i * 4 + c] - pb[i * 4 + c]));
                largest = Math.Max(largest, most);
                if (most <= Levels) continue;
                if (first < 0) first = i;
                off++;
            }
            if (off == 0) return;
            var differs = off * 10_000L > pixels;
            if (differs) Differed++;
            var text = $"tile check: {name} ({a.Width} x {a.Height}) has {off} pixels off by more than {Levels} (up to {largest}), the first at x {first % a.Width}, y {first / a.Width}";
            if (differs) Log.Warning(text);
            else Log.Info(text);
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    public void Report() => Log.Info($"tile check: {Compared} rasters painted in tiles, {Differed} differed from the whole");
}
