using System.Globalization;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Game;
using Tumbleforth.Tests.Game.Progression;

namespace Tumbleforth.Tests.Hardening;

/// <summary>
/// Offline earnings pay for the time really away, whatever the wall clock did meanwhile: summer
/// time began or ended, or the computer went to another zone.
/// </summary>
public sealed class TimeAwayTests
{
    private const double Rate = 10; // a tenth of the rate a second: one coin a second away

    /// <summary>Central European time, with its summer time, made here so no zone database is needed.</summary>
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.CreateCustomTimeZone("Test/Berlin", TimeSpan.FromHours(1), "Berlin", "CET", "CEST",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2000, 1, 1), new DateTime(2099, 12, 31), TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
    ]);

    private static TimeZoneInfo Fixed(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone("Test/UTC" + hours.ToString("+0;-0", CultureInfo.InvariantCulture), TimeSpan.FromHours(hours), "fixed", "fixed");

    /// <summary>A new game earning offline at the rate, quit at the clock's time; its store.</summary>
    private static KeptStore PlayAndQuit(ManualClock clock)
    {
        var store = new KeptStore();
        using var f = new ProgressionFixture(store, clock);
        f.StartNewGame();
        f.T.MarkFinished();
        f.GM.offlineEarningsOneSecond = Rate;
        f.Quit();
        return store;
    }

    private static DateTime Utc(int month, int day, int hour, int minute) => new(2026, month, day, hour, minute, 0, DateTimeKind.Utc);

    public static TheoryData<string, DateTime, TimeZoneInfo, DateTime, TimeZoneInfo> Absences => new()
    {
        // 01:30 CET, back at 03:30 CEST: two hours on the wall clock, one away.
        { "summer time began meanwhile", Utc(3, 29, 0, 30), Berlin, Utc(3, 29, 1, 30), Berlin },
        // 02:30 CEST, back at 03:00 CET: half an hour on the wall clock, an hour and a half away.
        { "summer time ended meanwhile", Utc(10, 25, 0, 30), Berlin, Utc(10, 25, 2, 0), Berlin },
        { "taken ten hours east", Utc(6, 1, 12, 0), Fixed(0), Utc(6, 1, 13, 0), Fixed(10) },
        { "taken ten hours west", Utc(6, 1, 0, 0), Fixed(0), Utc(6, 1, 11, 0), Fixed(-10) },
        { "no change of clock", Utc(6, 1, 8, 0), Berlin, Utc(6, 1, 9, 15), Berlin },
    };

    [Theory]
    [MemberData(nameof(Absences))]
    public void Offline_earnings_pay_for_the_time_really_away(string what, DateTime quitUtc, TimeZoneInfo quitZone, DateTime backUtc, TimeZoneInfo backZone)
    {
        var clock = new ManualClock(quitUtc, quitZone);
        var store = PlayAndQuit(clock);
        clock.UtcNow = backUtc;
        clock.LocalZone = backZone;

        using var g = new ProgressionFixture(store, clock);
        var panel = g.Host.Find<UIGetBonusCoins>(ProgressionFixture.OfflinePanel);
        Assert.True(panel.Node.ActiveSelf, what + ": no offer");
        Assert.Equal((backUtc - quitUtc).TotalSeconds, panel.freeCoins, 3);
    }

    [Fact]
    public void A_quit_time_stored_as_the_wall_clock_reading_still_counts_from_that_local_time()
    {
        // Saves written before kept the local date and time with no kind: read in the player's zone.
        var quitUtc = Utc(6, 1, 10, 0);
        var clock = new ManualClock(quitUtc, Berlin);
        var store = PlayAndQuit(clock);
        var wall = TimeZoneInfo.ConvertTimeFromUtc(quitUtc, Berlin);
        store.SetString(SaveKeys.QuitTime, DateTime.SpecifyKind(wall, DateTimeKind.Unspecified).ToBinary().ToString(CultureInfo.InvariantCulture));
        clock.UtcNow = quitUtc.AddMinutes(40);

        using var g = new ProgressionFixture(store, clock);
        Assert.Equal(40 * 60, g.Host.Find<UIGetBonusCoins>(ProgressionFixture.OfflinePanel).freeCoins, 3);
    }

    public static TheoryData<DateTime> Moments => new()
    {
        Utc(3, 29, 0, 30),
        Utc(10, 25, 0, 30),
        new DateTime(1, 1, 2, 0, 0, 0, DateTimeKind.Utc),
        new DateTime(9999, 12, 30, 0, 0, 0, DateTimeKind.Utc),
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_quit_time_names_the_same_moment_to_this_game_and_to_any_reader_of_dates_in_this_form(DateTime utc)
    {
        var code = QuitCode.Of(utc);
        Assert.Equal(utc, QuitCode.ToUtc(code, Berlin));
        Assert.Equal(utc, QuitCode.ToUtc(code, Fixed(-10)));
        // The platform's own reader takes it as this computer's local date and time of that moment.
        Assert.Equal(utc, DateTime.FromBinary(code).ToUniversalTime());
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(0x3FFF_FFFF_FFFF_FFFFL)]
    [InlineData(-1L)]
    public void A_code_that_names_no_moment_is_no_moment(long code) => Assert.Null(QuitCode.ToUtc(code, Berlin));
}
