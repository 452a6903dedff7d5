/*
 * Checks the app's own ad positions, reached through AdPlacements.instance, together with the
 * filters they come with. Each test makes its SdkWorld first and installs no bridge, so the proxy
 * already in place answers the shows and its callbacks run with w.Frame().
 */
using Tumbleforth.Ads;
using Tumbleforth.Ads.Filters;
using Tumbleforth.Framework.Time;
using Tumbleforth.Framework.Util;
using Tumbleforth.Tests.Sdk;

namespace Tumbleforth.Tests.Ads;

public class AdPlacementsTests
{
    [Fact]
    public void The_app_has_five_positions_with_distinct_names_and_ids()
    {
        using var w = new SdkWorld();
        var p = AdPlacements.instance;
        Assert.Same(p, AdPlacements.instance);
        // Callbacks find their position by id and daily counts are stored by name, so a repeated
        // value would mix two positions up.
        Assert.Equal(5, p.All.Select(a => a.PositionId).Distinct().Count());
        Assert.Equal(5, p.All.Select(a => a.Name).Distinct().Count());
        Assert.All(new Tumbleforth.Ads.Positions.AdPosition[] { p.Banner, p.Native, p.Open }, a => Assert.IsType<AdFilterVip>(a.AdFilters![0]));
        Assert.Null(p.Reward.AdFilters);
    }

    [Fact]
    public void A_full_screen_ad_through_the_fixed_proxy_waits_its_first_chance_then_closes_on_the_next_frame()
    {
        using var w = new SdkWorld();
        var full = AdPlacements.instance.Full;
        var closed = 0;
        // The refused call must drop its close action: after the second call and one frame, closed
        // is 1, not 2.
        Assert.False(full.CheckShow(() => closed++));
        Assert.True(full.CheckShow(() => closed++));
        w.Frame();
        Assert.Equal((1, 1), (closed, full.dailyCount));
        // Every other chance, and never within 30 s.
        Assert.False(full.CheckShow(null));
        // The refused call above used up the skipped chance, and 31 s clears the interval, so both
        // conditions now pass.
        w.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.True(full.CheckShow(null));
    }

    [Fact]
    public void A_vip_player_sees_no_ad()
    {
        using var w = new SdkWorld();
        var p = AdPlacements.instance;
        p.IsVip = () => true;
        Assert.False(p.Banner.PreShow());
        Assert.False(p.Open.PreShow());
        // A missing VIP check counts as a player who is not VIP.
        p.IsVip = null!;
        Assert.True(p.Banner.PreShow());
    }

    [Fact]
    public void The_server_clocks_new_day_resets_every_position()
    {
        using var w = new SdkWorld();
        var p = AdPlacements.instance;
        p.Reward.setCanCallBack(true);
        p.Reward.ShowRewardAd(null, null);
        // The first chance is refused, so a second call is needed to get a show; its impression
        // then writes the 0 checked below.
        p.Full.CheckShow(null);
        p.Full.CheckShow(null);
        w.Frame();
        Assert.Equal(1, p.Reward.dailyCount);
        Assert.Equal(0, PlayerPrefsMgr.GetInt("AdFilter_Count__interstitial", -1));
        SDateManager.instance.OnNewDay();
        Assert.Equal(0, p.Reward.dailyCount);
        // The defaults here and in the next check differ from the expected values, so a missing
        // key would fail the test.
        Assert.Equal(0, PlayerPrefsMgr.GetInt("Daily_Count_reward", -1));
        Assert.Equal(-1, PlayerPrefsMgr.GetInt("AdFilter_Count__interstitial", 5));
    }
}
