/*
 * Each test first plays and quits a short game whose save lives in a KeptStore, then changes the
 * clock or the stored strings and starts a second game on the same store and clock. The second
 * start reads what the first one saved, so the checks look at the offline earnings panel it opens,
 * or leaves shut. The last test skips the game and drives SDateManager directly with two server
 * answers, the second one shifted.
 */
using System.Globalization;
using CsCheck;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Framework.Time;
using Tumbleforth.Game;
using Tumbleforth.Tests.Framework;
using Tumbleforth.Tests.Game.Progression;

namespace Tumbleforth.Tests.Hardening;

/// <summary>The device clock moved between runs, and stored times that make no sense.</summary>
public sealed class ClockFaultTests
{
    /// <summary>
    /// The factor 10 in Cap cancels against this rate, so Cap equals OfflineCapSeconds as a plain
    /// number. Changing Rate scales both together.
    /// </summary>
    private const double Rate = 10;
    private const double Cap = Rate * SaveManager.OfflineCapSeconds / 10;

    /// <summary>
    /// The rate must be set before Quit, so that it is part of what the next start finds. The
    /// fixture is disposed on return, while the store and the clock live on for a second one.
    /// </summary>
    private static (KeptStore Store, ManualClock Clock) PlayAndQuit()
    {
        var store = new KeptStore();
        var clock = new ManualClock(ProgressionFixture.Start);
        using var f = new ProgressionFixture(store, clock);
        f.StartNewGame();
        f.T.MarkFinished();
        f.GM.offlineEarningsOneSecond = Rate;
        f.Quit();
        return (store, clock);
    }

