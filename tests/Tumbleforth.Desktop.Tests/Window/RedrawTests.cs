using System.Globalization;
using System.Text.RegularExpressions;

namespace Tumbleforth.Desktop.Tests.Window;

/// <summary>
/// A frame that keeps part of the last picture must look exactly like the frame drawn whole. The
/// game draws every such frame a second time whole and compares the two (TUMBLEFORTH_CHECK_REDRAW),
/// in the real window under Xvfb, over scenes where things move, appear, fade and go.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class RedrawTests(XvfbDisplay x) : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _temp = Directory.CreateTempSubdirectory("tumbleforth-redraw-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    public static TheoryData<string, string, int, int> Scenes => new()
    {
        // name, start actions, frames, at least this many frames must keep part of the picture
        { "a still factory of 20 floors, boxes on the belts and the lift, the truck coming and going", "\"skip-intro\",\"coins:1e12\",\"floors:20\",\"scroll:0.5\"", 400, 300 },
        // Scrolling moves the factory's picture along with it; the bars over it stay.
        { "the factory scrolled top to bottom and back, stopping at the ends", "\"skip-intro\",\"coins:1e12\",\"floors:6\",\"scroll-tour:3\"", 400, 300 },
        { "twenty floors scrolled through slowly", "\"skip-intro\",\"coins:1e12\",\"floors:20\",\"scroll-tour:30\"", 400, 300 },
        // The boosters' sparkles soon float over the whole window: from then on every frame is drawn whole.
        { "both boosters running on the ground floor", "\"skip-intro\",\"coins:1e6\",\"booster:production\",\"booster:truck\"", 300, 10 },
        { "the first start: the intro, then the choice of the first product", "", 300, 100 },
        { "the settings opened over the factory, then the saves", "\"skip-intro\",\"settings\",\"wait:1\",\"saves\"", 300, 100 },
        { "the offline earnings panel after two hours away", "\"skip-intro\",\"offline:7200\"", 300, 100 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_frame_drawn_in_part_is_the_frame_drawn_whole(string scene, string actions, int frames, int atLeast)
    {
        var data = Path.Combine(_temp, "data");
        var config = Path.Combine(_temp, "redraw.json");
        File.WriteAllText(config, "{\"DevPanel\":{\"UnlockCode\":\"123321\",\"StartActions\":[" + actions + "]}}");
        var result = GameProcess.Run(
            ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--config", config, "--no-audio", "--fixed-step", "0.0166667"],
            x.Require(), Timeout, _temp, environment: new Dictionary<string, string> { ["TUMBLEFORTH_CHECK_REDRAW"] = "1" });

        Assert.True(result.ExitCode == 0, $"{scene}: {result}");
        var log = File.ReadAllText(Path.Combine(data, "tumbleforth.log"));
        var m = CheckLine().Match(log);
        Assert.True(m.Success, $"{scene}: the log has no redraw check line\n{log}");
        var partial = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        var differed = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(differed == 0, $"{scene}: {differed} of {partial} frames drawn in part differed from the whole frame\n{WrongPixels(log)}");
        Assert.True(partial >= atLeast, $"{scene}: only {partial} of {frames} frames kept part of the last picture (expected at least {atLeast})");
    }

    [Theory]
    // Workers, boxes, the lift and the truck move; the walls, floors, labels and bars stay.
    [InlineData("a still factory", "\"scroll:0.5\"")]
    // The picture moves with the factory; the band it uncovers and what moves on the floors is drawn again.
    [InlineData("a factory scrolled through", "\"scroll-tour:20\"")]
    public void The_factory_draws_again_only_a_small_part_of_the_window(string scene, string scroll)
    {
        var data = Path.Combine(_temp, "data");
        var config = Path.Combine(_temp, "still.json");
        var times = Path.Combine(_temp, "frames.txt");
        File.WriteAllText(config, "{\"DevPanel\":{\"UnlockCode\":\"123321\",\"StartActions\":[\"skip-intro\",\"coins:1e12\",\"floors:20\"," + scroll + "]}}");
        var result = GameProcess.Run(
            ["--frames", "300", "--data-dir", data, "--config", config, "--no-audio", "--fixed-step", "0.0166667", "--frame-times", times],
            x.Require(), Timeout, _temp);

        Assert.True(result.ExitCode == 0, result.ToString());
        var shares = File.ReadAllLines(times).Skip(100)
            .Select(l => double.Parse(l.Split(' ')[10], CultureInfo.InvariantCulture)).ToArray();
        Assert.NotEmpty(shares);
        var small = shares.Count(s => s < 0.5);
        Assert.True(small >= shares.Length * 0.9, $"{scene}: only {small} of {shares.Length} frames drew less than half the window again: {string.Join(' ', shares.Take(40))}");
    }

    private static string WrongPixels(string log) => string.Join('\n', log.Split('\n').Where(l => l.Contains("redraw check: frame", StringComparison.Ordinal)));

    [GeneratedRegex(@"redraw check: (\d+) frames drawn in part, (\d+) differed")]
    private static partial Regex CheckLine();
}
