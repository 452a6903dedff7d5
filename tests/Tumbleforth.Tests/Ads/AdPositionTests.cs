/*
 * Drives banner, reward, full-screen, open and native positions, and the bare ProbeAd, through the
 * bridge in both directions. Calls on a position go out as bridge messages with JSON payloads; the
 * test then plays the native side with Report, and hooks, listeners and actions run only at
 * w.Frame(). In between stands the callback window, read as CanCallBack: an accepted reward or
 * full-screen show opens it, and a failure or a close shuts it. A show, reward or close that
 * arrives while it is shut is dropped.
 */
using System.Text.Json.Nodes;
using Tumbleforth.Ads.Filters;
using Tumbleforth.Ads.Positions;
using Tumbleforth.Framework.Util;
using Tumbleforth.Sdk.Bridge.Native;
using Tumbleforth.Tests.Sdk;
using Tumbleforth.Sdk.Bridge;

namespace Tumbleforth.Tests.Ads;

public class AdPositionTests
{
    [Fact]
    public void Callbacks_reach_only_the_position_with_their_id()
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        var a = new ProbeAd("a", 1);
        var b = new ProbeAd("b", 2);
        // Neither position was shown, so the windows are opened by hand; otherwise the callbacks
        // would be dropped whatever their id.
        a.setCanCallBack(true);
        b.setCanCallBack(true);
        var toldA = a.Listen();
        var toldB = b.Listen();
        bridge.Report("ad_onAdShow", 1);
        bridge.Report("ad_onAdClicked", 2);
        // No position has id 3, so this report must pass without touching either of the others.
        bridge.Report("ad_onAdShow", 3);
        w.Frame();
        Assert.Equal([(1, AdType.AdShow)], toldA);
        Assert.Equal([(2, AdType.AdClick)], toldB);
        Assert.Equal((1, 0), (a.dailyCount, b.dailyCount));
    }

    /// <summary>
    /// Loaded, expanded and collapsed come through even with the window shut, while the other ad
    /// callbacks tried that way are dropped. Failed and closed shut the window behind them. Keys
    /// match in any letter case, and a key that is not an ad callback does nothing even though the
    /// id fits.
    /// </summary>
    [Theory]
    // key, window open before, hook, listener type (-1 none), window open after
    [InlineData("ad_onAdLoaded", false, "loaded", -1, false)]
    [InlineData("ad_onAdExpanded", false, "expanded", -1, false)]
    [InlineData("ad_onAdCollapsed", false, "collapsed", -1, false)]
    [InlineData("ad_onAdLoaded", true, "loaded", -1, true)]
    [InlineData("ad_onAdFailed", true, "failed", (int)AdType.AdFail, false)]
    [InlineData("ad_onAdVideoStarted", true, "videoStarted", -1, true)]
    [InlineData("ad_onAdVideoComplete", true, "videoComplete", -1, true)]
    [InlineData("ad_onAdShow", true, "show", (int)AdType.AdShow, true)]
    [InlineData("AD_ONADSHOW", true, "show", (int)AdType.AdShow, true)]
    [InlineData("ad_onAdClicked", true, "clicked", (int)AdType.AdClick, true)]
    [InlineData("ad_onAdRewardVerify", true, "reward", (int)AdType.AdReward, true)]
    [InlineData("ad_onAdClosed", true, "closed", (int)AdType.AdClose, false)]
    [InlineData("ad_onAdFailed", false, null, -1, false)]
    [InlineData("ad_onAdVideoStarted", false, null, -1, false)]
    [InlineData("ad_onAdShow", false, null, -1, false)]
    [InlineData("ad_onAdClicked", false, null, -1, false)]
    [InlineData("ad_onAdRewardVerify", false, null, -1, false)]
    [InlineData("ad_onAdClosed", false, null, -1, false)]
    [InlineData("ab_onSuccess", true, null, -1, true)]
    public void Each_callback_runs_its_hook_and_listeners_on_the_next_frame_inside_the_window(string key, bool open, string? hook, int listener, bool openAfter)
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        var ad = new ProbeAd("p", 4);
        ad.setCanCallBack(open);
        var told = ad.Listen();
        bridge.Report(key, 4);
        // Reporting only queues the callback, so nothing may have run before the frame.
        Assert.Empty(ad.Hooks);
        w.Frame();
        Assert.Equal(hook == null ? [] : [hook], ad.Hooks);
        Assert.Equal(listener < 0 ? [] : [(4, (AdType)listener)], told);
        Assert.Equal(openAfter, ad.CanCallBack);
        Assert.Equal(hook == "show" ? 1 : 0, ad.dailyCount);
    }

    [Fact]
    public void An_impression_is_counted_and_stored_and_a_new_day_resets_count_and_filters_in_order()
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        var order = new List<string>();
        var ad = new ProbeAd("daily", 6);
        ad.AddAdFilter(new RecordingFilter("f1", order), new RecordingFilter("f2", order));
        ad.setCanCallBack(true);
        bridge.Report("ad_onAdShow", 6);
        bridge.Report("ad_onAdShow", 6);
        w.Frame();
        // Both reports arrive in the same frame and are counted one by one, with the filters told
        // each time in the order they were added.
        Assert.Equal(2, PlayerPrefsMgr.GetInt("Daily_Count_daily"));
        Assert.Equal(["f1.show", "f2.show", "f1.show", "f2.show"], order);
        // A position made later reads the stored count.
        Assert.Equal(2, new ProbeAd("daily", 7).dailyCount);
        order.Clear();
        ad.OnNewDay();
        Assert.Equal(0, ad.dailyCount);
        // The default of -5 tells a stored 0 from a key that was removed.
        Assert.Equal(0, PlayerPrefsMgr.GetInt("Daily_Count_daily", -5));
        Assert.Equal(["f1.reset", "f2.reset"], order);
    }

    [Fact]
    public void A_banner_made_visible_twice_is_requested_once_and_the_second_call_is_logged()
    {
        using var w = new SdkWorld(log: true);
        var bridge = w.Use(new RecordingBridge());
        var banner = new BannerAd("top", 9, isTop: true);
        // The arguments run left, top, right, bottom, while the JSON lists left, right, top,
        // bottom; four different numbers would expose a swap.
        banner.setMargin(1, 2, 3, 4);
        banner.SetVisible(true, new AdEvent().Put("from", "menu"));
        banner.SetVisible(true);
        Assert.Single(bridge.Sent("ad_load2ShowBanner"));
        Assert.Equal([true], bridge.Sent("ad_bannerVisible").Select(c => c.Args[2]));
        Assert.Contains("UBridge:[BannerAd,name:top,pId:9]visible:True,hasVisible:True", w.SdkLines());
        var json = JsonNode.Parse((string)bridge.Sent("ad_load2ShowBanner")[0].Args[3]!)!.AsObject();
        Assert.Equal(["isTop", "marginLeft", "marginRight", "marginTop", "marginBottom", "event"], json.Select(p => p.Key));
        Assert.Equal((true, 1, 3, 2, 4), (json["isTop"]!.GetValue<bool>(), json["marginLeft"]!.GetValue<int>(), json["marginRight"]!.GetValue<int>(), json["marginTop"]!.GetValue<int>(), json["marginBottom"]!.GetValue<int>()));
        // The position adds its own name as ext_key1 after the caller's entries.
        Assert.Equal("""{"from":"menu","ext_key1":"top"}""", json["event"]!.ToJsonString());

        // Hiding shuts the callback window but keeps the loaded banner, so showing it again sends
        // a visibility message and no second request.
        banner.SetVisible(false);
        Assert.False(banner.CanCallBack);
        banner.SetVisible(true);
        Assert.Single(bridge.Sent("ad_load2ShowBanner"));
        Assert.Equal([true, false, true], bridge.Sent("ad_bannerVisible").Select(c => c.Args[2]));
    }

    [Fact]
    public void A_show_after_the_banner_was_hidden_is_dropped_and_not_counted()
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        var banner = new BannerAd("b", 3, false);
        banner.SetVisible(true);
        banner.SetVisible(false);
        // The impression comes in after hiding has shut the window.
        bridge.Report("ad_onAdShow", 3);
        w.Frame();
        Assert.Equal(0, banner.dailyCount);
    }

    [Theory]
    [InlineData(true, "reward", "reward")]
    [InlineData(true, "fail", "fail")]
    [InlineData(true, "close", "")]
    [InlineData(false, "reward", "")]
    [InlineData(false, "fail", "")]
    public void A_reward_show_runs_the_reward_or_the_fail_action_and_neither_after_a_refused_show(bool accepted, string outcome, string ran)
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        bridge.Answers["ad_showRewardAd"] = accepted;
        var ad = new RewardAd("video", 5);
        var actions = new List<string>();
        ad.ShowRewardAd(() => actions.Add("reward"), () => actions.Add("fail"));
        Assert.Equal(accepted, ad.CanCallBack);
        // Show, outcome, close and a late reward are queued together. After "reward" the close
        // shuts the window, so the second reward pays nothing; after "fail" it is already shut
        // when the close arrives; after "close" the late reward is dropped too. A refused show
        // never opened it.
        bridge.Report("ad_onAdShow", 5);
        bridge.Report(outcome switch { "reward" => "ad_onAdRewardVerify", "fail" => "ad_onAdFailed", _ => "ad_onAdClosed" }, 5);
        bridge.Report("ad_onAdClosed", 5);
        bridge.Report("ad_onAdRewardVerify", 5);
        w.Frame();
        Assert.Equal(ran.Length == 0 ? [] : [ran], actions);
        Assert.False(ad.CanCallBack);
    }

    [Fact]
    public void A_reward_video_through_the_fixed_proxy_pays_on_the_next_frame_and_is_counted()
    {
        using var w = new SdkWorld();
        var ad = new RewardAd("video", 5);
        var told = ad.Listen();
        var paid = 0;
        ad.PreShow();
        // The fail action counts down, so a run of both actions would leave 0 instead of 1.
        ad.ShowRewardAd(() => paid++, () => paid--);
        Assert.Equal(0, paid);
        w.Frame();
        Assert.Equal(1, paid);
        // One frame delivers the whole sequence, and listeners hear of it in this order.
        Assert.Equal([(5, AdType.AdShow), (5, AdType.AdReward), (5, AdType.AdClose)], told);
        Assert.Equal((1, 1), (ad.dailyCount, ad.GetRewardAdTimes()));
        ad.Load2ShowRewardAd(() => paid++, null);
        w.Frame();
        Assert.Equal(2, paid);
    }

    [Fact]
    public void The_page_click_is_reported_only_after_a_page_show()
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        var ad = new RewardAd("video", 5);
        ad.ShowRewardAd(null, null);
        Assert.Empty(bridge.Sent("ad_adPageClick"));
        // Announcing the page sends the page show and loads the video. The first show after it
        // reports the click and uses the announcement up, so the second one reports none.
        ad.PreShow(new AdEvent().Put2(8));
        ad.ShowRewardAd(null, null);
        ad.ShowRewardAd(null, null);
        var click = Assert.Single(bridge.Sent("ad_adPageClick"));
        Assert.Equal("""{"ext_key1":"video"}""", click.Args[3]);
        // The caller's entry goes with the page show only; the click above carries just the
        // position's name.
        Assert.Equal("""{"ext_key2":"8","ext_key1":"video"}""", bridge.Sent("ad_adPageShow")[0].Args[3]);
        Assert.Single(bridge.Sent("ad_loadRewardAd"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_full_screen_ad_keeps_its_close_action_only_when_the_show_was_accepted(bool accepted, bool closes)
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        bridge.Answers["ad_showOrLoadAd"] = accepted;
        var ad = new FullAd("inter", 2);
        var closed = 0;
        Assert.Equal(accepted, ad.CheckShow(() => closed++));
        Assert.Equal(accepted, ad.CanCallBack);
        // The first close runs the action and shuts the window, so the second finds nothing to do.
        // After a refused show neither gets through.
        bridge.Report("ad_onAdClosed", 2);
        bridge.Report("ad_onAdClosed", 2);
        w.Frame();
        Assert.Equal(closes ? 1 : 0, closed);
        Assert.Equal("""{"ext_key1":"inter"}""", bridge.Sent("ad_showOrLoadAd")[0].Args[2]);
    }

    [Fact]
    public void An_open_ad_shows_only_after_a_load_its_filters_allowed()
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        bridge.Answers["ad_showOpenAd"] = true;
        // With threshold 1 the first load is refused and the second passes. A show tried before
        // any load is turned down without using up a chance, or the first PreShow would already
        // have passed.
        var open = new OpenAd("open", 8).AddAdFilter(new AdFilterFirstNoShow("open", "", 1, false));
        Assert.False(open.CheckShow(null));
        Assert.False(open.PreShow());
        Assert.False(open.CheckShow(null));
        Assert.True(open.PreShow());
        Assert.True(open.CheckShow(null));
        Assert.True(open.CheckShow(null));
        Assert.Single(bridge.Sent("ad_loadAd"));
        // Only the two accepted shows reached the bridge, and one load served both.
        Assert.Equal(2, bridge.Sent("ad_showOpenAd").Count);
    }

    [Fact]
    public void A_native_ad_sends_its_rectangle_only_when_it_changed()
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        var ad = new NativeAd("feed", 7);
        ad.updateXyWh(1, 2, 3, 4);
        // The same four numbers again send nothing; a change in the height alone, further down,
        // sends the whole rectangle.
        ad.updateXyWh(1, 2, 3, 4);
        ad.Load2Show();
        Assert.True(ad.HasVisible());
        ad.updateXyWh(1, 2, 3, 5);
        Assert.Equal(["""{"x":1,"y":2,"w":3,"h":4}""", """{"x":1,"y":2,"w":3,"h":5}"""], bridge.Sent("ad_nativeUpdateXyWh").Select(c => (string)c.Args[3]!));
        Assert.Equal("""{"ext_key1":"feed"}""", bridge.Sent("ad_load2ShowNative")[0].Args[3]);
        ad.SetVisible(false);
        Assert.Equal([true, false], bridge.Sent("ad_nativeVisible").Select(c => c.Args[2]));
    }

    [Fact]
    public void Callbacks_from_a_native_thread_are_handled_on_the_main_thread()
    {
        using var w = new SdkWorld();
        var native = new InProcessNative();
        // Callbacks here go through the Android bridge with an in-process native side, not through
        // a recording one.
        w.Use(AndroidBridge.Create(native));
        var ad = new RewardAd("video", 11);
        native.Answer = r => r.Key == "ad_showRewardAd" ? true : null;
        int? rewardThread = null;
        var listenerThreads = new List<int>();
        ad.AddAdListener((_, _) => listenerThreads.Add(Environment.CurrentManagedThreadId));
        ad.ShowRewardAd(() => rewardThread = Environment.CurrentManagedThreadId, null);
        var nativeThread = new Thread(() =>
        {
            foreach (var key in new[] { "ad_onAdShow", "ad_onAdVideoStarted", "ad_onAdVideoComplete", "ad_onAdRewardVerify", "ad_onAdClosed" })
                native.Callback("on", key, 11, "");
        });
        nativeThread.Start();
        // Once the thread has ended all five callbacks are in, so a reward that is still missing
        // shows they wait for the main thread's frame.
        Assert.True(nativeThread.Join(TimeSpan.FromSeconds(10)), "the native thread finished within 10 s");
        Assert.Null(rewardThread);
        w.Frame();
        var main = Environment.CurrentManagedThreadId;
        Assert.Equal(main, rewardThread);
        // Five callbacks give three listener calls, because the start and end of the video are not
        // passed on to listeners.
        Assert.Equal([main, main, main], listenerThreads);
        Assert.Equal(1, ad.dailyCount);
    }

    [Fact]
    public void Ad_events_keep_insertion_order_and_refuse_a_key_twice()
    {
        // Values become text, so true turns into "True" and 1L << 33 into 8589934592, beyond 32
        // bits. Entries with an empty or null key are left out, which makes five from seven.
        var e = new AdEvent().Put("b", 2).Put("a", true).Put("big", 1L << 33).Put("", "x").Put(null, "y").Put12(1, "two");
        Assert.Equal("""{"b":"2","a":"True","big":"8589934592","ext_key1":"1","ext_key2":"two"}""", e.ToString());
        // A repeated key throws and leaves the first value in place.
        Assert.Throws<ArgumentException>(() => e.Put1("again"));
        Assert.Equal("1", e.Get("ext_key1"));
        // A null or an empty dictionary adds nothing and still returns the same event for
        // chaining.
        Assert.Same(e, e.Put((Dictionary<string, string?>?)null).Put(new Dictionary<string, string?>()));
        Assert.Equal(5, e.Count);
    }

    /// <summary>
    /// The verdict follows height over width: 2.17, 2.1 and 2.2 count as tall, while 1.78 is too
    /// low and 2.201 just too high. The upper end of 2.2 is itself included.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, true)]
    [InlineData(1000, 2100, true)]
    [InlineData(1000, 2200, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1000, 2201, false)]
    public void Tall_screens_make_room_for_the_top_banner(int width, int height, bool tall)
    {
        using var w = new SdkWorld();
        w.World.ScreenSize = new System.Numerics.Vector2(width, height);
        var node = w.World.CreateRoot("Canvas");
        var pos = node.AddComponent<IPhoneXUIPos>();
        pos.topElements = w.World.CreateRoot("Top");
        pos.panelForBanner = w.World.CreateRoot("Panel");
        Assert.Equal(tall, pos.IsIphoneX());
        pos.SetTopElementsPosition();
        // These values are the same for every row, so the layout applied by this call does not
        // depend on the IsIphoneX verdict. The offset of the top elements equals the height of the
        // banner panel.
        Assert.Equal(new System.Numerics.Vector2(0, -125), pos.topElements.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(480, 125), pos.panelForBanner.Size);
    }

    /// <summary>
    /// Filters given the same list write into one sequence, which shows the order between them and
    /// not just within each.
    /// </summary>
    private sealed class RecordingFilter(string name, List<string> order) : IAdFilter
    {
        public bool Filter(AdPosition ad) { order.Add(name + ".filter"); return true; }
        public void OnShow(AdPosition ad) => order.Add(name + ".show");
        public string GetRecordKey() => name;
        public void Reset() => order.Add(name + ".reset");
    }
}
