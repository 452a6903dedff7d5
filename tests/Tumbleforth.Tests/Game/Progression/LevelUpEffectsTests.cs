using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Game;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Tests.Game.Progression;

/// <summary>What a level-up does around the bar: the button's pulse, the floors it unlocks, its sound and event, the last level, a save with a full bar.</summary>
public sealed class LevelUpEffectsTests
{
    private static void Quiet(HeadlessHost host)
    {
        foreach (var n in host.World.Get<UpdateData>().workersMachinery)
        {
            if (n.GetComponent<WorkerMachineryBehavior>() is { } line) line.Enabled = false;
        }
        host.Find<CarArrivalTime>("Canvas/Factory/Viewport/Content/TruckTimer/Time").Enabled = false;
    }

    /// <summary>Fills the bar of the current level and waits for the button.</summary>
    private static void FillBar(ProgressionFixture f)
    {
        f.LV.IncreaseExpLvl(f.LV.expUpLvl[f.LV.currentLvl - 1]);
        f.Host.RunUntil(() => f.LV.LevelUpClickable, 5, "the full bar to light the level-up button");
    }

    // Level before the level-up; floors 1 and 2 open from levels 5 and 10.
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(4, true, false)]
    [InlineData(9, true, true)]
    public void A_level_up_lifts_the_locks_its_level_allows_and_lights_the_buy_buttons_at_once(int from, bool floor1, bool floor2)
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        Quiet(f.Host);
        f.LV.LoadDataLvl(from, 0);
        f.Host.World.Get<Income>().ChangeCoins(1e9 - f.GM.coins);
        // Each lock names the level that lifts it: floor i opens from level 5 i.
        Assert.Equal("LEVEL 5", f.UD.emptyFloors[1].GetChild(3).GetChild(2).GetComponent<Tumbleforth.Engine.UI.Label>()!.Text);
        Assert.Equal("LEVEL 10", f.UD.emptyFloors[2].GetChild(3).GetChild(2).GetComponent<Tumbleforth.Engine.UI.Label>()!.Text);
        Assert.Equal(from < 5, f.UD.emptyFloors[1].GetChild(3).ActiveSelf);
        Assert.True(f.UD.emptyFloors[2].GetChild(3).ActiveSelf);
        Assert.False(f.UD.byFloors[1].Interactable);
        var audio = (SilentAudio)f.Host.Services.Audio;
        var events = ((RecordingAnalytics)f.Host.Services.Analytics).Events;
        audio.Played.Clear();
        events.Clear();

        FillBar(f);
        var pulse = f.LV.lvlUpPulse!;
        Assert.True(pulse.Enabled);
        f.Host.Tap(ProgressionFixture.LevelUp);

        Assert.Equal(from + 1, f.LV.currentLvl);
        Assert.Equal("LEVEL " + (from + 1), f.Host.ReadLabel("Canvas/LevelBar/Level"));
        Assert.False(pulse.Enabled);
        Assert.Contains("LevelUp" + (from + 1), events);
        Assert.Contains(SoundBank.Effect(Sounds.OnLevelUp).Name, audio.Played);
        Assert.Equal(!floor1, f.UD.emptyFloors[1].GetChild(3).ActiveSelf);
        Assert.Equal(!floor2, f.UD.emptyFloors[2].GetChild(3).ActiveSelf);
        // No coin changed since: the level-up itself refreshes which floors can be bought.
        Assert.Equal(floor1, f.UD.byFloors[0].Interactable);
        Assert.Equal(floor2, f.UD.byFloors[1].Interactable);
    }

    [Fact]
    public void Reaching_the_last_level_by_the_button_shows_MAXLEVEL_and_keeps_the_experience()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        Quiet(f.Host);
        f.LV.LoadDataLvl(999, 0);
        FillBar(f);
        var exp = f.LV.currentExp;
        f.Host.Tap(ProgressionFixture.LevelUp);
        Assert.Equal(1000, f.LV.currentLvl);
        Assert.Equal("MAXLEVEL 1000", f.Host.ReadLabel("Canvas/LevelBar/Level"));
        Assert.Equal(exp, f.LV.currentExp);
        f.LV.IncreaseExpLvl(5000);
        Assert.Equal(exp, f.LV.currentExp);
    }

    // Level and experience saved, the bar's fill after a restart and whether the button is lit at once.
    [Theory]
    [InlineData(1, 200, 0.5f, false)]
    [InlineData(1, 400, 1f, true)]
    [InlineData(2, 375, 0.5f, false)]    // level 2 needs 750
    [InlineData(3, 2250, 1f, true)]      // level 3 needs 2250
    [InlineData(2, 7500, 1.1f, true)]    // the bar shows at most 1.1
    public void A_restart_shows_the_saved_experience_on_the_bar_and_lights_a_full_one(int level, double exp, float fill, bool lit)
    {
        var store = new KeptStore();
        using (var f = new ProgressionFixture(store))
        {
            f.StartNewGame();
            f.T.MarkFinished();
            Quiet(f.Host);
            f.LV.LoadDataLvl(level, exp);
            f.Host.World.Get<Income>().ChangeCoins(1); // a coin change saves
            f.Quit();
        }
        using var g = new ProgressionFixture(store);
        Assert.Equal(level, g.LV.currentLvl);
        Assert.Equal(fill, g.LV.barExp!.FillAmount, 3);
        Assert.Equal(lit, g.LV.LevelUpClickable);
    }

    [Fact]
    public void The_bar_full_sound_sounds_once_however_often_the_full_bar_is_fed()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        Quiet(f.Host);
        var audio = (SilentAudio)f.Host.Services.Audio;
        audio.Played.Clear();
        FillBar(f);
        f.LV.IncreaseExpLvl(10);
        f.Host.RunFor(1);
        f.LV.IncreaseExpLvl(10);
        f.Host.RunFor(1);
        Assert.Equal(1, audio.Played.Count(c => c == f.LV.barFullSound!.Clip));
    }
}
