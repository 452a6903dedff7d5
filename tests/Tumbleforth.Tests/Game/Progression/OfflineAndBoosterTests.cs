/*
 * Checks the pay for time away, the three timed boosters and the speed timer that stacks hours.
 * Absences are made by advancing the manual clock, either between pausing and resuming one running
 * game or between quitting one fixture and starting a second on the same store. The booster tests
 * instead run the host, because their effects count down in game time. Most tests first start a
 * new game and then set the rate, stock or timer they measure.
 */
using Tumbleforth.Engine.Platform;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.Progression;

public sealed class OfflineEarningsTests
{
    /// <summary>
    /// Both absence theories read this table, so a resume and a restart must agree. The free amount
    /// is seconds × 10 × 0.1, with the seconds cut at 86400: 3600 s pays 3600, and 86401 s pays the
    /// same 86400 as three days.
    /// </summary>
    public static TheoryData<double, bool, double> Absences => new()
    {
        // seconds away, panel shown, free amount at 10 coins a second
        { 179, false, 0 },
        { 180, true, 180 },          // three minutes away is enough
        { 3600, true, 3600 },
        { 86400, true, 86400 },
        { 86401, true, 86400 },      // never more than one day
        { 3 * 86400, true, 86400 },
    };

    [Theory]
    [MemberData(nameof(Absences))]
    public void Back_from_the_background_the_same_absence_pays_the_same(double seconds, bool shown, double free)
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        // The rate is set by hand after the start, so the expected sum does not depend on what the
        // floors earn. At 10 coins a second, each second away pays 1.
        f.GM.offlineEarningsOneSecond = 10;
        f.Host.Pause();
        f.Clock.Advance(TimeSpan.FromSeconds(seconds));
        f.Host.Resume();
        var panel = f.Host.Find<UIGetBonusCoins>(ProgressionFixture.OfflinePanel);
        Assert.Equal(shown, panel.Node.ActiveSelf);
        // Under three minutes there is no offer, so the amounts on the hidden panel are not
        // checked.
        if (!shown) return;
        Assert.Equal(NumberSystem.Output(free), f.Host.ReadLabel(ProgressionFixture.OfflinePanel + "/Card/Free/Amount"));
        Assert.Equal(NumberSystem.Output(2 * free) + "\n(Ads)", f.Host.ReadLabel(ProgressionFixture.OfflinePanel + "/Card/Doubled/Amount"));
    }

    [Theory]
    [MemberData(nameof(Absences))]
    public void A_return_pays_a_tenth_of_the_rate_per_second_away_from_three_minutes_up_to_a_day(double seconds, bool shown, double free)
    {
        var store = new KeptStore();
        // Both fixtures share this clock and the store; the second game can only measure the
        // absence if the saved time and the new time come from the same clock.
        var clock = new ManualClock(ProgressionFixture.Start);
        using (var f = new ProgressionFixture(store, clock))
        {
            f.StartNewGame();
            f.T.MarkFinished();
            f.GM.offlineEarningsOneSecond = 10;
            // The game must quit before the clock moves, so that the whole advance counts as time
            // away.
            f.Quit();
        }
        clock.Advance(TimeSpan.FromSeconds(seconds));
        using var g = new ProgressionFixture(store, clock);
        var panel = g.Host.Find<UIGetBonusCoins>(ProgressionFixture.OfflinePanel);
        Assert.Equal(shown, panel.Node.ActiveSelf);
        if (!shown) return;
        Assert.Equal(free, panel.freeCoins);
        Assert.Equal(2 * free, panel.adsCoins);
        Assert.EndsWith("\n(Ads)", g.Host.ReadLabel(ProgressionFixture.OfflinePanel + "/Card/Doubled/Amount"));
        // The balance is read before the offer is taken, as the base for the payment check below.
        var before = g.GM.coins;
        g.Host.Tap(ProgressionFixture.OfflinePanel + "/Card/Free");
        Assert.False(panel.Node.ActiveSelf);
        // The free button only closes the offer; the coins come after collecting on the reward
        // panel. They may take some time to arrive, hence the wait, and the check is for at least
        // the sum because other income is not stopped here.
        g.Host.Tap("Canvas/RewardPanel/Background/Card/Collect");
        g.Host.RunUntil(() => g.GM.coins >= before + free, 10, "the offline earnings to be paid");
    }

    [Fact]
    public void Coming_back_from_the_background_after_an_hour_offers_the_earnings_again()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        f.GM.offlineEarningsOneSecond = 10;
        f.Host.Pause();
        f.Clock.Advance(TimeSpan.FromHours(1));
        f.Host.Resume();
        var panel = f.Host.Find<UIGetBonusCoins>(ProgressionFixture.OfflinePanel);
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal(3600, panel.freeCoins);
    }

    [Fact]
    public void A_zero_rate_pays_nothing_on_return()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        f.GM.offlineEarningsOneSecond = 0;
        f.Host.Pause();
        // Five hours is far beyond the three-minute threshold, so only the zero rate can keep the
        // panel closed.
        f.Clock.Advance(TimeSpan.FromHours(5));
        f.Host.Resume();
        Assert.False(f.Host.Find(ProgressionFixture.OfflinePanel).ActiveSelf);
    }
}

