using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.Progression;

/// <summary>What the boosters do to the truck, the rate and the money a returning player finds, and their timers.</summary>
public sealed class BoosterRuleTests
{
    private const string Boosters = Tumbleforth.Content.Progression.ProgressionScene.BoostersPath + "/";
    private const string TruckTimer = "Canvas/Factory/Viewport/Content/TruckTimer/Time";
    private const string Production = "BoosterProductionSpeed";
    private const string Profit = "BoosterProfitValue";
    private const string Truck = "BoosterTruckSpeed";

    private static void StopFloors(HeadlessHost host)
    {
        foreach (var n in host.World.Get<UpdateData>().workersMachinery)
        {
            if (n.GetComponent<WorkerMachineryBehavior>() is { } line) line.Enabled = false;
        }
    }

    private static Tumbleforth.Game.Timer Booster(HeadlessHost host, string name) => host.Find<Tumbleforth.Game.Timer>(Boosters + name);

    /// <summary>Taps each named booster: each costs 50 gems and starts its effect.</summary>
    private static void TapBoosters(GameScene g, string[] names)
    {
        foreach (var name in names)
        {
            var gems = g.Gems;
            g.Host.Tap(Boosters + name);
            Assert.Equal(gems - 50, g.Gems);
            Assert.Equal(Tumbleforth.Game.Timer.State.Activated, Booster(g.Host, name).state);
        }
    }

    public static TheoryData<string[], int> TruckTimerCases => new()
    {
        // boosters running, frames of 1/60 s until the truck leaves (level 1 interval: 5 s)
        { [], 300 },
        { [Truck], 150 },        // the timer runs at twice the speed
        { [Production], 150 },   // game time runs at twice the speed
        { [Truck, Production], 75 },
        { [Profit], 300 },       // the profit booster leaves the truck alone
    };

    [Theory]
    [MemberData(nameof(TruckTimerCases))]
    public void The_truck_and_production_boosters_shorten_the_delivery_timer(string[] boosters, int frames)
    {
        using var g = new GameScene(gems: 200);
        StopFloors(g.Host);
        var timer = g.Host.Find<CarArrivalTime>(TruckTimer);
        g.Host.RunUntil(() => timer.Enabled, 20, "the truck to be back at its stand");
        g.Host.Step(3);
        TapBoosters(g, boosters);
        // From a full interval on, count the frames until the truck is sent.
        timer.time = 5.0;
        var counted = 0;
        while (timer.Enabled && counted < 400)
        {
            g.Host.Step();
            counted++;
        }
        Assert.InRange(counted, frames - 1, frames + 1);
    }

