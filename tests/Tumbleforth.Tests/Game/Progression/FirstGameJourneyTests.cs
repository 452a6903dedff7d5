/*
 * Plays the opening of the game through a headless host and checks the guide's step, the store and
 * the panels after each action. The journey test keeps one fixture from the frozen welcome to
 * level 2, so its blocks cannot be reordered: each tap relies on the state left by the one before.
 * The state tests build a fixture of their own and look at single rules: a save without a guide
 * step, a hint that is hidden, the finger's delay and the freeze. Steps are read both from the
 * running guide and from the store, since a later load sees only the store.
 */
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.Progression;

public sealed class FirstGameJourneyTests
{
    [Fact]
    public void A_new_game_is_guided_from_the_frozen_welcome_to_the_first_level_up()
    {
        using var f = new ProgressionFixture();
        var host = f.Host;

        // Frozen welcome over the open product choice; nothing is stored yet.
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.Equal(TutorialStep.Welcome, f.T.currentStep);
        Assert.True(host.Find(ProgressionFixture.Welcome).ActiveInHierarchy);
        Assert.True(f.Choice.IsShown);
        Assert.Equal("", f.Store.GetString(SaveKeys.Save));
        // The choice card's buttons already exist behind the welcome, so the guide only has to
        // uncover them.
        Assert.False(host.Find(ProgressionFixture.ChoiceCard + "/Next").GetComponent<Tumbleforth.Engine.UI.Button>() == null);

        host.Tap(ProgressionFixture.Welcome + "/Card/Start");
        Assert.Equal(TutorialStep.ChoiceTypeFloor, f.T.currentStep);
        Assert.Equal(1f, host.Time.TimeScale);

        // Pick the second product, then look at the workers and walls tabs.
        var offered = f.Choice.selectedProductsUI.ToArray();
        // The three offers must differ, or the later checks that one design left the pool while
        // another stayed could contradict each other. The array was copied before the pick, so it
        // keeps the offer as first shown.
        Assert.Equal(3, offered.Distinct().Count());
        host.Tap(ProgressionFixture.ChoiceCard + "/Slot1/Picture");
        // A pick is visible only as a child node with this name under the picture, so the test
        // looks for the node.
        Assert.NotNull(host.Find(ProgressionFixture.ChoiceCard + "/Slot1/Picture").Find(UIChooseProduct.DawName));
        host.Tap(ProgressionFixture.ChoiceCard + "/Tab1");
        Assert.Equal(Tutorial.WorkerText, host.ReadLabel("Canvas/ChooseProductPanel/TutorialChoiceHint/Text"));
        // Tab1 was opened directly, so one press of Next moves from workers to walls.
        host.Tap(ProgressionFixture.ChoiceCard + "/Next");
        Assert.Equal(CHOICE.Walls, f.Choice.choice);
        Assert.Equal(Tutorial.WallText, host.ReadLabel("Canvas/ChooseProductPanel/TutorialChoiceHint/Text"));
        // No worker or wall was picked; Done still completes the choice.
        host.Tap(ProgressionFixture.ChoiceCard + "/Done");

        Assert.False(f.Choice.IsShown);
        Assert.Equal(TutorialStep.AvailableUpgradeFloor, f.T.currentStep);
        Assert.Equal(1, f.GM.openFloors);
        var productIndex = f.UD.products.IndexOf(offered[1]);
        // The store holds the position in the full product list, not the slot, followed by a
        // comma: position 4 would be stored as "4,".
        Assert.Equal(productIndex + ",", f.Store.GetString(SaveKeys.Products));
        // A used design leaves the pool for later floors, while one that was offered but not
        // picked stays available.
        Assert.DoesNotContain(offered[1], f.UD.specialListForChoicesProducts);
        Assert.Contains(offered[0], f.UD.specialListForChoicesProducts);
        Assert.NotEqual("", f.Store.GetString(SaveKeys.Save));
        host.RunUntil(() => f.UD.workersMachinery[0].ActiveSelf, 2, "floor 0 to start");

        // The first delivery makes the first floor upgrade affordable: the hint points at the floor.
        var upgradeHint = host.Find("Canvas/TutorialHints/UpgradeFloorHint");
        host.RunUntil(() => upgradeHint.ActiveSelf, 120, "the first delivery to make an upgrade affordable");
        // 50 is the price of the first floor upgrade, so the hint must not appear below that
        // balance.
        Assert.True(f.GM.coins >= 50);
        Assert.True(f.UD.workersMachinery[0].Find("TutorialArrow")!.ActiveSelf);

        TapFloor(f, 0);
        Assert.Equal(TutorialStep.ButtonUpgradeFloor, f.T.currentStep);
        Assert.True(host.Find("Canvas/UpgradeFloorPanel/Card/TutorialBuyHint").ActiveInHierarchy);
        host.Tap("Canvas/UpgradeFloorPanel/Card/Buy");
        Assert.Equal(1, f.UD.Track(UpdateData.FloorKey(0)).currentUpdate);
        // The purchase itself moves the guide on, while the upgrade panel is still open.
        Assert.Equal(TutorialStep.LvlUp, f.T.currentStep);
        host.Tap("Canvas/UpgradeFloorPanel/Card/Close");
        host.Step(10);

        // 400 experience fill the bar: the level-up button pulses and the last hint points at it.
        host.RunUntil(() => f.LV.LevelUpClickable, 300, "the experience bar to fill");
        host.RunUntil(() => host.Find("Canvas/TutorialHints/LevelUpHint").ActiveSelf, 10, "the level-up hint");
        host.Tap(ProgressionFixture.LevelUp);

        Assert.Equal(2, f.LV.currentLvl);
        // Surplus experience is dropped at a level-up, so the bar restarts from zero even if
        // deliveries brought more than 400.
        Assert.Equal(0, f.LV.currentExp);
        Assert.True(f.T.finished);
        // 5 is the stored number of the finishing step; a loaded game reads it to keep the guide
        // away.
        Assert.Equal(5, f.Store.GetInt(SaveKeys.TutorialStep));
        var bonus = host.Find<UIGetBonusCoins>(ProgressionFixture.BonusPanel);
        Assert.True(bonus.Node.ActiveSelf);
        Assert.Equal(10000, bonus.freeCoins);
        Assert.Equal(20000, bonus.adsCoins);
        Assert.Equal("LEVEL 2!", host.ReadLabel(ProgressionFixture.BonusPanel + "/Card/Title"));
        Assert.True(host.Find("Canvas/ScrollArrows").ActiveSelf);
    }

