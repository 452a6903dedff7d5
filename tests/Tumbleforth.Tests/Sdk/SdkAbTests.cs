/*
 * Checks SdkAb, which reads experiment values through the bridge and replaces "no value" answers
 * with the caller's default. It also caches two facts, the allowGameFun switch and whether network
 * time is known, and updates them from bridge callbacks. Init must run before callbacks count,
 * since it registers the handler. A reported callback takes effect only when the world steps its
 * next frame, so the tests call Report, then Frame, then look at the result.
 */
using Tumbleforth.Sdk.Ab;

namespace Tumbleforth.Tests.Sdk;

public class SdkAbTests
{
    /// <summary>
    /// -1 is what the bridge answers for a missing key, so a configured value of -1 cannot be told
    /// apart from no value. Zero and other negative numbers pass through.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 5)]
    [InlineData(0, 5, 0)]
    [InlineData(7, 5, 7)]
    [InlineData(-2, 5, -2)]
    public void Int_values_fall_back_only_on_the_sentinel(int answer, int defaultValue, int expected)
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        bridge.Answers["ab_intValue"] = answer;
        Assert.Equal(expected, SdkAb.GetAbIntValue("k", defaultValue));
        Assert.Equal(["ab_intValue", 0, "k"], bridge.Calls[0].Args);
    }

    /// <summary>
    /// The -1.5 row separates an exact comparison from one that truncates to -1 or treats negatives
    /// as missing.
    /// </summary>
    [Theory]
    [InlineData(-1.0f, 2.5f, 2.5f)]
    [InlineData(-1.5f, 2.5f, -1.5f)]
    [InlineData(0f, 2.5f, 0f)]
    public void Float_values_fall_back_only_on_the_exact_sentinel(float answer, float defaultValue, float expected)
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        bridge.Answers["ab_floatValue"] = answer;
        Assert.Equal(expected, SdkAb.GetAbFloatValue("k", defaultValue));
    }

    [Theory]
    [InlineData("", "d", "d")]
    [InlineData("v", "d", "v")]
    public void String_values_fall_back_when_empty(string answer, string defaultValue, string expected)
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        bridge.Answers["ab_stringValue"] = answer;
        Assert.Equal(expected, SdkAb.GetAbStringValue("k", defaultValue));
    }

    [Fact]
    public void Values_from_the_fixed_proxy()
    {
        using var w = new SdkWorld();
        Assert.Equal(2, SdkAb.GetAbIntValue("lucky_gold_switch", 9));
        // The proxy answers -1 for this key, and SdkAb turns that into the default 9.
        Assert.Equal(9, SdkAb.GetAbIntValue("missing", 9));
        Assert.Equal("1", SdkAb.GetAbStringValue("fun_rate_switch", "d"));
        Assert.Equal(3.5f, SdkAb.GetAbFloatValue("missing", 3.5f));
        Assert.True(SdkAb.IsRateOpen());
        Assert.False(SdkAb.GetAbBooleanValue("audit_mode_switch"));
        Assert.True(SdkAb.HadInitNtpTime());
        Assert.Equal(new DateTimeOffset(w.Clock.UtcNow).ToUnixTimeMilliseconds(), SdkAb.GetCurrentNtpTime());
    }

    [Fact]
    public void Init_registers_once_and_reads_the_switch_then_keeps_it_until_ab_success()
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        bridge.Answers["allowGameFun"] = true;
        SdkAb.Init();
        SdkAb.Init();
        // The second Init must not register again; with two handlers, each callback would be
        // processed twice.
        Assert.Single(bridge.Registered._onActions.Snapshot);
        Assert.True(SdkAb.AllowGameFun());
        bridge.Answers["allowGameFun"] = false;
        // The bridge now says false, but the value read by Init is still served from the cache.
        Assert.True(SdkAb.AllowGameFun());
        var abCalls = 0;
        SdkAb.AddAbListener(() => abCalls++);
        // The key is matched without regard to case: the thread test below sends the same callback
        // as "ab_onSuccess". The old value survives until the frame runs, which then reads the
        // switch again and calls the listener.
        bridge.Report("AB_ONSUCCESS", 0);
        Assert.True(SdkAb.AllowGameFun());
        w.Frame();
        Assert.False(SdkAb.AllowGameFun());
        Assert.Equal(1, abCalls);
    }

    [Theory]
    [InlineData("ab_onCurrentServerTime", true)]
    [InlineData("AB_ONCURRENTSERVERTIME", true)]
    [InlineData("ab_onFailed", false)]
    [InlineData("ad_onAdShow", false)]
    public void The_server_time_callback_makes_network_time_known_from_the_next_frame(string key, bool known)
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        SdkAb.Init();
        var listener = 0;
        Action l = () => listener++;
        SdkAb.AddNtpListener(l);
        // Added twice on purpose, so one server-time callback raises the count by 2.
        SdkAb.AddNtpListener(l);
        bridge.Report(key, 0);
        Assert.False(SdkAb.HadInitNtpTime());
        w.Frame();
        // Counted after the frame but before the next query. If the time is known, that query is
        // answered from the flag and the count stays; otherwise it asks the bridge once more.
        var asked = bridge.Calls.Count(c => (string)c.Args[0]! == "ab_hasInitNtpTime");
        Assert.Equal(known, SdkAb.HadInitNtpTime());
        // Once known, the bridge is no longer asked.
        Assert.Equal(known ? asked : asked + 1, bridge.Calls.Count(c => (string)c.Args[0]! == "ab_hasInitNtpTime"));
        Assert.Equal(known ? 2 : 0, listener);
        // Removes one of the two registrations. The server-time report that follows is sent in all
        // rows and adds 1, giving 2 + 1 = 3 or 0 + 1 = 1.
        SdkAb.RemoveNtpListener(l);
        bridge.Report("ab_onCurrentServerTime", 0);
        w.Frame();
        Assert.Equal(known ? 3 : 1, listener);
    }

    [Fact]
    public void A_callback_from_another_thread_is_handled_on_the_main_thread()
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        SdkAb.Init();
        int? thread = null;
        SdkAb.AddAbListener(() => thread = Environment.CurrentManagedThreadId);
        var t = new Thread(() => bridge.Report("ab_onSuccess", 0));
        t.Start();
        // Joining first ensures the report has been made, so the null check below shows that it
        // was queued and not merely late.
        Assert.True(t.Join(TimeSpan.FromSeconds(10)), "the native thread finished within 10 s");
        Assert.Null(thread);
        w.Frame();
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }
}
