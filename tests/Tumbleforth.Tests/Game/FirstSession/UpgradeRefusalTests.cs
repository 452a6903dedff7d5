using Tumbleforth.Engine.Hosting;
using Tumbleforth.Game;
using static Tumbleforth.Tests.Game.FirstSession.FirstSessionSteps;

namespace Tumbleforth.Tests.Game.FirstSession;

/// <summary>
/// The upgrade panel's greyed UPGRADE button says why it buys nothing, as a floor's buy button
/// does: the price above the balance, in the figures the panel shows, or the track at its top.
/// </summary>
public sealed class UpgradeRefusalTests
{
    private const string Card = "Canvas/UpgradeFloorPanel/Card";

    public static TheoryData<string, string, bool> Refusals => new()
    {
        // Multiplier picked, what the tip says (COINS and PRICE stand for the figures on show), by the U key rather than a tap.
        { "1", "Not enough coins: COINS of PRICE.", false },
        { "100", "Not enough coins: COINS of PRICE.", false },
        { "top", UIUpdateBehavior.MaxTip, false },
        { "1", "Not enough coins: COINS of PRICE.", true },
        { "top", UIUpdateBehavior.MaxTip, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_tap_on_the_greyed_UPGRADE_button_says_why_and_buys_nothing(string multiplier, string said, bool byKey)
    {
        using var scene = FirstFloor();
        var host = scene.Host;
        scene.StopProduction();
        scene.GM.storageBoxesProfits.Clear();
        scene.GM.amountBoxesStore = 0;
        var income = host.World.Get<Income>();
        income.ChangeCoins(10 - scene.GM.coins); // too few for any level
        var track = host.World.Get<UpdateData>().Track(UpdateData.FloorKey(0));
        if (multiplier == "top") track.currentUpdate = track.maxUpdate;
        host.TapAt(HeadlessHost.CentreOf(host.World.Get<UpdateData>().workersMachinery[0].GetChild(0).GetChild(0)));
        host.Step(3);
        Assert.True(host.Find("Canvas/UpgradeFloorPanel").ActiveInHierarchy, "the floor's panel did not open");
        if (multiplier != "top") host.Tap(Card + "/" + multiplier);
        var level = track.currentUpdate;
        var coins = scene.GM.coins;
        var expected = said.Replace("COINS", host.ReadLabel("Canvas/TopBar/Coins"), StringComparison.Ordinal)
            .Replace("PRICE", host.ReadLabel(Card + "/Buy/Cost"), StringComparison.Ordinal);

        if (byKey) host.PressKey(Tumbleforth.Engine.Input.Key.U);
        else host.Tap(Card + "/Buy");
        host.Step(2);

        Assert.Contains(expected, TipsOnScreen(host));
        Assert.Equal(level, track.currentUpdate);
        Assert.Equal(coins, scene.GM.coins);
    }
}
