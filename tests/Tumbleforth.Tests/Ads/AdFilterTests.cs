/*
 * Pins down when each ad filter lets an ad through and what it leaves in the stored preferences.
 * Most state changes come from three calls: Filter gives the verdict, OnShow notes an impression
 * and Reset starts a new day. Some tests make these calls by hand on a ProbeAd, others attach the
 * filters to a real position and go through its own load and show checks. An SdkWorld supplies the
 * clock, settings and log, and a RecordingBridge supplies the A/B values and keeps what was sent.
 */
using Tumbleforth.Ads.Filters;
using Tumbleforth.Ads.Positions;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Framework.Util;
using Tumbleforth.Tests.Sdk;

namespace Tumbleforth.Tests.Ads;

public class AdFilterTests
{
    /// <summary>
    /// The number runs on from the start of the world, so callers compare it with an earlier
    /// reading.
    /// </summary>
    private static int Flushes(SdkWorld w) => ((MemorySettingsStore)w.World.Settings).FlushCount;

    [Fact]
    public void Count_filter_with_threshold_two_skips_two_chances_after_each_show_and_resets_daily()
    {
        using var w = new SdkWorld();
        w.Use(new RecordingBridge());
        var ad = new ProbeAd("full", 1);
        var f = new AdFilterCount("full", "", 2, needResetEverDay: true);
        Assert.Equal("AdFilter_Count__full", f.GetRecordKey());
        var steps = new List<string>();
        // Notes the verdict together with the count stored after the check; -1 also stands for a
        // key that is not there.
        void Chance() => steps.Add((f.Filter(ad) ? "yes" : "no") + ":" + PlayerPrefsMgr.GetInt(f.GetRecordKey(), -1));
        Chance();
        f.OnShow(ad);
        Chance();
        Chance();
        Chance();
        Chance();
        f.Reset();
        Chance();
        // With nothing stored the first chance passes and stores nothing. The show writes 0, two
        // checks raise it to 1 and 2 and are refused, and from then on the count stays at 2 and
        // chances pass. Reset returns the filter to its state before any show.
        Assert.Equal(["yes:-1", "no:1", "no:2", "yes:2", "yes:2", "yes:-1"], steps);
    }

    [Fact]
    public void Count_filter_without_daily_reset_keeps_its_count()
    {
        using var w = new SdkWorld();
        w.Use(new RecordingBridge());
        var ad = new ProbeAd("full", 1);
        var f = new AdFilterCount("full", null, 2, needResetEverDay: false);
        f.OnShow(ad);
        f.Reset();
        // The show stored 0 and Reset left it alone, so this check is the first of the two skipped
        // chances.
        Assert.False(f.Filter(ad));
    }

    [Fact]
    public void Every_change_of_a_filter_is_flushed()
    {
        using var w = new SdkWorld();
        w.Use(new RecordingBridge());
        var ad = new ProbeAd("x", 1);
        var count = new AdFilterCount("x", "", 2, true);
        var first = new AdFilterFirstNoShow("x", "", 2, true);
        var time = new AdFilterTime("x", "", 30, true);
        // Read after the filters are built, so that only the calls below are counted.
        var before = Flushes(w);
        count.OnShow(ad);      // store 0
        count.Filter(ad);      // refused: store 1
        first.Filter(ad);      // every check is stored
        time.OnShow(ad);
        count.Reset();
        first.Reset();
        time.Reset();
        // Seven calls, seven flushes: each change is written out once, and none waits for a later
        // one.
        Assert.Equal(before + 7, Flushes(w));
    }

    [Fact]
    public void First_no_show_filter_refuses_the_first_chances_and_is_not_asked_behind_a_refusing_filter()
    {
        using var w = new SdkWorld();
        w.Use(new RecordingBridge());
        var refusing = new AdFilterVip(() => true);
        var first = new AdFilterFirstNoShow("open", "", 3, needResetEverDay: true);
        // Order matters: the VIP filter stands first and refuses, so the check ends before the
        // second filter can count a chance. The missing key proves it was not asked.
        var ad = new ProbeAd("open", 2).AddAdFilter(refusing, first);
        Assert.False(ad.CheckFilter4Show());
        Assert.False(ad.CheckFilter4Show());
        Assert.False(PlayerPrefsMgr.HasKey("AdFilter_First__open"));

        var alone = new ProbeAd("open", 3).AddAdFilter(first);
        var verdicts = Enumerable.Range(0, 5).Select(_ => alone.CheckFilter4Show()).ToArray();
        // Checks one to three are refused and the fourth passes. Unlike the count filter, this one
        // goes on counting after its threshold, which is why 5 is stored.
        Assert.Equal([false, false, false, true, true], verdicts);
        Assert.Equal(5, PlayerPrefsMgr.GetInt("AdFilter_First__open"));
        first.Reset();
        Assert.False(alone.CheckFilter4Show());
    }

