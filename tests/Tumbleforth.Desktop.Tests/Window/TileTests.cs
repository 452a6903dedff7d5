using System.Globalization;
using System.Text.RegularExpressions;

namespace Tumbleforth.Desktop.Tests.Window;

/// <summary>
/// A picture too large for the sprite atlas is painted tile by tile through the painting target;
/// it must come out as the picture painted whole. The game paints every such picture both ways
/// and compares them (TUMBLEFORTH_CHECK_TILES), in the real window under Xvfb.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class TileTests(XvfbDisplay x) : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _temp = Directory.CreateTempSubdirectory("tumbleforth-tiles-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    public static TheoryData<string, string, int> Sizes => new()
    {
        // window size, start actions, at least this many pictures painted in tiles
        // The sky behind the factory is taller than a tile: two, one over the other.
        { "540x960", "\"skip-intro\",\"coins:1e12\",\"floors:20\",\"scroll:1\"", 1 },
        // Walls, covers, the ground and the sky wider than a tile too: tiles side by side.
        { "1080x1920", "\"skip-intro\",\"coins:1e12\",\"floors:20\",\"scroll:1\"", 8 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_picture_painted_in_tiles_is_the_picture_painted_whole(string size, string actions, int atLeast)
    {
        var data = Path.Combine(_temp, "data");
        var config = Path.Combine(_temp, "tiles.json");
        File.WriteAllText(config, "{\"DevPanel\":{\"UnlockCode\":\"123321\",\"StartActions\":[" + actions + "]}}");
        var result = GameProcess.Run(
            ["--frames", "40", "--window-size", size, "--data-dir", data, "--config", config, "--no-audio", "--fixed-step", "0.0166667"],
            x.Require(), Timeout, _temp, environment: new Dictionary<string, string> { ["TUMBLEFORTH_CHECK_TILES"] = "1" });

        Assert.True(result.ExitCode == 0, $"{size}: {result}");
        var log = File.ReadAllText(Path.Combine(data, "tumbleforth.log"));
        var m = CheckLine().Match(log);
        Assert.True(m.Success, $"{size}: the log has no tile check line\n{log}");
        var tiled = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        var differed = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(differed == 0, $"{size}: {differed} of {tiled} pictures painted in tiles differed from the picture painted whole\n{Unlike(log)}");
        Assert.True(tiled >= atLeast, $"{size}: only {tiled} pictures were painted in tiles (expected at least {atLeast})");
    }

    private static string Unlike(string log) => string.Join('\n', log.Split('\n').Where(l => l.Contains("pixels off by", StringComparison.Ordinal)));

    [GeneratedRegex(@"tile check: (\d+) rasters painted in tiles, (\d+) differed")]
    private static partial Regex CheckLine();
}
