/*
 * Builds the demo scene in a headless host, moves it on with taps or game time and reads the
 * result back from nodes found by path.
 */
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Tests.Content;

/// <summary>The controls demo works through the real input path, headless.</summary>
public sealed class DemoSceneTests
{
    [Fact]
    public void Tapping_the_button_counts_clicks()
    {
        using var host = new HeadlessHost();
        Tumbleforth.Content.Demo.DemoScene.Build(host.World);
        host.Step();

        host.Tap("Canvas/TapButton");
        host.Tap("Canvas/TapButton");
        // After these frames the button's scale must be back at exactly one.
        host.Step(30);

        Assert.Equal("Clicks: 2", host.ReadLabel("Canvas/Clicks"));
        Assert.Equal(System.Numerics.Vector2.One, host.Find("Canvas/TapButton").Scale);
    }

    [Fact]
    public void The_bar_fills_with_time_and_shows_its_percentage()
    {
        using var host = new HeadlessHost();
        Tumbleforth.Content.Demo.DemoScene.Build(host.World);

        host.RunFor(3);

        var bar = host.Find<Picture>("Canvas/Progress/Fill");
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        // The percentage is cut off, not rounded: a fill of 0.499 has to read 49%.
        Assert.Equal(((int)(bar.FillAmount * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%", host.ReadLabel("Canvas/Progress/Percent"));
    }
}