    /// <summary>
    /// Taps the centre of the floor's second child by position, so the tap goes through whatever
    /// lies there. It depends on the child order of the machinery node and on the floor being in
    /// view.
    /// </summary>
    internal static void TapFloor(ProgressionFixture f, int i)
    {
        var level = f.UD.workersMachinery[i].GetChild(1);
        f.Host.TapAt(Tumbleforth.Engine.Hosting.HeadlessHost.CentreOf(level));
    }
}

public sealed class TutorialStateTests
{
    /// <summary>
    /// The store has to be filled before the fixture is built, because the game loads during
    /// construction and is checked straight after. A save with no guide step counts as a finished
    /// guide, and 5 is written back.
    /// </summary>
    [Fact]
    public void A_loaded_game_from_before_the_guide_shows_no_guide_and_scrolls_at_once()
    {
        var store = new KeptStore();
        store.SetString(SaveKeys.Save, "100=0=0=1,DELIVERY=0,FLOOR0=0,");
        store.SetString(SaveKeys.Products, "2,");
        store.SetString(SaveKeys.Workers, "1,");
        store.SetString(SaveKeys.Walls, "1,");
        using var f = new ProgressionFixture(store);
        Assert.True(f.T.finished);
        Assert.Equal(5, store.GetInt(SaveKeys.TutorialStep));
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.True(f.T.openScroll);
        Assert.False(f.Host.Find(ProgressionFixture.Welcome).ActiveSelf);
        Assert.False(f.Choice.IsShown);
    }

    [Fact]
    public void Finishing_a_step_whose_hint_is_hidden_changes_nothing()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        Assert.Equal(TutorialStep.AvailableUpgradeFloor, f.T.currentStep);
        Assert.False(f.Host.Find("Canvas/TutorialHints/UpgradeFloorHint").ActiveSelf);
        // The call is made while the hint is hidden, so it must be ignored. The stored step is
        // checked as well, since a wrong advance there would surface only at the next load.
        f.T.CheckFinishStep();
        Assert.Equal(TutorialStep.AvailableUpgradeFloor, f.T.currentStep);
        Assert.Equal(2, f.Store.GetInt(SaveKeys.TutorialStep));
    }

    /// <summary>
    /// The two waits straddle the delay: 9.5 seconds is too early, and 9.5 + 0.6 = 10.1 is just
    /// past ten.
    /// </summary>
    [Fact]
    public void The_finger_shows_ten_seconds_after_the_welcome()
    {
        using var f = new ProgressionFixture();
        var finger = f.Host.Find(ProgressionFixture.ChoiceCard + "/Finger");
        f.Host.Tap(ProgressionFixture.Welcome + "/Card/Start");
        f.Host.RunFor(9.5);
        Assert.False(finger.ActiveSelf);
        f.Host.RunFor(0.6);
        Assert.True(finger.ActiveSelf);
    }

    // Seconds from START to DONE on the first choice: quicker than the finger's delay, and slower (it showed).
    [Theory]
    [InlineData(2.0)]
    [InlineData(12.0)]
    public void The_finger_is_gone_once_the_first_choice_is_made_and_never_shows_at_a_later_floor_s_choice(double secondsToChoose)
    {
        using var f = new ProgressionFixture();
        var finger = f.Host.Find(ProgressionFixture.ChoiceCard + "/Finger");
        f.Host.Tap(ProgressionFixture.Welcome + "/Card/Start");
        f.Host.RunFor(secondsToChoose);
        f.Host.Tap(ProgressionFixture.ChoiceCard + "/Done");
        f.Host.RunFor(15); // past every delay the finger had

        // ActiveSelf reads the finger's own flag, so a finger left on is caught even while the
        // panel around it is closed.
        Assert.False(finger.ActiveSelf, "the finger stayed on after the choice it points into");
        // The next floor's choice, later in the game.
        f.UD.emptyFloors[1].GetComponent<InicCostEmptyFloor>()!.ResumePaidChoice();
        f.Host.Step(2);
        Assert.True(f.Choice.IsShown);
        // The panel is open again here, so ActiveInHierarchy tells whether the player would see
        // the finger.
        Assert.False(finger.ActiveInHierarchy, "the guide's finger points into the second floor's choice");
    }

    [Fact]
    public void While_frozen_at_the_welcome_nothing_is_produced()
    {
        using var f = new ProgressionFixture();
        // Five seconds of running with a time scale of zero must open no floor and earn no coins.
        f.Host.RunFor(5);
        Assert.Equal(0, f.GM.coins);
        Assert.Equal(0, f.GM.openFloors);
        Assert.False(f.UD.workersMachinery[0].ActiveSelf);
    }
}
