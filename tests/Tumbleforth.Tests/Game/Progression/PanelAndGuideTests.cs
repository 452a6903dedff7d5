using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.Progression;

/// <summary>A bonus panel with nothing to pay, and the guide's upgrade step when the floor panel is already open.</summary>
public sealed class PanelAndGuideTests
{
    private static void Quiet(HeadlessHost host)
    {
        foreach (var n in host.World.Get<UpdateData>().workersMachinery)
        {
            if (n.GetComponent<WorkerMachineryBehavior>() is { } line) line.Enabled = false;
        }
        host.Find<CarArrivalTime>("Canvas/Factory/Viewport/Content/TruckTimer/Time").Enabled = false;
    }

    public static TheoryData<string, double, bool> Offers => new()
    {
        // panel, free amount, whether it stays on screen
        { ProgressionFixture.OfflinePanel, 0, false },
        { ProgressionFixture.OfflinePanel, -3, false },
        { ProgressionFixture.OfflinePanel, 0.01, true },
        { ProgressionFixture.BonusPanel, 0, false },
        { ProgressionFixture.BonusPanel, 10000, true },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void A_bonus_panel_with_nothing_to_pay_hides_itself_when_shown(string path, double free, bool stays)
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        var panel = f.Host.Find<UIGetBonusCoins>(path);
        var events = ((RecordingAnalytics)f.Host.Services.Analytics).Events;
        events.Clear();
        panel.Offer(free, 2 * free);
        panel.Node.SetActive(true);
        Assert.Equal(stays, panel.Node.ActiveSelf);
        f.Host.Step(2);
        Assert.Equal(stays, panel.Node.ActiveSelf);
        // The offline panel counts its opening even when it has nothing to offer.
        Assert.Equal(path == ProgressionFixture.OfflinePanel ? 1 : 0, events.Count(e => e == "OfflineEarningsHUDOpen"));
    }

    // Panel, free amount: Back (Esc) takes the free amount, as the free button does; only the
    // offline panel marks its doubled amount as the reward route's.
    [Theory]
    [InlineData(ProgressionFixture.OfflinePanel, 1234, "\n(Ads)")]
    [InlineData(ProgressionFixture.BonusPanel, 10000, "")]
    public void Back_on_a_bonus_panel_takes_the_free_amount(string path, double free, string doubledSuffix)
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        Quiet(f.Host);
        var panel = f.Host.Find<UIGetBonusCoins>(path);
        panel.Offer(free, 2 * free);
        panel.Node.SetActive(true);
        Assert.Equal(NumberSystem.Output(free), f.Host.ReadLabel(path + "/Card/Free/Amount"));
        Assert.Equal(NumberSystem.Output(2 * free) + doubledSuffix, f.Host.ReadLabel(path + "/Card/Doubled/Amount"));
        f.Host.Back();
        Assert.False(panel.Node.ActiveSelf);
        Assert.True(f.Host.Find("Canvas/RewardPanel").ActiveInHierarchy);
        Assert.Equal(free, f.GM.rewardPanel!.rewardCoins);
    }

    [Fact]
    public void A_level_up_whose_bonus_is_0_shows_no_bonus_panel()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        Quiet(f.Host);
        // A scene whose bonus seed is 0 pays nothing on any level.
        for (var i = 0; i < f.LV.bonusCoins.Count; i++) f.LV.bonusCoins[i] = 0;
        f.LV.IncreaseExpLvl(400);
        f.Host.RunUntil(() => f.LV.LevelUpClickable, 5, "the full bar to light the level-up button");
        f.Host.Tap(ProgressionFixture.LevelUp);
        Assert.Equal(2, f.LV.currentLvl);
        Assert.False(f.Host.Find(ProgressionFixture.BonusPanel).ActiveSelf);
    }

    // Which upgrade panel is open when the first upgrade becomes affordable at step 2 of the guide.
    [Theory]
    [InlineData("floor", TutorialStep.ButtonUpgradeFloor)]        // already where the step leads: done at once
    [InlineData("delivery", TutorialStep.AvailableUpgradeFloor)]  // the truck's panel: the hint waits
    [InlineData("none", TutorialStep.AvailableUpgradeFloor)]      // the floor's button is pointed at
    public void The_upgrade_step_finishes_at_once_when_the_floor_panel_is_already_open(string open, TutorialStep after)
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        Quiet(f.Host);
        Assert.Equal(TutorialStep.AvailableUpgradeFloor, f.T.currentStep);
        Assert.True(f.GM.coins < 50);
        var hint2 = f.T.ObjectStep[(int)TutorialStep.AvailableUpgradeFloor]!;
        var hint3 = f.T.ObjectStep[(int)TutorialStep.ButtonUpgradeFloor]!;
        Assert.False(hint2.ActiveSelf);

        if (open == "floor")
        {
            var badge = f.UD.workersMachinery[0].GetChild(1);
            f.Host.TapAt(HeadlessHost.CentreOf(badge));
            Assert.True(f.Host.Find<UIUpdateBehavior>("Canvas/UpgradeFloorPanel").IsShown);
        }
        else if (open == "delivery")
        {
            f.Host.Tap("Canvas/Factory/Viewport/Content/Road/DELIVERY");
            Assert.True(f.Host.Find<UIUpdateBehavior>("Canvas/UpgradeDeliveryPanel").IsShown);
        }
        // Opening a panel while the step's hint is hidden moves nothing.
        Assert.Equal(TutorialStep.AvailableUpgradeFloor, f.T.currentStep);

        f.Host.World.Get<Income>().ChangeCoins(60 - f.GM.coins);
        Assert.Equal(after, f.T.currentStep);
        Assert.Equal((int)after, f.Store.GetInt(SaveKeys.TutorialStep));
        Assert.Equal(open == "none", hint2.ActiveSelf);
        Assert.Equal(open == "floor", hint3.ActiveSelf);
    }
}
