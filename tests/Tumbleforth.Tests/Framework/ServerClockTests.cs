/*
 * Checks how SDateManager keeps server time: when it asks for the time, how it counts between
 * answers, and how its record is stored and read back. Tests build a FrameworkWorld first, because
 * the singletons they fetch belong to the current world. Most timing tests then call Start, which
 * puts a hand-set network time into SPlayer, and step the world in half-second frames while they
 * watch the number of requests. Others skip SPlayer and drive the clock directly through
 * CheckInit, OnTimeResponse, SetCurrentTime and Update. Storage tests pass one settings store to
 * the world and read what the clock left there.
 */
using System.Text;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Framework.Time;

namespace Tumbleforth.Tests.Framework;

public class ServerClockTests
{
    private static TimeZoneInfo Zone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone("z" + hours, TimeSpan.FromHours(hours), "z" + hours, "z" + hours);

    /// <summary>
    /// The date parts are taken as UTC, so expected values do not depend on the zone of the machine
    /// or of the world under test.
    /// </summary>
    private static long Unix(int y, int mo, int d, int h, int mi, int s) =>
        new DateTimeOffset(y, mo, d, h, mi, s, TimeSpan.Zero).ToUnixTimeSeconds();

    /// <summary>A network time that tests set by hand.</summary>
    private sealed class FakeNetworkTime : INetworkTime
    {
        /// <summary>
        /// Null stands for a network time that has not arrived; a test sets a value, in
        /// milliseconds, to let the next request succeed.
        /// </summary>
        public long? Millis;
        /// <summary>
        /// Goes up on each readiness check. The clock makes one such check per request, so the
        /// tests read this as the number of requests sent.
        /// </summary>
        public int Asked;
        public bool HadInitNtpTime() { Asked++; return Millis != null; }
        public long GetCurrentNtpTime() => Millis ?? 0;
    }