    /// <summary>
    /// The distance from the last show counts without its sign, and exactly 30 s is enough. A
    /// player whose clock was set back by 30 s or more is therefore not kept waiting for it to
    /// catch up.
    /// </summary>
    [Theory]
    [InlineData(29.9, false)]
    [InlineData(30.0, true)]
    [InlineData(-29.9, false)]
    [InlineData(-30.0, true)]
    [InlineData(3600, true)]
    public void Time_filter_allows_only_once_the_interval_has_passed_either_way_on_the_clock(double secondsLater, bool allowed)
    {
        using var w = new SdkWorld(log: true);
        w.Use(new RecordingBridge());
        var ad = new ProbeAd("inter", 4);
        var f = new AdFilterTime("inter", "", 30, needResetEverDay: true);
        // With no show stored there is no interval to wait for.
        Assert.True(f.Filter(ad));
        f.OnShow(ad);
        Assert.Equal(AdFilterTime.GetLocalTime().ToString(System.Globalization.CultureInfo.InvariantCulture), PlayerPrefsMgr.GetString("AdFilter_Time__inter"));
        w.Clock.Advance(TimeSpan.FromSeconds(secondsLater));
        Assert.Equal(allowed, f.Filter(ad));
        Assert.Contains(w.SdkLines(), l => l.StartsWith("UBridge:[ProbeAd,name:inter,pId:4]---AdFilterTime:" + (allowed ? "YES" : "NO") + "---hasTime:", StringComparison.Ordinal));
        f.Reset();
        Assert.True(f.Filter(ad));
    }

    /// <summary>
    /// A fraction, a word and a number beyond 64 bits: each fails to parse as a whole number.
    /// </summary>
    [Theory]
    [InlineData("12.5")]
    [InlineData("soon")]
    [InlineData("99999999999999999999999")]
    public void A_damaged_last_show_time_counts_as_no_show_and_is_logged(string stored)
    {
        using var w = new SdkWorld();
        w.Use(new RecordingBridge());
        PlayerPrefsMgr.SetString("AdFilter_Time__inter", stored);
        var f = new AdFilterTime("inter", "", 30, false);
        var ad = new ProbeAd("inter", 4);
        Assert.True(f.Filter(ad));
        Assert.Contains(w.SdkLines(), l => l.Contains("is not a whole number", StringComparison.Ordinal) && l.Contains(stored, StringComparison.Ordinal));
        // The next show overwrites the damaged text, so the interval applies again and the check
        // right after it is refused.
        f.OnShow(ad);
        Assert.False(f.Filter(ad));
    }

    [Theory]
    [InlineData("count")]
    [InlineData("first")]
    [InlineData("time")]
    public void An_ab_value_of_zero_disables_a_counting_filter(string kind)
    {
        using var w = new SdkWorld(log: true);
        var bridge = w.Use(new RecordingBridge());
        // This answer replaces the threshold of 5 given to the constructors below.
        bridge.Answers["ab_intValue"] = 0;
        var ad = new ProbeAd("x", 1);
        IAdFilter f = kind switch
        {
            "count" => new AdFilterCount("x", "ab_x", 5, false),
            "first" => new AdFilterFirstNoShow("x", "ab_x", 5, false),
            _ => new AdFilterTime("x", "ab_x", 5, false),
        };
        // With 5 in force the first-no-show filter would refuse in round one and the other two in
        // round two, so four passes in a row show that 0 switches the filter off.
        for (var i = 0; i < 4; i++)
        {
            Assert.True(f.Filter(ad));
            f.OnShow(ad);
        }
        Assert.Equal(["ab_intValue", 0, "ab_x"], bridge.Sent("ab_intValue")[0].Args);
        Assert.Contains(w.SdkLines(), l => l.EndsWith(":YES---target:0", StringComparison.Ordinal));
    }

