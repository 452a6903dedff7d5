using System.Globalization;

namespace Tumbleforth.Desktop.Tests.Window;

/// <summary>
/// Mesa's software renderer draws rectangles from textures kept in the window's byte order on a
/// fast path of its own, which got tinted quads wrong (green and see-through). The game keeps its
/// sprite textures so and draws only untinted quads where that path takes them. The same frames,
/// with the fast path switched off for the driver (LP_PERF=no_rast_linear), must look the same:
/// tinted panels, sprites, text and fades alike.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FastPathTests(XvfbDisplay x) : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _temp = Directory.CreateTempSubdirectory("tumbleforth-fastpath-").FullName;

    /// <summary>A colour step nobody sees: the fast path's filtering rounds a little differently at a sprite's soft edge.</summary>
    private const int Tolerance = 8;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    public static TheoryData<string, string> Scenes => new()
    {
        // window size, what is shown: the first start draws the same frames every run.
        // The welcome over the dimmed factory: cream and green panels, round buttons, a man, text.
        { "540x960", "the welcome over the first floor's choice" },
        // Pictures larger than an atlas entry have textures of their own.
        { "1080x1920", "the welcome, twice the size" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Frames_look_the_same_with_the_drivers_fast_path_and_without(string size, string scene)
    {
        var fast = Shot("fast", size, new Dictionary<string, string>());
        var usual = Shot("usual", size, new Dictionary<string, string> { ["LP_PERF"] = "no_rast_linear" });

        Assert.Equal((usual.Width, usual.Height), (fast.Width, fast.Height));
        var worst = 0;
        var differing = 0;
        (int X, int Y) at = default;
        for (var y = 0; y < usual.Height; y++)
        {
            for (var px = 0; px < usual.Width; px++)
            {
                var a = fast.Pixel(px, y);
                var b = usual.Pixel(px, y);
                var d = Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Abs(a.B - b.B));
                if (d <= Tolerance) continue;
                differing++;
                if (d > worst) (worst, at) = (d, (px, y));
            }
        }
        Assert.True(differing == 0,
            $"{scene} at {size}: {differing} pixels differ by more than {Tolerance}, the most ({worst}) at {at}: " +
            $"fast {fast.Pixel(at.X, at.Y)}, usual {usual.Pixel(at.X, at.Y)}");
    }

    private PngImage Shot(string name, string size, Dictionary<string, string> environment)
    {
        var shot = Path.Combine(_temp, name + ".png");
        var result = GameProcess.Run(
            ["--frames", "90", "--window-size", size, "--screenshot", shot, "--data-dir", Path.Combine(_temp, "data-" + name),
             "--no-audio", "--fixed-step", (1 / 60.0).ToString("0.0000000", CultureInfo.InvariantCulture)],
            x.Require(), Timeout, _temp, environment: environment);
        Assert.True(result.ExitCode == 0 && File.Exists(shot), $"{name}: {result}");
        return PngImage.Load(shot);
    }
}