    /// <summary>
    /// A closed panel passes, since nothing is offered. The range patterns also reject NaN, because
    /// every comparison with NaN is false.
    /// </summary>
    private static void AssertPaysWithinBounds(ProgressionFixture g, string what)
    {
        var panel = g.Host.Find<UIGetBonusCoins>(ProgressionFixture.OfflinePanel);
        if (!panel.Node.ActiveSelf) return;
        Assert.True(panel.freeCoins is >= 0 and <= Cap, $"{what}: offered {panel.freeCoins.ToString(CultureInfo.InvariantCulture)}");
        Assert.True(panel.adsCoins is >= 0 and <= 2 * Cap, $"{what}: offered doubled {panel.adsCoins.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>
    /// Seconds added to the clock between quitting and starting again. Ten years back is
    /// -315,576,000.
    /// </summary>
    public static TheoryData<string, double> Shifts => new()
    {
        { "set back five minutes", -300 },
        { "set back a day", -86400 },
        { "set back ten years", -10 * 365.25 * 86400 },
        { "just under three minutes ahead", 179 },
        { "a week ahead", 7 * 86400 },
        { "a century ahead", 100 * 365.25 * 86400 },
    };

    [Theory]
    [MemberData(nameof(Shifts))]
    public void A_clock_moved_between_runs_never_pays_negative_nor_above_the_one_day_cap(string what, double seconds)
    {
        var (store, clock) = PlayAndQuit();
        clock.Advance(TimeSpan.FromSeconds(seconds));
        using var g = new ProgressionFixture(store, clock);
        var panel = g.Host.Find<UIGetBonusCoins>(ProgressionFixture.OfflinePanel);
        // The panel must be open exactly when the shift reaches the threshold, so every set-back
        // case expects it shut.
        Assert.Equal(seconds >= SaveManager.OfflineThresholdSeconds, panel.Node.ActiveSelf);
        AssertPaysWithinBounds(g, what);
        // From a day upwards the offer must equal Cap, not just stay below it, so a week and a
        // century pay the same.
        if (seconds >= 86400) Assert.Equal(Cap, panel.freeCoins);
        g.Host.Step(120);
        // Back and forth while running: no pay for going back, the cap for going ahead.
        g.Host.Pause();
        // Twice the shift the other way turns each case round: a day back (-86400) now jumps
        // 172,800 s ahead, and a week ahead ends a week before where it began.
        clock.Advance(TimeSpan.FromSeconds(-seconds * 2));
        g.Host.Resume();
        AssertPaysWithinBounds(g, what + ", then back again while running");
        g.Host.Step(60);
    }

    [Theory]
    [InlineData("-10")]
    [InlineData("-1e300")]
    public void A_negative_stored_rate_pays_nothing(string rate)
    {
        var (store, clock) = PlayAndQuit();
        // Written after the quit, so the save of the first game cannot overwrite it. Even -1e300
        // times the 18,000 s away is a finite double, so the sign is tested, not overflow.
        store.SetString(SaveKeys.OfflineEarningsOneSecond, rate);
        clock.Advance(TimeSpan.FromHours(5));
        using var g = new ProgressionFixture(store, clock);
        Assert.False(g.Host.Find(ProgressionFixture.OfflinePanel).ActiveSelf);
    }

    [Fact]
    public void Any_stored_quit_time_and_rate_start_the_game_and_pay_within_bounds()
    {
        var (store, clock) = PlayAndQuit();
        // The real saved quit time serves as a valid sample, so the mutations stay close to the
        // format the game reads.
        var quit = store.GetString(SaveKeys.QuitTime);
        var gen = Gen.Select(
            Gen.OneOf(Nasty.Stored(quit, "0", "-1", long.MaxValue.ToString(CultureInfo.InvariantCulture), long.MinValue.ToString(CultureInfo.InvariantCulture)),
                Gen.Long.Select(l => l.ToString(CultureInfo.InvariantCulture))),
            Gen.OneOf(Nasty.Stored("10", "-10", "1e308", "-1e308", "NaN", "Infinity"), Gen.Double.Select(d => d.ToString("R", CultureInfo.InvariantCulture))),
            (q, r) => (q, r));
        // All inputs share one store, which works because both keys are overwritten before each
        // start.
        Fuzz.Run("QuitTime and OfflineEarningsOneSecond", 1301, gen, input =>
        {
            store.SetString(SaveKeys.QuitTime, input.q);
            store.SetString(SaveKeys.OfflineEarningsOneSecond, input.r);
            using var g = new ProgressionFixture(store, clock);
            var panel = g.Host.Find<UIGetBonusCoins>(ProgressionFixture.OfflinePanel);
            // Cap is no bound here, as the stored rate may be huge. The offer only has to be
            // finite and not negative.
            if (panel.Node.ActiveSelf) Assert.True(panel.freeCoins >= 0 && double.IsFinite(panel.freeCoins), "offered " + panel.freeCoins.ToString(CultureInfo.InvariantCulture));
            g.Host.Step(3);
        }, iterations: 60);
    }

    [Theory]
    [InlineData(-10L * 365 * 86400)]
    [InlineData(-86400L)]
    [InlineData(86400L * 365 * 50)]
    public void The_server_clock_never_runs_back_and_crosses_days_when_the_answered_time_jumps(long jump)
    {
        using var fw = new FrameworkWorld(withUi: false);
        var clock = SDateManager.instance;
        clock.CheckInit();
        const long now = 1760000000;
        clock.OnTimeResponse(now);
        var newDays = 0;
        // Registered after the first answer, so only day changes caused by the jump are counted.
        clock.AddNewDayCallback(() => newDays++);
        clock.OnTimeResponse(now + jump);
        // A backward answer leaves the time at 1760000000. Fifty years ahead gives 3336800000,
        // which no longer fits a 32-bit int.
        Assert.Equal(jump > 0 ? now + jump : now, clock.curTime);
        Assert.True(clock.nextNewDay > clock.curTime);
        // A jump over many days still calls back once, not once per day.
        Assert.Equal(jump >= 86400 ? 1 : 0, newDays);
        clock.Update(1f);
        clock.SaveData();
        Assert.Equal(clock.curTime, GameTimeData.Decode(fw.Settings.GetString(SDateManager.StoreKey)).time);
    }
}
