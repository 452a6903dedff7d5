/*
 * Tests the points where the first game's guide waits for the player or for time to pass. The
 * tests start from the welcome or from a game past its first choice, and those that depend on
 * exact coins or experience first switch off the production lines and the truck timer. Coins and
 * experience are then given by hand, so what the guide does next follows from the test's own
 * actions and the seconds it lets pass.
 */
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Game;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Tests.Game.Progression;

/// <summary>The first game's guide where it waits on the player: the choice texts, the level-up step after the upgrade panel closes, and a first purchase.</summary>
public sealed class GuideFlowTests
{
    private const string FloorCard = "Canvas/UpgradeFloorPanel/Card";

    /// <summary>
    /// Disables the production lines and the truck timer, so no delivery can change the balance or
    /// the experience behind a test's back. Nodes without a line component are passed over.
    /// </summary>
    private static void Quiet(HeadlessHost host)
    {
        foreach (var n in host.World.Get<UpdateData>().workersMachinery)
        {
            if (n.GetComponent<WorkerMachineryBehavior>() is { } line) line.Enabled = false;
        }
        host.Find<CarArrivalTime>("Canvas/Factory/Viewport/Content/TruckTimer/Time").Enabled = false;
    }

    private static void TapFloor0(ProgressionFixture f) => f.Host.TapAt(HeadlessHost.CentreOf(f.UD.workersMachinery[0].GetChild(1)));

    [Fact]
    public void The_choice_step_tells_what_each_tab_asks_and_brings_the_finger_back_after_ten_seconds()
    {
        using var f = new ProgressionFixture();
        f.Host.Tap(ProgressionFixture.Welcome + "/Card/Start");
        Assert.Equal(TutorialStep.ChoiceTypeFloor, f.T.currentStep);
        var finger = f.T.fingerAnimation!;

        f.Host.Tap(ProgressionFixture.ChoiceCard + "/Next");
        Assert.Equal("Good pick. Hire a worker", f.T.stepDescriptionText!.Text);
        // Each press of Next hides the finger and starts its ten seconds again; 10.2 leaves a
        // little room past the delay.
        Assert.False(finger.ActiveSelf);
        f.Host.RunFor(10.2);
        Assert.True(finger.ActiveSelf);

        f.Host.Tap(ProgressionFixture.ChoiceCard + "/Next");
        Assert.Equal("Choose a design. Press DONE when you are ready.", f.T.stepDescriptionText.Text);
        Assert.False(finger.ActiveSelf);
        // The finger has to be back at its starting offset, or it would reappear wherever its
        // movement had stopped.
        Assert.Equal(0f, finger.AnchoredPosition.X);
        f.Host.RunFor(10.2);
        Assert.True(finger.ActiveSelf);
    }

    // Whether the player levels up within the five seconds after closing the upgrade panel with the button lit.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_upgrade_panel_with_the_bar_full_points_at_the_level_up_five_seconds_later(bool levelsUpAtOnce)
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        Quiet(f.Host);
        // 60 coins cover the first upgrade at 50, so the guide accepts the tap on the floor as its
        // next step.
        f.Host.World.Get<Income>().ChangeCoins(60 - f.GM.coins);
        TapFloor0(f);
        Assert.Equal(TutorialStep.ButtonUpgradeFloor, f.T.currentStep);
        f.LV.IncreaseExpLvl(400);
        f.Host.RunUntil(() => f.LV.LevelUpClickable, 5, "the full bar to light the level-up button");
        var hint4 = f.T.ObjectStep[(int)TutorialStep.LvlUp]!;

        f.Host.Tap(FloorCard + "/Close");
        // Nothing was bought, yet closing the panel with the button lit still moves the guide to
        // the level-up step.
        Assert.Equal(TutorialStep.LvlUp, f.T.currentStep);
        Assert.False(hint4.ActiveSelf);
        if (levelsUpAtOnce)
        {
            f.Host.RunFor(1);
            f.Host.Tap(ProgressionFixture.LevelUp);
            Assert.Equal(2, f.LV.currentLvl);
            // The level-up came before its hint: the step stays until the delayed check ends the guide.
            Assert.Equal(TutorialStep.LvlUp, f.T.currentStep);
        }
        f.Host.RunFor(4.5);
        // Without a level-up this is 4.5 seconds after closing, just before the hint is due, and
        // the next second takes it to 5.5. With one, 1 + 4.5 = 5.5 seconds have passed, and the
        // hint must stay hidden because there is nothing left to point at.
        Assert.False(hint4.ActiveSelf);
        f.Host.RunFor(1);
        if (levelsUpAtOnce)
        {
            Assert.True(f.T.finished);
            Assert.Equal((int)TutorialStep.FinishTutorial, f.Store.GetInt(SaveKeys.TutorialStep));
        }
        else
        {
            Assert.True(hint4.ActiveSelf);
            Assert.Equal(TutorialStep.LvlUp, f.T.currentStep);
        }
    }

    [Fact]
    public void The_first_upgrade_can_be_bought_with_exactly_its_price_and_sounds()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        Quiet(f.Host);
        f.Host.World.Get<Income>().ChangeCoins(50 - f.GM.coins);
        var audio = (SilentAudio)f.Host.Services.Audio;
        TapFloor0(f);
        f.Host.Tap(FloorCard + "/1");
        // Selecting the single upgrade may make a sound too, so the list is cleared to keep only
        // what buying plays.
        audio.Played.Clear();
        f.Host.Tap(FloorCard + "/Buy");
        Assert.Equal(1, f.UD.Track("FLOOR0").currentUpdate);
        // A price equal to the balance is accepted and leaves exactly 0.
        Assert.Equal(0, f.GM.coins);
        Assert.Contains(SoundBank.Effect(Sounds.OnUpgrade).Name, audio.Played);
    }
}
