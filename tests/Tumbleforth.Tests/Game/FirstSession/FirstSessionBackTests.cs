/*
 * Checks Back against the panels a new player meets. Each case has PanelStep play the session up
 * to its panel, confirms the panel is up, presses Back and waits for it to close. The reward panel
 * must also pay out what it held.
 */
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Game;
using static Tumbleforth.Tests.Game.FirstSession.FirstSessionSteps;

namespace Tumbleforth.Tests.Game.FirstSession;

/// <summary>Back (Esc) closes every panel a first session shows, and what the panel held is kept.</summary>
public class FirstSessionBackTests
{
    public static TheoryData<string, string> Panels => new()
    {
        { "welcome", "Canvas/TutorialHints/Welcome" },
        { "choice", "Canvas/ChooseProductPanel" },
        { "upgrade panel", "Canvas/UpgradeFloorPanel" },
        { "delivery panel", "Canvas/UpgradeDeliveryPanel" },
        { "gem exchange", "Canvas/GemExchangePanel" },
        { "level-up panel", "Canvas/PanelBonusLvlUp" },
        { "reward panel", "Canvas/RewardPanel" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Back_closes_each_panel_of_the_first_session(string step, string panel)
    {
        using var scene = PanelStep(step);
        var host = scene.Host;
        host.Step(5);
        Assert.True(host.Find(panel).ActiveInHierarchy, panel + " is up");
        // Read before Back, while the panel still holds the amount; the other panels owe nothing.
        var reward = step == "reward panel" ? host.Find<MoveToCoinsTopPanel>("Canvas/RewardPanel").rewardCoins : 0;
        // Only Back moves coins now: the floors stop and the bay is empty.
        scene.StopProduction();
        // Emptied along with the count, so a truck arriving during the wait has nothing to pay and
        // cannot upset the exact sum.
        scene.GM.storageBoxesProfits.Clear();
        scene.GM.amountBoxesStore = 0;
        var coins = scene.GM.coins;

        host.Back();
        host.RunUntil(() => !host.Find(panel).ActiveInHierarchy, 3, panel + " to close on Back");
        if (step == "reward panel") Assert.Equal(coins + reward, scene.GM.coins);
    }
}