public sealed class BoosterTests
{
    private const string Boosters = Tumbleforth.Content.Progression.ProgressionScene.BoostersPath + "/";

    [Fact]
    public void The_profit_booster_triples_a_delivery_and_its_experience_but_not_the_rate()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.Host.Step(3);
        var timer = f.Host.Find<Tumbleforth.Game.Timer>(Boosters + "BoosterProfitValue");
        Assert.Equal(Tumbleforth.Game.Timer.State.WaitingToActivate, timer.state);
        timer.OnClick_Activate();
        Assert.Equal(3f, f.GM.profitBoost);
        Assert.True(f.Host.Find("Canvas/BoosterInfoPanel").ActiveSelf);
        Assert.True(f.Host.Find("Canvas/FireworksBoosterProfitValue").ActiveSelf);

        // One delivery of a known stock.
        f.GM.storageBoxesProfits.Clear();
        // Two boxes of 100 make a stock of 200. With the profit boost of 3, the delivery pays 600
        // coins and 600 experience.
        f.GM.storageBoxesProfits.AddRange([100, 100]);
        f.GM.amountBoxesStore = 2;
        var coins = f.GM.coins;
        var exp = f.LV.currentExp;
        // Inactive nodes are searched too, so the truck is found whether or not it is on the road
        // at this moment.
        var car = f.Host.Find("Canvas").GetComponentsInChildren<CarBehavior>(includeInactive: true).First();
        car.Unload();
        Assert.Equal(coins + 600, f.GM.coins);
        Assert.Equal(exp + 600, f.LV.currentExp);
        var interval = f.UD.Delivery.GetData(0, 0);
        // The rate is the unboosted stock over the delivery interval: 200, not 600, is divided.
        // Offline pay therefore does not grow with the booster.
        Assert.Equal(200 / interval, f.GM.offlineEarningsOneSecond, 9);

