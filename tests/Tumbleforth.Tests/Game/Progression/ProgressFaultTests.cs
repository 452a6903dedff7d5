using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Tests.Game.Progression;

/// <summary>
/// Places where the game gave away or took the wrong thing: a level-up the bar handed out twice,
/// gems taken for nothing, a reward-route floor counted before it was bought, a sound the Sound
/// switch did not reach.
/// </summary>
public sealed class ProgressFaultTests
{
    private const string TruckTimer = "Canvas/Factory/Viewport/Content/TruckTimer/Time";

    /// <summary>No floor produces and no truck comes by itself: only the test delivers.</summary>
    private static void Quiet(HeadlessHost host)
    {
        foreach (var n in host.World.Get<UpdateData>().workersMachinery)
        {
            if (n.GetComponent<WorkerMachineryBehavior>() is { } line) line.Enabled = false;
        }
        host.Find<CarArrivalTime>(TruckTimer).Enabled = false;
    }

    /// <summary>One truck unloads a bay holding one box of the given value.</summary>
    private static void Deliver(HeadlessHost host, double value)
    {
        var gm = host.World.Get<GameManager>();
        gm.storageBoxesProfits.Clear();
        gm.storageBoxesProfits.Add(value);
        gm.amountBoxesStore = 1;
        host.Find("Canvas").GetComponentsInChildren<CarBehavior>(includeInactive: true).First().Unload();
    }

    private static List<string> TipsOnScreen(HeadlessHost host) => host.World.Find("UIRoot/TipsLayer") is { } layer
        ? layer.Children.Select(t => t.Find("bg/title")?.GetComponent<Label>()?.Text ?? "").ToList()
        : new List<string>();

    // Level 1 needs 400. The first delivery fills the bar exactly; the second comes while the
    // button is already lit, so its bar routine is still running when the player levels up.
    [Theory]
    [InlineData(400, 40)]
    [InlineData(400, 4000)]
    [InlineData(450, 1)]      // the bar already past full: the second routine has nothing to run
    public void A_bar_routine_running_at_a_level_up_neither_refills_the_bar_nor_lights_the_button(double first, double second)
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        Quiet(f.Host);
        Deliver(f.Host, first);
        f.Host.RunUntil(() => f.LV.LevelUpClickable, 5, "the full bar to light the level-up button");
        Deliver(f.Host, second);
        f.Host.Tap(ProgressionFixture.LevelUp);
        Assert.Equal(2, f.LV.currentLvl);

        // Long after every bar routine of level 1 would have ended: level 2 starts empty, and its
        // button stays dark until level 2's own 750 are gathered.
        f.Host.RunFor(3);
        Assert.Equal(0, f.LV.currentExp);
        Assert.Equal(0f, f.LV.barExp!.FillAmount);
        Assert.False(f.LV.LevelUpClickable);

