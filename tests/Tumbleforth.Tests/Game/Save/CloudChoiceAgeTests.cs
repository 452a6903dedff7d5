using Tumbleforth.Engine.Platform;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.Save;

/// <summary>
/// The choice between two factories says how old this computer's figures are by the clock, for as
/// long as it stays open, not "just now" for ever.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class CloudChoiceAgeTests
{
    private static readonly DateTime Asked = new(2026, 3, 14, 9, 26, 0, DateTimeKind.Utc);

    public static TheoryData<double, string> Ages => new()
    {
        // minutes the choice stayed open, how this computer's side reads
        { 0, "Saved: just now" },
        { 0.9, "Saved: just now" },
        { 1, "Saved: 1 minute ago" },
        { 59.5, "Saved: 59 minutes ago" },
        { 60, "Saved: 1 hour ago" },
        { 5 * 60 + 30, "Saved: 5 hours ago" },
        { 24 * 60 + 4, "Saved: 2026-03-14 10:26" }, // a day on: the moment itself, in local time (UTC+1 here)
        { -30, "Saved: just now" },                 // the clock was set back meanwhile
    };

    [Theory]
    [MemberData(nameof(Ages))]
    public void This_computer_s_figures_age_with_the_clock_while_the_choice_is_open(double minutes, string expected)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+1", TimeSpan.FromHours(1), "UTC+1", "UTC+1");
        var clock = new ManualClock(Asked.AddHours(-3), zone);
        using var scene = new GameScene(clock: clock);
        scene.StopProduction();
        var host = scene.Host;
        clock.UtcNow = Asked;
        var choice = host.World.Get<CloudChoicePanel>();
        choice.Ask(new SaveSummary(3, 1_500, 2), new SaveSummary(12, 4_500_000, 4), Asked.AddDays(-2), _ => { });
        host.Step(2);
        Assert.EndsWith("Saved: just now", choice.thisText!.Text);

        clock.UtcNow = Asked.AddMinutes(minutes);
        host.Step(2);

        Assert.EndsWith(expected, choice.thisText.Text);
        Assert.StartsWith("Level 3\n", choice.thisText.Text);
        Assert.EndsWith("Saved: 2026-03-12 10:26", choice.cloudText!.Text); // the account's side keeps its moment
    }
}
