using Tumbleforth.Content;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Game;
using static Tumbleforth.Tests.Game.FirstSession.FirstSessionSteps;

namespace Tumbleforth.Tests.Game.FirstSession;

/// <summary>
/// Once COLLECT is pressed the bonus is the player's: while its coin flies to the top bar and the
/// balance counts up (over a second and a half the panel is still on its way out), a tap beside
/// the card reaches the factory, never the tip that asks to collect what was just collected; a
/// quick second click on COLLECT lands on the card and nowhere else.
/// </summary>
public sealed class RewardClosingTapTests
{
    private const string Collect = "Canvas/RewardPanel/Background/Card/Collect";

    private static GameScene CollectedJustNow()
    {
        var scene = LevelUpPanel();
        var host = scene.Host;
        host.Tap("Canvas/PanelBonusLvlUp/Card/Free");
        host.RunUntil(() => host.Find(Collect).ActiveInHierarchy, 3, "the reward panel's COLLECT");
        host.Step(5);
        host.Tap(Collect);
        return scene;
    }

    public static TheoryData<string, double, string> TapsBeside => new()
    {
        // What the player taps, how long after COLLECT, the panel it opens.
        { "the gem count", 0, "Canvas/GemExchangePanel" },
        { "the gem count", 0.5, "Canvas/GemExchangePanel" },
        { "the first floor's level badge", 0, "Canvas/UpgradeFloorPanel" },
        { "the first floor's level badge", 1.0, "Canvas/UpgradeFloorPanel" },
    };

    [Theory]
    [MemberData(nameof(TapsBeside))]
    public void A_tap_beside_the_card_while_the_collected_bonus_flies_home_reaches_the_factory(string what, double after, string opens)
    {
        using var scene = CollectedJustNow();
        var host = scene.Host;
        var reward = scene.GM.rewardPanel!;
        host.RunFor(after);
        Assert.True(reward.IsShown, "the panel is still on its way out");

        var at = what == "the gem count"
            ? HeadlessHost.CentreOf(host.Find(Gems))
            : HeadlessHost.CentreOf(host.World.Get<UpdateData>().workersMachinery[0].GetChild(0).GetChild(0));
        var hit = host.World.Router.HitTestAt(at);
        host.TapAt(at);
        host.Step(3);

        Assert.True(host.Find(opens).ActiveInHierarchy, $"a tap on {what} {after} s after COLLECT opened nothing (it hit {hit?.Path ?? "nothing"})");
        Assert.DoesNotContain(PanelTaps.RewardTip, TipsOnScreen(host));
    }

    [Fact]
    public void Taps_on_the_fading_card_land_on_it_and_the_bonus_is_paid_once()
    {
        using var scene = LevelUpPanel();
        var host = scene.Host;
        host.Tap("Canvas/PanelBonusLvlUp/Card/Free");
        host.RunUntil(() => host.Find(Collect).ActiveInHierarchy, 3, "the reward panel's COLLECT");
        host.Step(5);
        scene.StopProduction();
        scene.GM.storageBoxesProfits.Clear();
        scene.GM.amountBoxesStore = 0;
        var reward = scene.GM.rewardPanel!.rewardCoins;
        var coins = scene.GM.coins;
        var card = host.Find("Canvas/RewardPanel/Background/Card");
        // COLLECT's place (a double click's second click) and the title, which lies over the first floor's machines.
        var points = new[] { HeadlessHost.CentreOf(host.Find(Collect)), HeadlessHost.CentreOf(card.Find("Title")!) };

        host.TapAt(points[0]);
        foreach (var at in points)
        {
            var hit = host.World.Router.HitTestAt(at);
            Assert.True(Tumbleforth.Engine.Input.HitTest.IsSelfOrBelow(hit, card), $"a tap at {at} on the fading card would land on {hit?.Path ?? "nothing"}");
            host.TapAt(at);
        }
        host.Step(3);

        foreach (var panel in new[] { "Canvas/UpgradeFloorPanel", "Canvas/UpgradeDeliveryPanel", "Canvas/GemExchangePanel" })
            Assert.False(host.Find(panel).ActiveInHierarchy, "a tap went through the card and opened " + panel);
        Assert.Empty(TipsOnScreen(host));
        host.RunUntil(() => !scene.GM.rewardPanel.IsShown, 5, "the reward panel to close");
        Assert.Equal(coins + reward, scene.GM.coins);
    }
}
