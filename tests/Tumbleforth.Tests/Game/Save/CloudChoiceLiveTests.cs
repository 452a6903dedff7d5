using Tumbleforth.Engine.Platform;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.Save;

/// <summary>
/// The choice between two factories shows this computer's factory as it stands while the choice
/// is open (it goes on earning underneath), so the player compares what keeping it would keep.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class CloudChoiceLiveTests
{
    private static readonly DateTime Asked = new(2026, 3, 14, 9, 26, 0, DateTimeKind.Utc);
    private const string First = "Level 3\n1.5K coins\n2 floors\n\n" + CloudChoicePanel.PlayingNow;

    public static TheoryData<double, double, bool> Changes => new()
    {
        // coins earned meanwhile, seconds after the ask, whether this computer's side reads them yet
        { 0, 5, false },
        { 2_000_000, 0.5, false }, // looked at once a second, not every frame
        { 2_000_000, 1.5, true },
        { 4_200_000, 60, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void This_computer_s_side_follows_the_factory_while_the_choice_is_open(double earned, double seconds, bool shown)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+1", TimeSpan.FromHours(1), "UTC+1", "UTC+1");
        var clock = new ManualClock(Asked, zone);
        using var scene = new GameScene(clock: clock);
        scene.StopProduction();
        var host = scene.Host;
        var balance = 1_500.0;
        var choice = host.World.Get<CloudChoicePanel>();
        choice.Ask(() => new SaveSummary(3, balance, 2), new SaveSummary(12, 4_500_000, 4), Asked.AddDays(-2), _ => { });
        host.Step(2);
        Assert.Equal(First, choice.thisText!.Text);

        balance += earned;
        host.RunFor(seconds);

        if (shown) Assert.Equal("Level 3\n" + NumberSystem.Output(balance) + " coins\n2 floors\n\n" + CloudChoicePanel.PlayingNow, choice.thisText.Text);
        else Assert.Equal(First, choice.thisText.Text);
        Assert.EndsWith("Saved: 2026-03-12 10:26", choice.cloudText!.Text); // the account's side keeps its moment
    }

    [Fact]
    public void In_the_game_the_choice_reads_the_balance_the_factory_has_now()
    {
        using var scene = new GameScene();
        scene.StopProduction();
        var host = scene.Host;
        var choice = host.World.Get<CloudChoicePanel>();
        choice.Ask(() => SaveSummary.Of(CloudSaveText.Of(host.World)), new SaveSummary(12, 4_500_000, 4), null, _ => { });
        host.Step(2);
        var shownFirst = choice.thisText!.Text;

        scene.GM.coins += 3e9;
        host.RunFor(1.5);

        Assert.NotEqual(shownFirst, choice.thisText.Text);
        Assert.Contains(NumberSystem.Output(scene.GM.coins) + " coins", choice.thisText.Text, StringComparison.Ordinal);
    }
}