        // 60 s later the effect ends and the booster is ready again.
        f.Host.RunFor(61);
        Assert.Equal(1f, f.GM.profitBoost);
        // The boost is already back to 1 here; the extra steps let the timer return to its waiting
        // state.
        f.Host.Step(2);
        Assert.Equal(Tumbleforth.Game.Timer.State.WaitingToActivate, timer.state);
    }

    [Fact]
    public void The_production_booster_doubles_time_and_the_music_pitch_until_its_effect_ends()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.Host.Step(3);
        var timer = f.Host.Find<Tumbleforth.Game.Timer>(Boosters + "BoosterProductionSpeed");
        timer.OnClick_Activate();
        Assert.Equal(2f, f.Host.Time.TimeScale);
        var music = f.Host.World.FindByName("Music")!.GetComponent<Tumbleforth.Game.Sound.AudioSource>()!;
        Assert.Equal(1.25f, music.Pitch);
        // Effect time runs at game speed: 60 s of effect take 30 real seconds.
        f.Host.RunFor(29);
        // At double speed 29 real seconds use up 58 of the 60 effect seconds, so the booster is
        // still just active.
        Assert.Equal(Tumbleforth.Game.Timer.State.Activated, timer.state);
        timer.OnClick_Activate(); // a second activation restarts the full minute
        Assert.Equal(60f, timer.currTimer);
        // 31 real seconds are 62 effect seconds, enough to outlast the restarted minute.
        f.Host.RunFor(31);
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.Equal(1f, music.Pitch);
    }

    [Fact]
    public void The_truck_booster_doubles_the_truck_and_shows_the_speed_lines()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.Host.Step(3);
        var timer = f.Host.Find<Tumbleforth.Game.Timer>(Boosters + "BoosterTruckSpeed");
        timer.OnClick_Activate();
        // The boost and the speed lines are checked after two frames, not straight after the
        // click.
        f.Host.Step(2);
        Assert.Equal(2f, f.GM.speedBoost);
        Assert.True(f.Host.World.FindByName("SpeedLines")!.ActiveSelf);
        f.Host.RunFor(61);
        Assert.Equal(1f, f.GM.speedBoost);
        Assert.False(f.Host.World.FindByName("SpeedLines")!.ActiveSelf);
    }

    /// <summary>
    /// Fractions of a second are cut, not rounded: 59.5 gives 00:59. Minutes do not roll over into
    /// hours, so 3600 gives 60:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(59.5f, "00:59")]
    [InlineData(75f, "01:15")]
    [InlineData(3600f, "60:00")]
    public void FloatToTime_writes_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, Tumbleforth.Game.Timer.FloatToTime(seconds));

    /// <summary>
    /// Parts are not padded with zeros, and hours do not roll over into days. 14347 is 3 × 3600 +
    /// 59 × 60 + 7, written 3h:59m:7s.
    /// </summary>
    [Theory]
    [InlineData(0, "0h:0m:0s")]
    [InlineData(14347, "3h:59m:7s")]
    [InlineData(86400, "24h:0m:0s")]
    public void The_speed_timer_writes_hours_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, UITimeBehaviorBoost.Format(seconds));

    [Fact]
    public void The_speed_timer_stacks_at_most_a_day()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        var boost = f.Host.Find<UITimeBehaviorBoost>(Tumbleforth.Content.Progression.ProgressionScene.SpeedTimerPath);
        // Each tap adds 14400 s, four hours. Five taps make 20 hours, and at that point the button
        // already goes dark.
        for (var i = 0; i < 5; i++) f.Host.Tap(Tumbleforth.Content.Progression.ProgressionScene.SpeedTimerPath + "/Plus");
        Assert.Equal(5 * 14400, boost.closedSeconds);
        Assert.False(boost.buttonBoost!.Interactable);
        f.Host.Step();
        Assert.Equal(2f, f.GM.speedBoost);
    }

    [Fact]
    public void The_speed_timer_counts_the_day_from_what_is_left_not_from_what_was_bought()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        const string path = Tumbleforth.Content.Progression.ProgressionScene.SpeedTimerPath;
        var boost = f.Host.Find<UITimeBehaviorBoost>(path);
        for (var i = 0; i < 4; i++) f.Host.Tap(path + "/Plus");
        // Ten of the sixteen hours run out: six are left, so four more make ten, well within a day.
        f.Clock.Advance(TimeSpan.FromHours(10));
        f.Host.Step();
        // What is left follows the clock: 16 hours bought less 10 gone is 6 hours, 21600 s.
        Assert.Equal(6 * 3600, boost.totalSecons);
        f.Host.Tap(path + "/Plus");
        // closedSeconds still holds all five purchases, 20 hours, the same sum that darkened the
        // button in the test above. Here the button stays lit because only 10 of those hours are
        // left.
        Assert.Equal(5 * 14400, boost.closedSeconds);
        Assert.True(boost.buttonBoost!.Interactable);
        f.Host.Step();
        Assert.Equal(10 * 3600, boost.totalSecons);
        Assert.Equal(2f, f.GM.speedBoost);
    }
}