    [Fact]
    public void Thresholds_follow_the_ab_value_at_every_check_and_keep_the_last_one_when_none_is_known()
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        var ad = new ProbeAd("x", 1);
        var f = new AdFilterCount("x", "ab_count", 5, false);
        bridge.Answers["ab_intValue"] = 1;
        f.Filter(ad);
        Assert.Equal(1, f.IntervalCount);
        // A negative answer means no value is known. The threshold then stays at the 1 learned
        // before and does not fall back to the constructor's 5.
        bridge.Answers["ab_intValue"] = -1;
        f.Filter(ad);
        Assert.Equal(1, f.IntervalCount);
        // Three checks were made in all, but only the two with a key may show up as questions to
        // the bridge.
        var noKey = new AdFilterCount("y", "", 5, false);
        noKey.Filter(ad);
        // A filter without an A/B key never asks.
        Assert.Equal(["ab_count", "ab_count"], bridge.Sent("ab_intValue").Select(c => (string)c.Args[2]!));
    }

    [Fact]
    public void The_vip_filter_refuses_loading_and_showing()
    {
        using var w = new SdkWorld(log: true);
        var bridge = w.Use(new RecordingBridge());
        // The filters capture this variable, so changing it later changes the verdict of all four
        // at once.
        var vip = true;
        var banner = new BannerAd("b", 1, false).AddAdFilter(new AdFilterVip(() => vip));
        var full = new FullAd("f", 2).AddAdFilter(new AdFilterVip(() => vip));
        var native = new NativeAd("n", 3).AddAdFilter(new AdFilterVip(() => vip));
        var reward = new RewardAd("r", 4).AddAdFilter(new AdFilterVip(() => vip));
        Assert.False(banner.PreShow());
        Assert.False(full.PreShow());
        Assert.False(native.PreShow());
        Assert.False(full.CheckShow(null));
        Assert.False(reward.IsCanShow());
        // Making a refused ad visible must leave it hidden and send nothing over the bridge.
        banner.SetVisible(true);
        native.SetVisible(true);
        Assert.False(banner.HasVisible() || native.HasVisible());
        Assert.Empty(bridge.Sent("ad_loadAd"));
        Assert.Empty(bridge.Sent("ad_showOrLoadAd"));
        Assert.Empty(bridge.Sent("ad_bannerVisible"));
        Assert.Contains("UBridge:[BannerAd,name:b,pId:1]is VIP,cannot LoadAd/Show", w.SdkLines());
        // The VIP state is asked again at each check, so the same banner loads without being
        // rebuilt.
        vip = false;
        Assert.True(banner.PreShow());
        Assert.Single(bridge.Sent("ad_loadAd"));
    }

    [Fact]
    public void Loading_asks_only_the_vip_filters_except_for_the_open_ad()
    {
        using var w = new SdkWorld();
        w.Use(new RecordingBridge());
        // The filter would refuse its first five chances, yet the full-screen ad loads, and the
        // missing key shows that loading used up no chance. The open ad below runs the same kind
        // of filter while loading, so it is refused and 1 is stored.
        var full = new FullAd("f", 2).AddAdFilter(new AdFilterFirstNoShow("f", "", 5, false));
        Assert.True(full.PreShow());
        Assert.False(PlayerPrefsMgr.HasKey("AdFilter_First__f"));
        var open = new OpenAd("o", 3).AddAdFilter(new AdFilterFirstNoShow("o", "", 5, false));
        Assert.False(open.PreShow());
        Assert.Equal(1, PlayerPrefsMgr.GetInt("AdFilter_First__o"));
    }

    [Fact]
    public void A_vip_filter_without_a_check_fails_when_asked()
    {
        using var w = new SdkWorld();
        w.Use(new RecordingBridge());
        // A missing check is accepted when the filter is built and only throws once a verdict is
        // needed.
        var f = new AdFilterVip(null);
        Assert.Equal("vip", f.GetRecordKey());
        Assert.Throws<InvalidOperationException>(() => f.Filter(new ProbeAd("v", 1)));
    }

    [Fact]
    public void The_count_filter_logs_its_verdicts()
    {
        using var w = new SdkWorld(log: true);
        w.Use(new RecordingBridge());
        var ad = new ProbeAd("c", 1);
        // With threshold 1 the check after the show raises the count from 0 to 1 and refuses. The
        // next one finds 1 already reached and passes, so both lines log hasCount:1 with opposite
        // verdicts.
        var f = new AdFilterCount("c", "", 1, false);
        f.Filter(ad);
        f.OnShow(ad);
        f.Filter(ad);
        f.Filter(ad);
        var tag = "UBridge:[ProbeAd,name:c,pId:1]";
        Assert.Equal([tag + "---AdFilterCount:YES(Never)", tag + "AdFilterCount:OnShow()", tag + "---AdFilterCount:NO---hasCount:1---target:1", tag + "---AdFilterCount:YES---hasCount:1---target:1"], w.SdkLines());
    }
}