    /// <summary>
    /// Columns are zone offset in hours, the time, and the expected boundary. With +8, 22:13:20 on
    /// the 10th has its next UTC midnight on the 11th, and adding 8 h gives 08:00 on the 11th. One
    /// second before 08:00 on the 10th gives the same result, not the 08:00 just ahead. With -5, a
    /// time exactly on the boundary (19:00) moves on a full day, so the result lies after the
    /// input.
    /// </summary>
    public static TheoryData<double, long, long> DayBoundaryCases => new()
    {
        { 8, Unix(2026, 3, 10, 22, 13, 20), Unix(2026, 3, 11, 8, 0, 0) },
        { 8, Unix(2026, 3, 10, 7, 59, 59), Unix(2026, 3, 11, 8, 0, 0) },
        { 8, Unix(2026, 3, 10, 8, 0, 0), Unix(2026, 3, 11, 8, 0, 0) },
        { -5, Unix(2026, 3, 10, 2, 0, 0), Unix(2026, 3, 10, 19, 0, 0) },
        { -5, Unix(2026, 3, 10, 19, 0, 0), Unix(2026, 3, 11, 19, 0, 0) },
        { 0, Unix(2026, 3, 10, 23, 59, 59), Unix(2026, 3, 11, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(DayBoundaryCases))]
    public void The_day_boundary_adds_the_zone_offset_to_the_next_utc_day(double zoneHours, long t, long expected)
    {
        // The world supplies the device zone that the static method reads, so it must exist before
        // the call.
        using var fw = new FrameworkWorld(Zone(zoneHours), withUi: false);
        Assert.Equal(expected, SDateManager.GetNextNewDayWithLocalTime(t));
    }

    /// <summary>
    /// The wait is in seconds. It climbs to 59 at 14 requests and stays at 60 from 15 on, however
    /// large the count gets.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 5)]
    [InlineData(5, 8)]
    [InlineData(6, 11)]
    [InlineData(7, 15)]
    [InlineData(8, 20)]
    [InlineData(9, 25)]
    [InlineData(10, 31)]
    [InlineData(11, 37)]
    [InlineData(12, 44)]
    [InlineData(13, 51)]
    [InlineData(14, 59)]
    [InlineData(15, 60)]
    [InlineData(16, 60)]
    [InlineData(100000, 60)]
    public void The_back_off_grows_with_the_request_count(int n, float seconds)
    {
        Assert.Equal(seconds, SDateManager.BackOff(n));
    }

    /// <summary>Starts the framework with a fake network time and returns the clock.</summary>
    private static (SDateManager Clock, FakeNetworkTime Net) Start(FrameworkWorld fw)
    {
        // The fake goes in before CheckInit, so that the first request already meets it. A world
        // must be live by then, since both instances are looked up in it.
        var net = new FakeNetworkTime();
        var player = SPlayer.instance;
        player.networkTime = net;
        player.CheckInit();
        return (SDateManager.instance, net);
    }

    [Fact]
    public void Requests_go_out_at_growing_spacings_until_an_answer_comes()
    {
        using var fw = new FrameworkWorld(withUi: false);
        var (clock, net) = Start(fw);
        var requestSeconds = new List<int>();
        for (var second = 1; second <= 40; second++)
        {
            // Comparing the count before and after one second of frames tells in which second a
            // request went out.
            var before = net.Asked;
            fw.Run(1f, 0.5f);
            if (net.Asked > before) requestSeconds.Add(second);
        }
        // The gaps 1, 2, 3, 5, 8 and 11 are BackOff(1) to BackOff(6). The next wait is 15 s, which
        // would put a request at 46, past the end of the loop.
        Assert.Equal(new[] { 1, 2, 4, 7, 12, 20, 31 }, requestSeconds);
        Assert.False(clock.requestTimeOk);
    }

    // The request that gets the first answer, the count after it: raised by 10 only up to 9 requests.
    [Theory]
    [InlineData(1, 11)]
    [InlineData(9, 19)]
    [InlineData(10, 10)]
    public void The_first_answer_raises_a_count_of_nine_or_less_by_ten(int answered, int count)
    {
        using var fw = new FrameworkWorld(withUi: false);
        var (clock, net) = Start(fw);
        // Runs up to the request before the one to be answered. The limit of 200 s ends the loop
        // if requests stop; the tenth request is due at 91 s, well inside it.
        for (var second = 0; net.Asked < answered - 1 && second < 200; second++) fw.Run(1f, 0.5f);
        Assert.Equal(answered - 1, net.Asked);
        Assert.False(clock.requestTimeOk);
        net.Millis = Unix(2026, 3, 10, 12, 0, 0) * 1000;
        for (var second = 0; net.Asked < answered && second < 200; second++) fw.Run(1f, 0.5f);
        Assert.True(clock.requestTimeOk);
        Assert.Equal(count, clock.requestCount);
        // The new wait comes from the raised count: an answer to request 1 gives a count of 11 and
        // a wait of 37 s, not 1 s.
        Assert.Equal(SDateManager.BackOff(count), clock.requestInterval);
    }

    [Fact]
    public void After_an_answer_the_clock_counts_itself_and_asks_again_at_the_back_off_of_its_raised_count()
    {
        using var fw = new FrameworkWorld(withUi: false);
        var (clock, net) = Start(fw);
        var t0 = Unix(2026, 3, 10, 12, 0, 0);
        // The extra 999 ms must be dropped, not rounded up: the clock shows t0 and not t0 + 1.
        net.Millis = t0 * 1000 + 999;
        fw.Run(1f, 0.5f);
        Assert.True(clock.requestTimeOk);
        Assert.Equal(t0, clock.curTime);
        Assert.Equal(11, clock.requestCount);

        // With the answer taken away, any further progress of curTime comes from the clock's own
        // counting.
        net.Millis = null;
        var asked = net.Asked;
        // The answer raised the count from 1 to 11: the next request waits 37 s.
        fw.Run(36f, 0.5f);
        Assert.Equal(asked, net.Asked);
        Assert.Equal(t0 + 36, clock.curTime);
        fw.Run(1f, 0.5f);
        Assert.Equal(asked + 1, net.Asked);
        Assert.Equal(37, clock.data.playTime);
        // The unanswered request raises the count from 11 to 12, and BackOff(12) is 44.
        Assert.Equal(44, clock.requestInterval);
    }

    [Fact]
    public void A_long_frame_counts_only_half_a_second()
    {
        using var fw = new FrameworkWorld(withUi: false);
        var clock = SDateManager.instance;
        clock.CheckInit();
        clock.OnTimeResponse(Unix(2026, 3, 10, 12, 0, 0));
        var t = clock.curTime;
        // Each 3 s frame adds 0.5 s. The first leaves the whole second unchanged, the second
        // completes it, and the 0.9 s frame brings the sum to 1.5 s, so curTime still stands at t
        // + 1.
        clock.Update(3f);
        Assert.Equal(t, clock.curTime);
        clock.Update(3f);
        Assert.Equal(t + 1, clock.curTime);
        clock.Update(0.9f);
        Assert.Equal(t + 1, clock.curTime);
    }

    [Fact]
    public void The_clock_never_runs_backwards_and_ignores_times_before_its_epoch()
    {
        using var fw = new FrameworkWorld(withUi: false);
        var clock = SDateManager.instance;
        clock.CheckInit();
        var t = Unix(2026, 3, 10, 12, 0, 0);
        // Sets the time that the two earlier values below must leave in place.
        clock.OnTimeResponse(t);
        clock.SetCurrentTime(t - 5);
        clock.SetCurrentTime(GameTimeData.DefaultTime - 1);
        Assert.Equal(t, clock.curTime);
    }

    [Fact]
    public void Return_to_the_foreground_asks_at_once_and_a_gap_of_ten_seconds_saves_the_offline_time()
    {
        var store = new MemorySettingsStore();
        using var fw = new FrameworkWorld(settings: store, withUi: false);
        var (clock, net) = Start(fw);
        var t0 = Unix(2026, 3, 10, 12, 0, 0);
        net.Millis = t0 * 1000;
        fw.Run(1f, 0.5f);
        // The record as the first answer left it, kept to show that the return to the foreground
        // writes a new one.
        var saved = store.GetString(SDateManager.StoreKey);

        net.Millis = (t0 + 600) * 1000;
        var asked = net.Asked;
        // No frame runs between pausing and resuming, so the extra request and the save come from
        // the resume itself.
        fw.World.Pause(true);
        fw.World.Pause(false);

        Assert.Equal(asked + 1, net.Asked);
        // The 600 s are the distance between the last known time and the new answer. The gap is
        // saved at once, which is why isDirty is already false below.
        Assert.Equal(600, clock.offlineTime);
        Assert.Equal(t0 + 600, clock.lastSaveTime);
        Assert.NotEqual(saved, store.GetString(SDateManager.StoreKey));
        Assert.False(clock.isDirty);
    }

    [Fact]
    public void Back_in_the_foreground_the_clock_forgets_its_time_until_a_new_answer_and_asks_on_its_old_wait()
    {
        using var fw = new FrameworkWorld(withUi: false);
        var (clock, net) = Start(fw);
        var t0 = Unix(2026, 3, 10, 12, 0, 0);
        net.Millis = t0 * 1000;
        fw.Run(1f, 0.5f);
        net.Millis = null;
        fw.Run(10f, 0.5f);
        Assert.Equal((t0 + 10, 10L, true), (clock.curTime, clock.data.playTime, clock.requestTimeOk));
        Assert.Equal(37, clock.requestInterval);

        // Back from the background with no network time: one request at once, and the clock waits.
        var asked = net.Asked;
        fw.World.Pause(true);
        fw.World.Pause(false);
        Assert.Equal(asked + 1, net.Asked);
        // The request made on resuming is number 1 of a fresh count. It got no answer, so curTime
        // stays 0.
        Assert.Equal((0L, false, 1), (clock.curTime, clock.requestTimeOk, clock.requestCount));

        // Nothing counts while it waits; the wait of the last answer (37 s, 10 s of it gone) stays
        // until the next request, and the back-off then starts again from its second step.
        var requestSeconds = new List<int>();
        for (var second = 1; second <= 40; second++)
        {
            var before = net.Asked;
            fw.Run(1f, 0.5f);
            if (net.Asked > before) requestSeconds.Add(second);
        }
        // 27 is what was left of the 37 s. That request makes the count 2, so the following waits
        // are 2, 3 and 5 s; the next one is 8 s, due at 45.
        Assert.Equal(new[] { 27, 29, 32, 37 }, requestSeconds);
        // The play time stays at the 10 s reached before the pause, because nothing is counted
        // without a known time.
        Assert.Equal((0L, 10L, false), (clock.curTime, clock.data.playTime, clock.requestTimeOk));

        // A new answer at the next request (8 s after the one at 37): the clock runs again from it.
        var t1 = t0 + 3600;
        net.Millis = t1 * 1000;
        var waited = 0;
        while (!clock.requestTimeOk && waited < 20)
        {
            fw.Run(1f, 0.5f);
            waited++;
        }
        // The loop above stopped at 40 and the request is due at 45, hence 5 s.
        Assert.Equal(5, waited);
        Assert.Equal(t1, clock.curTime);
        // This is the sixth request since the resume, and its answer adds 10.
        Assert.Equal(16, clock.requestCount);
    }

    [Fact]
    public void A_gap_of_several_days_gives_one_new_day_call()
    {
        using var fw = new FrameworkWorld(Zone(8), withUi: false);
        var clock = SDateManager.instance;
        clock.CheckInit();
        var newDays = 0;
        var updates = new List<long>();
        clock.AddNewDayCallback(() => newDays++);
        clock.AddTimeUpdateCallback(updates.Add);
        clock.AddTimeUpdateCallback(updates.Add);   // held once

        var t = Unix(2026, 3, 10, 22, 13, 20);
        clock.OnTimeResponse(t);
        Assert.Equal(1, newDays);                  // the stored default time lies years back
        Assert.Equal(Unix(2026, 3, 11, 8, 0, 0), clock.nextNewDay);
        Assert.Equal(clock.nextNewDay - t, clock.countdownNewDay);

        // Three days pass several day boundaries in one jump, yet the callback runs once more, not
        // three times.
        clock.SetCurrentTime(t + 3 * 86400);
        Assert.Equal(2, newDays);
        Assert.Equal(new[] { t, t + 3 * 86400 }, updates);
    }

    [Fact]
    public void The_record_is_stored_as_base64_of_four_numbers()
    {
        var store = new MemorySettingsStore();
        using var fw = new FrameworkWorld(settings: store, withUi: false);
        // The device clock is set 100 s behind the server answer, so the two time fields of the
        // record can be told apart: the first is server time, the second the creation time from
        // the device.
        fw.Clock.UtcNow = DateTimeOffset.FromUnixTimeSeconds(1700000000).UtcDateTime;
        var clock = SDateManager.instance;
        clock.CheckInit();
        clock.OnTimeResponse(1700000100);
        var text = Encoding.UTF8.GetString(Convert.FromBase64String(store.GetString(SDateManager.StoreKey)));
        Assert.Equal("1700000100,1700000000,0,0", text);

        // The second world shares the store, so its clock must rebuild these values from the text
        // written above.
        using var again = new FrameworkWorld(settings: store, withUi: false);
        var reloaded = SDateManager.instance;
        reloaded.CheckInit();
        Assert.Equal((1700000100L, 1700000000L), (reloaded.data.time, reloaded.data.createTime));
        Assert.Equal(1700000100L, reloaded.lastSaveTime);
    }

    /// <summary>
    /// The three inputs fail at different stages: the base64 decoding, the parsing of a field, and
    /// the range of a 64-bit number.
    /// </summary>
    [Theory]
    [InlineData("%%%not-base64")]
    [InlineData("MTcwMDAwMDAwMCx4LDAsMA==")]        // "1700000000,x,0,0"
    [InlineData("OTk5OTk5OTk5OTk5OTk5OTk5OTk5LDAsMCww")] // a number too large for 64 bits
    public void A_damaged_record_is_kept_aside_and_the_clock_starts_from_defaults(string stored)
    {
        var store = new MemorySettingsStore();
        store.SetString(SDateManager.StoreKey, stored);
        using var fw = new FrameworkWorld(settings: store, withUi: false);
        var clock = SDateManager.instance;
        clock.CheckInit();
        Assert.Equal(GameTimeData.DefaultTime, clock.data.time);
        // The raw text is copied unchanged to its own key, so the damaged record is not lost when
        // the clock saves again.
        Assert.Equal(stored, store.GetString(SDateManager.DamagedKey));
        Assert.True(fw.World.Lines.Contains("time record cannot be read"));
    }

    [Fact]
    public void A_record_of_fewer_than_four_fields_leaves_the_defaults()
    {
        // The first field is a valid number, but a short record is not taken in part: the time
        // stays at its default too.
        var data = GameTimeData.Decode(Convert.ToBase64String(Encoding.UTF8.GetBytes("1700000000,5")));
        Assert.Equal((GameTimeData.DefaultTime, 0L), (data.time, data.createTime));
    }

    [Fact]
    public void Started_through_the_sdk_the_clock_takes_the_network_time_of_the_bridge()
    {
        using var fw = new FrameworkWorld(withUi: false);
        SPlayer.instance.CheckInit();
        // No fake is set here, so the answer comes from the bridge, which gives the time of the
        // world's own clock.
        fw.Run(1.5f, 0.5f);
        var clock = SDateManager.instance;
        Assert.True(clock.requestTimeOk);
        Assert.Equal(new DateTimeOffset(fw.Clock.UtcNow).ToUnixTimeSeconds(), clock.curTime);
        Assert.Equal(60, fw.World.Time.TargetFrameRate);
    }

    [Fact]
    public void Without_network_time_requests_get_no_answer()
    {
        using var fw = new FrameworkWorld(withUi: false);
        var (clock, net) = Start(fw);
        SPlayer.instance.useNetworkTime = false;
        // A time is available, yet the switch keeps the clock from even checking for it.
        net.Millis = Unix(2026, 3, 10, 12, 0, 0) * 1000;
        fw.Run(5f, 0.5f);
        Assert.Equal(0, net.Asked);
        Assert.False(clock.requestTimeOk);
    }

    [Fact]
    public void The_host_steps_timer_clock_and_store_in_that_order()
    {
        using var fw = new FrameworkWorld(withUi: false);
        var (clock, net) = Start(fw);
        net.Millis = Unix(2026, 3, 10, 12, 0, 0) * 1000;
        var seen = new List<string>();
        // Due at 0.9 s, so it fires in the second step. It still sees a time of 0 there, while the
        // clock has its answer once that step ends: within one frame the timer goes first.
        SPlayer.timer.SetTimer(0.9f, () => seen.Add("timer saw time " + (clock.curTime != 0)), "probe", 1);
        fw.Step(0.5f);
        fw.Step(0.5f);
        Assert.Equal(new[] { "timer saw time False" }, seen);
        Assert.NotEqual(0, clock.curTime);
    }
}