    [Theory]
    [MemberData(nameof(TruckTimerCases))]
    public void Half_a_second_of_the_delivery_timer_shows_on_its_label(string[] boosters, int frames)
    {
        using var g = new GameScene(gems: 200);
        StopFloors(g.Host);
        var timer = g.Host.Find<CarArrivalTime>(TruckTimer);
        g.Host.RunUntil(() => timer.Enabled, 20, "the truck to be back at its stand");
        g.Host.Step(3);
        TapBoosters(g, boosters);
        timer.time = 5.0;
        g.Host.Step(30);
        // Each frame takes 1/60 s times the speed-up (300 frames for a plain interval).
        var left = 5.0 - 0.5 * 300 / frames;
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Host.ReadLabel(TruckTimer));
    }

    public static TheoryData<string[], double, double> RateCases => new()
    {
        // boosters during a delivery of two boxes worth 100 each, coins per second, coins paid
        { [], 40, 200 },
        { [Production], 80, 200 },   // the time scale doubles the rate
        { [Truck], 80, 200 },        // so does the truck's speed
        { [Truck, Production], 160, 200 },
        { [Profit], 40, 600 },       // three times the pay, not the rate
    };

    [Theory]
    [MemberData(nameof(RateCases))]
    public void A_boosted_delivery_sets_the_rate_that_the_next_return_pays_from(string[] boosters, double rate, double paid)
    {
        var store = new KeptStore();
        var clock = new ManualClock(ProgressionFixture.Start);
        using (var f = new ProgressionFixture(store, clock))
        {
            f.StartNewGame();
            f.T.MarkFinished();
            StopFloors(f.Host);
            var timer = f.Host.Find<CarArrivalTime>(TruckTimer);
            f.Host.RunUntil(() => timer.Enabled, 20, "the truck to be back at its stand");
            f.Host.Step(3);
            foreach (var name in boosters) Booster(f.Host, name).OnClick_Activate();
            f.GM.storageBoxesProfits.Clear();
            f.GM.storageBoxesProfits.AddRange([100, 100]);
            f.GM.amountBoxesStore = 2;
            var coins = f.GM.coins;
            timer.time = 0.01;
            f.Host.RunUntil(() => f.GM.amountBoxesStore == 0 && f.GM.storageBoxesProfits.Count == 0, 20, "the truck to unload the bay");
            Assert.Equal(rate, f.GM.offlineEarningsOneSecond, 6);
            Assert.Equal(coins + paid, f.GM.coins);
            var label = f.Host.Find("Canvas").GetComponentsInChildren<BoxMoveToCar>(includeInactive: true).Last();
            Assert.Equal("+" + NumberSystem.Output(paid), label.textIncome!.Text);
            f.Quit();
        }

        // An hour away: a tenth of that rate for every second, whatever the boosters were (they are not kept).
        clock.Advance(TimeSpan.FromHours(1));
        using var g = new ProgressionFixture(store, clock);
        var panel = g.Host.Find<UIGetBonusCoins>(ProgressionFixture.OfflinePanel);
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal(rate * 360, panel.freeCoins, 6);
        Assert.Equal(NumberSystem.Output(rate * 360), g.Host.ReadLabel(ProgressionFixture.OfflinePanel + "/Card/Free/Amount"));
        Assert.Equal((1f, 1f, 1f), (g.GM.speedBoost, g.GM.profitBoost, g.Host.Time.TimeScale));
    }

    public static TheoryData<string, string> Activations => new()
    {
        // booster, the event its start sends
        { Production, "VideoBoosterUsedProductionSpeed" },
        { Profit, "VideoBoosterUsedProfitValue" },
        { Truck, "VideoBoosterUsedTruckDeliveryTime" },
    };

    [Theory]
    [MemberData(nameof(Activations))]
    public void A_booster_starts_with_its_strip_event_sound_fireworks_and_bar_and_stops_its_fireworks_at_the_end(string name, string analytics)
    {
        using var g = new GameScene(gems: 50);
        StopFloors(g.Host);
        g.Host.Step(3);
        var audio = (SilentAudio)g.Host.Services.Audio;
        audio.Played.Clear();
        g.Analytics.Events.Clear();
        var timer = Booster(g.Host, name);
        Assert.True(timer.ready!.ActiveSelf);
        Assert.False(timer.progressbar!.Node.Parent!.ActiveSelf);

        TapBoosters(g, [name]);
        var info = g.Host.Find<UIBoosterInfoPanel>("Canvas/BoosterInfoPanel");
        Assert.True(info.Node.ActiveSelf);
        Assert.Equal(timer.booster!.usedDescription, info.description!.Text);
        Assert.Same(timer.booster.iconSprite, info.icon!.Sprite);
        Assert.Equal(1, g.Analytics.Events.Count(e => e == analytics));
        Assert.Contains(Tumbleforth.Game.Sound.SoundBank.Effect(Tumbleforth.Game.Sound.Sounds.BoosterActivated).Name, audio.Played);
        var fireworks = timer.booster.fireworks!;
        Assert.True(fireworks.Node.ActiveSelf);
        Assert.True(fireworks.IsEmitting);
        Assert.False(timer.ready.ActiveSelf);
        Assert.True(timer.progressbar.Node.Parent!.ActiveSelf);

        g.Host.RunUntil(() => timer.state != Tumbleforth.Game.Timer.State.Activated, 62, "the effect to end");
        Assert.False(fireworks.IsEmitting);
    }

    [Fact]
    public void A_booster_reward_by_name_acts_on_the_booster_tapped_last()
    {
        using var g = new GameScene(gems: 100);
        g.Host.Step(3);
        TapBoosters(g, [Truck]);
        var truck = Booster(g.Host, Truck);
        g.Host.RunFor(20);
        Assert.True(truck.currTimer < 41);
        // No booster set on the reward manager: the one tapped last is the one the reward restarts.
        Assert.True(AdsManager.In.OnClick_ShowRewardedVideo("ReloadBoosters"));
        Assert.Equal(0, g.Gems);
        Assert.Equal(60f, truck.currTimer);
        Assert.Equal(Tumbleforth.Game.Timer.State.WaitingToActivate, Booster(g.Host, Profit).state);
    }

    [Fact]
    public void A_cooling_booster_explains_itself_when_its_reward_is_asked_and_charges_nothing()
    {
        using var g = new GameScene(gems: 120);
        g.Host.Step(3);
        var timer = Booster(g.Host, Profit);
        timer.timerDuration = 30;
        timer.StartTimer();
        var button = timer.GetComponent<Button>()!;
        Assert.False(button.Interactable);
        Assert.Equal(Tumbleforth.Game.Timer.DimmedAlpha, timer.buttonImage!.Alpha);

        // A tap on the dimmed button does nothing at all.
        g.Host.Tap(Boosters + Profit);
        Assert.Equal(120, g.Gems);
        Assert.Equal(Tumbleforth.Game.Timer.State.Timer, timer.state);

        // The booster reward for it (a reward button by name) shows what it does and keeps the gems.
        var ads = AdsManager.In;
        ads.selectedBooster = timer;
        Assert.False(ads.OnClick_ShowRewardedVideo("ReloadBoosters"));
        Assert.Equal(120, g.Gems);
        Assert.Equal(Tumbleforth.Game.Timer.State.Timer, timer.state);
        Assert.True(g.Host.Find("Canvas/BoosterInfoPanel").ActiveSelf);
        Assert.Equal(timer.booster!.infoDescription, g.Host.Find<UIBoosterInfoPanel>("Canvas/BoosterInfoPanel").description!.Text);
        Assert.Equal(1f, g.GM.profitBoost);

        // Ready again, the same reward activates it for 50 gems.
        g.Host.RunUntil(() => timer.state == Tumbleforth.Game.Timer.State.WaitingToActivate, 40, "the cooldown to end");
        Assert.True(ads.OnClick_ShowRewardedVideo("ReloadBoosters"));
        Assert.Equal(70, g.Gems);
        Assert.Equal(Tumbleforth.Game.Timer.State.Activated, timer.state);
        Assert.Equal(3f, g.GM.profitBoost);
    }

    [Fact]
    public void A_cooldown_counts_down_on_the_button_and_ends_with_the_booster_ready()
    {
        using var g = new GameScene(gems: 0);
        g.Host.Step(3);
        var timer = Booster(g.Host, Truck);
        timer.timerDuration = 30;
        timer.StartTimer();
        Assert.Equal("00:30", g.Host.ReadLabel(Boosters + Truck + "/Time"));

        g.Host.RunFor(10.5);
        // The text and bar refresh once a second: between 19 and 20 seconds are left.
        Assert.Contains(g.Host.ReadLabel(Boosters + Truck + "/Time"), new[] { "00:19", "00:20" });
        Assert.InRange(timer.progressbar!.FillAmount, 0.32f, 0.37f);
        Assert.Equal(Tumbleforth.Game.Timer.State.Timer, timer.state);

        g.Host.RunFor(19.7);
        Assert.Equal(Tumbleforth.Game.Timer.State.WaitingToActivate, timer.state);
        Assert.Equal("", g.Host.ReadLabel(Boosters + Truck + "/Time"));
        Assert.True(timer.ready!.ActiveSelf);
        Assert.False(timer.progressbar.Node.Parent!.ActiveSelf);
        Assert.Equal(1f, timer.buttonImage!.Alpha);
        Assert.True(timer.GetComponent<Button>()!.Interactable);
        Assert.Equal(0f, timer.timerDuration);
        // Nothing else cools down: the reload button is dark.
        Assert.False(g.Host.Find<Button>(Boosters + "Reload").Interactable);
    }

    [Fact]
    public void An_effect_that_ends_runs_its_cooldown_and_the_booster_is_ready_a_frame_later()
    {
        using var g = new GameScene(gems: 50);
        StopFloors(g.Host);
        g.Host.Step(3);
        TapBoosters(g, [Truck]);
        var timer = Booster(g.Host, Truck);
        g.Host.RunFor(30.5);
        Assert.Equal("00:29", g.Host.ReadLabel(Boosters + Truck + "/Time"));
        Assert.InRange(timer.progressbar!.FillAmount, 0.48f, 0.50f);
        // The effect lasts its 60 seconds, no more.
        g.Host.RunFor(29);
        Assert.Equal(Tumbleforth.Game.Timer.State.Activated, timer.state);
        Assert.Equal(2f, g.GM.speedBoost);
        g.Host.RunFor(1);
        Assert.NotEqual(Tumbleforth.Game.Timer.State.Activated, timer.state);
        Assert.Equal(1f, g.GM.speedBoost);
        g.Host.Step(2);
        Assert.Equal(Tumbleforth.Game.Timer.State.WaitingToActivate, timer.state);
        Assert.True(timer.ready!.ActiveSelf);
        Assert.False(timer.progressbar.Node.Parent!.ActiveSelf);
    }

    [Fact]
    public void The_reload_reward_lights_while_a_booster_cools_and_readies_it_for_50_gems()
    {
        using var g = new GameScene(gems: 150);
        StopFloors(g.Host);
        g.Host.Step(3);
        var reload = g.Host.Find<Button>(Boosters + "Reload");
        var reloadLook = g.Host.Find<Picture>(Boosters + "Reload");
        Assert.False(reload.Interactable);

        // A long cooldown on the production booster; the truck booster's effect ends meanwhile,
        // and the reload button asks whether anything is cooling down.
        var cooling = Booster(g.Host, Production);
        cooling.timerDuration = 300;
        cooling.StartTimer();
        TapBoosters(g, [Truck]);
        g.Host.RunUntil(() => Booster(g.Host, Truck).state != Tumbleforth.Game.Timer.State.Activated, 62, "the truck booster's effect to end");
        g.Host.Step(2);
        Assert.True(reload.Interactable);
        Assert.Equal(1f, reloadLook.Alpha);

        // A running effect is restarted by the reload: the profit booster runs 20 s first.
        TapBoosters(g, [Profit]);
        g.Host.RunFor(20);
        var profit = Booster(g.Host, Profit);
        Assert.InRange(profit.currTimer, 39.5f, 40.5f);

        Assert.Equal(50, g.Gems);
        g.Host.Tap(Boosters + "Reload");
        Assert.Equal(0, g.Gems);
        Assert.InRange(profit.currTimer, 59.9f, 60f);
        g.Host.Step(2);
        Assert.Equal(Tumbleforth.Game.Timer.State.WaitingToActivate, cooling.state);
        Assert.False(reload.Interactable);
        Assert.Equal(Tumbleforth.Game.Timer.DimmedAlpha, reloadLook.Alpha);
    }

    [Fact]
    public void Without_50_gems_the_reload_does_nothing()
    {
        using var g = new GameScene(gems: 49);
        g.Host.Step(3);
        var cooling = Booster(g.Host, Production);
        cooling.timerDuration = 300;
        cooling.StartTimer();
        var reload = g.Host.Find<ReloadBoosters>(Tumbleforth.Content.Progression.ProgressionScene.BoostersPath);
        reload.OnBoostTimerEnded();
        Assert.True(g.Host.Find<Button>(Boosters + "Reload").Interactable);
        g.Host.Tap(Boosters + "Reload");
        g.Host.Step(3);
        Assert.Equal(49, g.Gems);
        Assert.Equal(Tumbleforth.Game.Timer.State.Timer, cooling.state);
        Assert.True(cooling.currTimer > 290);
    }

    // Device seconds after buying one 4-hour block: the time left shown, the bar, the truck factor.
    [Theory]
    [InlineData(0, "4h:0m:0s", 2f)]
    [InlineData(61, "3h:58m:59s", 2f)]
    [InlineData(14399, "0h:0m:1s", 2f)]
    [InlineData(14400, "0h:0m:0s", 1f)]
    [InlineData(90000, "0h:0m:0s", 1f)]
    public void The_speed_timer_counts_its_block_down_on_the_device_clock(int seconds, string shown, float truck)
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        var boost = f.Host.Find<UITimeBehaviorBoost>(Tumbleforth.Content.Progression.ProgressionScene.SpeedTimerPath);
        f.Host.Tap(Tumbleforth.Content.Progression.ProgressionScene.SpeedTimerPath + "/Plus");
        f.Clock.Advance(TimeSpan.FromSeconds(seconds));
        f.Host.Step();
        Assert.Equal(shown, boost.timeText!.Text);
        Assert.Equal(Math.Max(0, 14400 - seconds) / 86400f, boost.barTime!.FillAmount, 5);
        Assert.Equal(truck, f.GM.speedBoost);
    }

    // Blocks bought at once, device seconds later: whether the plus button takes another block
    // (it does while less than 20 hours are left, so no more than a day is ever stacked).
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(4, 0, true)]
    [InlineData(5, 0, false)]     // 20 hours left: a block is taken only below that
    [InlineData(5, 1, true)]      // a second later it has run below 20 hours
    [InlineData(5, 90000, true)]  // all used up
    public void The_speed_timer_takes_another_block_whenever_less_than_twenty_hours_are_left(int blocks, int seconds, bool takes)
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        var plus = Tumbleforth.Content.Progression.ProgressionScene.SpeedTimerPath + "/Plus";
        for (var i = 0; i < blocks; i++) f.Host.Tap(plus);
        f.Clock.Advance(TimeSpan.FromSeconds(seconds));
        f.Host.Step(2);
        Assert.Equal(takes, f.Host.Find<Button>(plus).Interactable);
    }
}
