/*
 * Checks the three in-app proxies, which answer SDK calls locally: simulated ads, fixed value
 * tables, JSON documents and page jumps. Make picks the proxy and Record attaches a handler whose
 * list fills while the proxy runs. An ad request raises its counter, then plays its event sequence
 * to the handlers before it returns. An SdkWorld must be open first, because configuration, clock
 * and URL opener come from the current world. A few tests go through Mgr instead, where logging or
 * the installed bridge matters.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbleforth.Engine.Config;
using Tumbleforth.Sdk.Bridge;
using Tumbleforth.Sdk.Variants;

namespace Tumbleforth.Tests.Sdk;

public class ProxyTests
{
    /// <summary>
    /// Names other than "fixed" and "default" fall through to EmptyProxy, so a misspelled kind in a
    /// test row would quietly test that proxy.
    /// </summary>
    private static InAppProxy Make(string kind) => kind switch
    {
        "fixed" => new FixedAndroidProxy(),
        "default" => new DefaultProxy(),
        _ => new EmptyProxy(),
    };

    /// <summary>
    /// Returns the live list: later events appear in it after this method has returned. Entries
    /// read name, key, id and string, for example "ad_onAdShow:3:" for id 3 and an empty string.
    /// </summary>
    private static List<string> Record(IBridge bridge, string name = "")
    {
        var seen = new List<string>();
        bridge.addAction((string key, int id, string str) => seen.Add($"{name}{key}:{id}:{str}"));
        return seen;
    }

    /// <summary>
    /// Order matters here, since the tests compare the recorded events as a sequence.
    /// </summary>
    private static readonly string[] RewardKeys = ["ad_onAdShow", "ad_onAdVideoStarted", "ad_onAdVideoComplete", "ad_onAdRewardVerify", "ad_onAdClosed"];
    private static readonly string[] FullKeys = ["ad_onAdShow", "ad_onAdClosed"];

    /// <summary>
    /// The last three columns are the sequence played (true for reward) and the two counters
    /// afterwards. ad_showOpenAd and ad_showAd play the full-screen sequence yet raise neither
    /// counter, unlike ad_showOrLoadAd.
    /// </summary>
    [Theory]
    [InlineData("fixed", "Is", "ad_showRewardAd", true, 1, 0)]
    [InlineData("fixed", "Do", "ad_load2ShowReward", true, 1, 0)]
    [InlineData("fixed", "Is", "ad_showOrLoadAd", false, 0, 1)]
    [InlineData("fixed", "Is", "ad_showOpenAd", false, 0, 0)]
    [InlineData("fixed", "Is", "ad_showAd", false, 0, 0)]
    [InlineData("default", "Is", "ad_showRewardAd", true, 1, 0)]
    [InlineData("empty", "Is", "ad_showRewardAd", true, 1, 0)]
    [InlineData("empty", "Is", "ad_showOrLoadAd", false, 0, 1)]
    public void An_ad_request_calls_the_handlers_in_order_before_it_returns_and_counts(string kind, string shape, string key, bool reward, int rewardTimes, int fullTimes)
    {
        using var w = new SdkWorld();
        var proxy = Make(kind);
        // The handler has to be attached before the request, because the events are raised during
        // the call. No frame is stepped, so the comparison below also shows that nothing is
        // deferred.
        var seen = Record(proxy);
        if (shape == "Is") proxy.Is(key, 3, "");
        else proxy.Do(key, 3, false, "");
        // The id given in the request comes back in each event, here 3, with an empty string.
        var expected = (reward ? RewardKeys : FullKeys).Select(k => $"{k}:3:").ToList();
        Assert.Equal(expected, seen);
        Assert.Equal(rewardTimes, proxy.GetInt("ad_rewardAdTimes", 0, ""));
        Assert.Equal(fullTimes, proxy.GetInt("ad_fullAdTimes", 0, ""));
    }

    [Fact]
    public void Each_handler_gets_a_whole_sequence_before_the_next_one()
    {
        using var w = new SdkWorld();
        var proxy = new FixedAndroidProxy();
        var seen = new List<string>();
        proxy.addAction((string k, int _, string _) => seen.Add("a:" + k));
        proxy.addAction((string k, int _, string _) => seen.Add("b:" + k));
        proxy.Is("ad_showAd", 1, "");
        // The outer loop is over handlers and the inner one over events: "a" sees both events
        // before "b" sees its first.
        Assert.Equal(["a:ad_onAdShow", "a:ad_onAdClosed", "b:ad_onAdShow", "b:ad_onAdClosed"], seen);
    }

    /// <summary>
    /// Answer and counter are independent: EmptyProxy says false to ad_showOrLoadAd, yet its
    /// full-ad counter still goes up to 1.
    /// </summary>
    [Theory]
    [InlineData("fixed", true)]
    [InlineData("default", true)]
    [InlineData("empty", false)]
    public void Without_handlers_ads_still_answer_and_count(string kind, bool fullAnswer)
    {
        using var w = new SdkWorld();
        var proxy = Make(kind);
        Assert.True(proxy.Is("ad_showRewardAd", 1, ""));
        Assert.Equal(fullAnswer, proxy.Is("ad_showOrLoadAd", 1, ""));
        Assert.Equal((1, 1), (proxy.rewardAdTimes, proxy.fullAdTimes));
    }

    [Fact]
    public void A_failing_handler_ends_the_sequence_after_the_count_went_up()
    {
        using var w = new SdkWorld();
        var proxy = new FixedAndroidProxy();
        var seen = Record(proxy);
        // Registered between the two recorders, and throws on its first event. The recorder before
        // it has by then received all five reward events, the one after it gets none, and the
        // exception reaches the caller of Is.
        proxy.addAction(new SdkAction.OnAction((_, _, _) => throw new InvalidOperationException("boom")));
        var after = Record(proxy);
        Assert.Throws<InvalidOperationException>(() => proxy.Is("ad_showRewardAd", 2, ""));
        Assert.Equal(5, seen.Count);
        Assert.Empty(after);
        Assert.Equal(1, proxy.rewardAdTimes);
    }

    [Fact]
    public void A_removed_handler_gets_nothing_and_a_twice_added_one_runs_twice()
    {
        using var w = new SdkWorld();
        var proxy = new FixedAndroidProxy();
        var count = 0;
        SdkAction.OnAction h = (_, _, _) => count++;
        proxy.addAction(h);
        proxy.addAction(h);
        proxy.Is("ad_showAd", 1, "");
        // Two registrations times two events (show and closed) make 4.
        Assert.Equal(4, count);
        // Takes away one of the two registrations, not both, so the next ad adds 2 and the count
        // reaches 6.
        proxy.removeAction(h);
        proxy.Is("ad_showAd", 1, "");
        Assert.Equal(6, count);
    }

    /// <summary>
    /// An unknown key gives -1 for numbers, "" for strings and false for Is. EmptyProxy differs for
    /// ab_intValue, where it answers 0 even for a key the fixed proxy knows. The suffixes on
    /// expected values matter: the comparison is between boxed values, and a boxed int -1 does not
    /// equal a boxed long -1L.
    /// </summary>
    [Theory]
    // kind, shape, key, strValue, fixed answer
    [InlineData("fixed", "GetInt", "ab_intValue", "lucky_gold_switch", 2)]
    [InlineData("fixed", "GetInt", "ab_intValue", "missing", -1)]
    [InlineData("empty", "GetInt", "ab_intValue", "lucky_gold_switch", 0)]
    [InlineData("fixed", "GetString", "ab_stringValue", "fun_rate_switch", "1")]
    [InlineData("fixed", "GetString", "ab_stringValue", "missing", "")]
    [InlineData("fixed", "Is", "ab_booleanValue", "audit_mode_switch", false)]
    [InlineData("fixed", "Is", "ab_booleanValue", "fun_rate_switch", true)]
    [InlineData("empty", "Is", "ab_booleanValue", "fun_rate_switch", false)]
    [InlineData("fixed", "GetFloat", "ab_floatValue", "audit_mode_switch", 2f)]
    [InlineData("fixed", "GetFloat", "ab_floatValue", "missing", -1f)]
    [InlineData("fixed", "Is", "allowGameFun", "", true)]
    [InlineData("default", "Is", "allowGameFun", "", true)]
    [InlineData("empty", "Is", "allowGameFun", "", false)]
    [InlineData("fixed", "Is", "networkOk", "", true)]
    [InlineData("empty", "Is", "sdkReady", "", true)]
    [InlineData("fixed", "Is", "ad_hadCache", "", true)]
    [InlineData("fixed", "Is", "ab_hasInitNtpTime", "", true)]
    [InlineData("fixed", "Is", "updateUser", "", false)]
    [InlineData("fixed", "Is", "unknownKey", "", false)]
    [InlineData("fixed", "GetInt", "notchScreen", "", -1)]
    [InlineData("fixed", "GetInt", "versionCode", "", -1)]
    [InlineData("fixed", "GetString", "sysLanguageCode", "", "en")]
    [InlineData("empty", "GetString", "sysCountryCode", "", "US")]
    [InlineData("fixed", "GetString", "ab_ntpCountryCode", "", "US")]
    [InlineData("fixed", "GetString", "gaId", "", "")]
    [InlineData("fixed", "GetString", "bugLyId", "", "")]
    [InlineData("default", "GetString", "appName", "", "OrvelGame")]
    [InlineData("empty", "GetString", "appName", "", "OrvelGame")]
    [InlineData("empty", "GetString", "host", "", "")]
    [InlineData("empty", "GetString", "header", "", "")]
    [InlineData("empty", "GetString", "util_getConfigJson", "", "")]
    [InlineData("fixed", "GetLong", "unknownKey", "", -1L)]
    [InlineData("fixed", "GetDouble", "config_doubleValue", "k", -1.0)]
    [InlineData("fixed", "Jump", "market", "", true)]
    [InlineData("empty", "Jump", "privacyCenter", "", true)]
    public void Proxies_answer_from_their_tables(string kind, string shape, string key, string str, object expected)
    {
        using var w = new SdkWorld();
        var p = Make(kind);
        // The arms share no common type, so each result is boxed as its own type. Without the
        // string and bool arms the compiler would widen the numbers to double and the typed
        // comparison would fail.
        object? actual = shape switch
        {
            "GetInt" => p.GetInt(key, 0, str),
            "GetString" => p.GetString(key, 0, str),
            "Is" => p.Is(key, 0, str),
            "GetFloat" => p.GetFloat(key, 0, str),
            "GetLong" => p.GetLong(key, 0, str),
            "GetDouble" => p.GetDouble(key, 0, str),
            _ => p.Jump(key, str, 0),
        };
        Assert.Equal(expected, actual);
        // Checked with the key of each row: these proxies hold no native object to hand out.
        Assert.Null(p.GetObject(key, 0, str));
    }

    [Fact]
    public void The_fixed_proxy_names_the_app_from_the_game_configuration()
    {
        // The proxies read the configuration of the current world, so it is supplied when the
        // world is made. With these settings the fixed proxy reports product 77 in its header,
        // while DefaultProxy keeps its own 21001.
        using var w = new SdkWorld(config: AppConfig.FromJson("""{"Game": {"GameName": "Stacker", "IDTestMode": true, "testProductId": 77}}"""));
        var p = new FixedAndroidProxy();
        Assert.Equal("Stacker", p.GetString("appName", 0, ""));
        Assert.Equal(77, JsonNode.Parse(p.GetString("header", 0, ""))!["product_id"]!.GetValue<int>());
        Assert.Equal(21001, JsonNode.Parse(new DefaultProxy().GetString("header", 0, ""))!["product_id"]!.GetValue<int>());
    }

    [Fact]
    public void Network_time_is_the_device_clock_in_whole_milliseconds_since_1970()
    {
        // 9,999 ticks are 0.9999 ms, just short of a whole millisecond, so rounding instead of
        // truncating would already give one too many.
        using var w = new SdkWorld(now: new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(9_999));
        var expected = new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal(expected, new FixedAndroidProxy().GetLong("ab_ntpTime", 0, ""));
        w.Clock.Advance(TimeSpan.FromMilliseconds(1.5));
        // 0.9999 ms plus 1.5 ms is 2.4999 ms, which truncates to 2. The fraction left from the
        // first reading therefore still counts. EmptyProxy reads the same clock.
        Assert.Equal(expected + 2, new EmptyProxy().GetLong("ab_ntpTime", 0, ""));
    }

    [Fact]
    public void The_device_header_is_compact_with_its_members_in_order()
    {
        using var w = new SdkWorld();
        var text = new FixedAndroidProxy().GetString("header", 0, "");
        // Parsing and writing the text again must reproduce it exactly, which rules out extra
        // white space and escaping that differs from the serializer's default.
        Assert.Equal(JsonNode.Parse(text)!.ToJsonString(), text);
        Assert.DoesNotContain("\n", text);
        var names = JsonNode.Parse(text)!.AsObject().Select(p => p.Key).ToArray();
        // JsonObject enumerates members in document order, so this fixes the order as well as the
        // set of names. Adding a header member means adding it here at the same position.
        Assert.Equal(["version_code", "media_source", "dpi", "imsi", "screen_height", "country", "adset", "is_upgrade_user", "imei",
            "google_aid", "uuid", "os", "version_name", "package_name", "screen_width", "android_id", "os_language", "product_id",
            "stats_sdk_version", "net", "idfv", "adgroup", "os_version", "phone_model", "install_days", "ab_test", "campaign"], names);
        var o = JsonNode.Parse(text)!;
        // Both members carry one identifier within a header. The google_aid below is checked for
        // its form only: an upper-case GUID with hyphens.
        Assert.Equal(o["uuid"]!.GetValue<string>(), o["android_id"]!.GetValue<string>());
        Assert.Matches("^[0-9A-F]{8}-[0-9A-F]{4}-[0-9A-F]{4}-[0-9A-F]{4}-[0-9A-F]{12}$", o["google_aid"]!.GetValue<string>());
        Assert.Equal(21025, o["product_id"]!.GetValue<int>());
    }

    [Fact]
    public void The_sdk_configuration_carries_the_game_configuration_in_the_fixed_proxy()
    {
        using var w = new SdkWorld(config: AppConfig.FromJson("""{"Game": {"privacyUrl": "https://p.test/p", "termUrl": "https://p.test/t", "h5TssUrl": "api.test:9"}}"""));
        var o = JsonNode.Parse(new FixedAndroidProxy().GetString("util_getConfigJson", 0, ""))!.AsObject();
        // The names are compared literally and in order, including the spelling "trems_url", under
        // which the configured termUrl appears.
        Assert.Equal(["productId", "releaseProductId", "from_sdk", "analy_sdk", "privacy_url", "mail", "trems_url", "h5_tss_url",
            "bugly_id", "http_host", "nat_host", "nat_3_reward", "nat_2_full", "nat_1_open"], o.Select(p => p.Key).ToArray());
        Assert.Equal((21025, 21025), (o["productId"]!.GetValue<int>(), o["releaseProductId"]!.GetValue<int>()));
        Assert.Equal(("https://p.test/p", "https://p.test/t", "https://api.test:9"),
            (o["privacy_url"]!.GetValue<string>(), o["trems_url"]!.GetValue<string>(), o["h5_tss_url"]!.GetValue<string>()));
        // Tokens and ids are matched by alphabet and length, so replacing one with another of the
        // same form keeps the test passing.
        Assert.Matches("^[0-9a-z]{12}$", o["from_sdk"]!["adjust_app_token"]!.GetValue<string>());
        Assert.Matches("^[0-9a-f]{32}$", o["nat_3_reward"]!.GetValue<string>());
        Assert.Equal(2559, JsonNode.Parse(new DefaultProxy().GetString("util_getConfigJson", 0, ""))!["productId"]!.GetValue<int>());
    }

    [Theory]
    [InlineData("fixed", false)]
    [InlineData("default", true)]
    [InlineData("empty", false)]
    public void The_test_configuration_is_indented_json_with_the_three_switches(string kind, bool on)
    {
        using var w = new SdkWorld();
        var text = Make(kind).GetString("testConfig", 0, "");
        // Requires a line feed and two spaces before the member, so compact output or "\r\n"
        // followed by different indentation would not match.
        Assert.Contains("\n  \"log\": ", text);
        var o = JsonNode.Parse(text)!;
        Assert.Equal((on, on, on), (o["log"]!.GetValue<bool>(), o["testmode"]!.GetValue<bool>(), o["adtest"]!.GetValue<bool>()));
    }

    [Theory]
    [InlineData("privacyCenter", "https://p.test/privacy")]
    [InlineData("termsUse", "https://p.test/terms")]
    public void The_fixed_proxy_opens_the_configured_page_in_the_browser_not_the_address_passed(string key, string url)
    {
        // Logging is switched on for the last assertion, which counts the lines that Mgr writes
        // when the proxy asks for its own configuration.
        using var w = new SdkWorld(log: true, config: AppConfig.FromJson("""{"Game": {"privacyUrl": "https://p.test/privacy", "termUrl": "https://p.test/terms"}}"""));
        Assert.True(Mgr.Jump(key, "https://elsewhere.test", 0));
        // The passed address is ignored whether it is filled or empty, so both jumps open the same
        // configured page. This second jump also shows that the configuration is not fetched
        // again.
        Assert.True(Mgr.Jump(key, "", 0));
        Assert.Equal([url, url], w.Urls.Opened);
        // The addresses are read once through the bridge manager, which logs it.
        Assert.Single(w.SdkLines(), l => l.Contains("[GetString]--util_getConfigJson"));
    }

    [Theory]
    [InlineData("default")]
    [InlineData("empty")]
    public void Other_proxies_open_no_page(string kind)
    {
        using var w = new SdkWorld();
        // True is the answer although nothing is opened, so a caller cannot tell from the result
        // that a page was shown.
        Assert.True(Make(kind).Jump("privacyCenter", "https://p.test", 0));
        Assert.Empty(w.Urls.Opened);
    }

    [Fact]
    public void The_switch_rule_looks_at_the_gold_switches_then_the_fallback()
    {
        // A value of exactly 1 turns the rule on. In the third case lucky_gold_switch is 2, which
        // does not settle the matter, and zs_k with 1 still gives true. In the last case the
        // values are 2, 0 and 2, so no entry matches and the result is false.
        static bool Rule(string json) => TestProbe.Switch(JsonNode.Parse(json)!.AsObject());
        Assert.True(Rule("""{"lucky_gold_switch": 1}"""));
        Assert.True(Rule("""{"value_state": 1}"""));
        Assert.True(Rule("""{"lucky_gold_switch": 2, "zs_k": 1}"""));
        Assert.False(Rule("""{"lucky_gold_switch": 2, "game_gold_switch": 0, "zs_k": 2}"""));
    }

    /// <summary>
    /// Deriving from InAppProxy gives access to SwitchRule, which Switch passes on to the test. The
    /// empty overrides only complete the class; no instance is created.
    /// </summary>
    private sealed class TestProbe : InAppProxy
    {
        protected override JsonObject TestConfigObject => new();
        protected override JsonObject TestJsonObject => new();
        public static bool Switch(JsonObject o) => SwitchRule(o);
    }
}