        Deliver(f.Host, 749);
        f.Host.RunFor(3);
        Assert.False(f.LV.LevelUpClickable);
        Deliver(f.Host, 1);
        f.Host.RunUntil(() => f.LV.LevelUpClickable, 5, "750 at level 2 to light the button");
    }

    // Coins per second on show, gems held, whether 100 gems are exchanged.
    [Theory]
    [InlineData(0.0, 150, false)]
    [InlineData(0.0, 100, false)]   // exactly the price in gems: still refused, the gems stay
    [InlineData(1234.0, 150, true)]
    [InlineData(1234.0, 100, true)]
    public void The_gem_exchange_refuses_an_income_of_zero_and_says_why(double rate, int gems, bool exchanged)
    {
        using var g = new GameScene(gems: gems);
        Quiet(g.Host);
        g.GM.offlineEarningsOneSecond = rate;
        g.Host.Tap("Canvas/TopBar/Gems");
        var coins = g.GM.coins;
        g.Host.Tap("Canvas/GemExchangePanel/Card/Change");
        g.Host.Step();
        Assert.Equal(NumberSystem.Output(rate), g.Host.ReadLabel("Canvas/GemExchangePanel/Card/Coins"));
        Assert.Equal(exchanged ? gems - 100 : gems, g.Gems);
        Assert.Equal(coins + rate, g.GM.coins);
        Assert.Equal(!exchanged, TipsOnScreen(g.Host).Contains(PanelChange.NoIncomeTip));
    }

    // Balance and level when the reward-route button of floor 1 (15000, from level 5) is used.
    [Theory]
    [InlineData(20000, 5, true)]
    [InlineData(15000, 5, true)]    // exactly the price
    [InlineData(10000, 5, false)]   // the balance does not cover the price
    [InlineData(20000, 4, false)]   // the level does not allow the floor
    public void The_reward_route_floor_is_granted_by_the_reward_manager_and_counted_only_when_bought(double coins, int level, bool bought)
    {
        using var g = new GameScene(gems: 7);
        Quiet(g.Host);
        var ud = g.Host.World.Get<UpdateData>();
        var cover = ud.emptyFloors[1].GetComponent<InicCostEmptyFloor>()!;
        g.Host.World.Get<Lvl>().LoadDataLvl(level, 0);
        g.Host.World.Get<Income>().ChangeCoins(coins - g.GM.coins);
        var ads = AdsManager.In;
        ads.currentVideoType = VideoType.LevelUp;
        var audio = (SilentAudio)g.Host.Services.Audio;
        audio.Played.Clear();
        g.Analytics.Events.Clear();

        var button = cover.AdsButton!;
        Assert.Equal(bought, button.Interactable);
        if (button.Interactable)
        {
            // Scroll up with the arrow until the cover's button can be tapped.
            g.Host.RunUntil(() =>
            {
                if (HitTest.IsSelfOrBelow(g.Host.World.Router.HitTestAt(HeadlessHost.CentreOf(button.Node)), button.Node)) return true;
                g.Host.Tap("Canvas/ScrollArrows/Up");
                return false;
            }, 60, "floor 1's cover to scroll into view");
            g.Host.TapAt(HeadlessHost.CentreOf(button.Node));
        }
        else cover.OnClick_UnlockForVideo(); // what the button is bound to; a dark button never gets this far

        var chooser = g.Host.World.Get<UIChooseProduct>();
        Assert.Equal(bought, chooser.IsShown);
        Assert.Equal(bought ? coins - 15000 : coins, g.GM.coins);
        Assert.Equal(bought ? 1 : 0, g.Analytics.Events.Count(e => e == "UnlockFloorVideo"));
        Assert.Equal(7, g.Gems);
        // The grant went through the reward manager: its kind is set and the reward sound played.
        Assert.Equal(VideoType.UnlockFloor, ads.currentVideoType);
        Assert.Contains(SoundBank.Effect(Sounds.OnVideoWatched).Name, audio.Played);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sound_switch_reaches_every_effect_and_the_bar_full_sound(bool soundOn)
    {
        using var g = new GameScene();
        Quiet(g.Host);
        var audio = (SilentAudio)g.Host.Services.Audio;
        if (!soundOn)
        {
            g.Host.Tap("Canvas/TopBar/SettingsButton");
            g.Host.Tap("Canvas/Settings/Panel/Card/SoundRow/Switch");
            g.Host.Back();
            Assert.Equal(1, g.Host.Settings.GetInt("SoundOn"));
        }
        audio.Played.Clear();

        foreach (var s in Enum.GetValues<Sounds>()) SoundManager.Instance.PlaySound(s);
        Assert.Equal(soundOn ? Enum.GetValues<Sounds>().Length : 0, audio.Played.Count);

        audio.Played.Clear();
        var lvl = g.Host.World.Get<Lvl>();
        Deliver(g.Host, 400);
        g.Host.RunUntil(() => lvl.LevelUpClickable, 5, "the full bar to light the level-up button");
        Assert.Equal(soundOn, audio.Played.Contains(lvl.barFullSound!.Clip!));
        Assert.Equal(soundOn ? 1 : 0, audio.Played.Count);
    }
}
