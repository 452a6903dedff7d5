/*
 * Checks the static Mgr entry point: which bridge it creates, what it logs around a call, and that
 * answers come back as the bridge gave them. A test opens an SdkWorld first, because the bridge
 * and the log lines belong to the current world, and several then install a RecordingBridge
 * through Use. A call on Mgr runs through to that bridge, which notes the shape and arguments and
 * answers from its table. The test compares those notes with the prefixed lines from SdkLines.
 */
using Tumbleforth.Sdk.Bridge;
using Tumbleforth.Sdk.Variants;

namespace Tumbleforth.Tests.Sdk;

public class MgrTests
{
    [Fact]
    public void The_first_call_makes_the_fixed_proxy_and_later_calls_keep_it()
    {
        using var w = new SdkWorld();
        Assert.True(Mgr.Is("sdkReady", 0, ""));
        var first = Mgr.GetBridge();
        Assert.IsType<FixedAndroidProxy>(first);
        Assert.Same(first, Mgr.GetBridge());
        Assert.False(Mgr.IsEmptyPackage);
    }

    [Fact]
    public void Each_world_has_its_own_bridge()
    {
        // Both references outlive their worlds on purpose: the two bridges are compared only after
        // each world has been disposed.
        IBridge a, b;
        using (new SdkWorld()) a = Mgr.GetBridge();
        using (new SdkWorld()) b = Mgr.GetBridge();
        Assert.NotSame(a, b);
    }

    /// <summary>
    /// Arguments are joined by "--", and an answer follows "=&gt;". Null and empty arguments print
    /// as nothing but keep their separators, so Set with false, "" and 7 gives "False----7", while
    /// a null answer from GetObject is spelled "null".
    /// </summary>
    public static TheoryData<string, Action, string> LogLines => new()
    {
        { "On", () => Mgr.On("GameInit", 0, ""), "UBridge:[On]--GameInit--0--" },
        { "Do", () => Mgr.Do("ad_loadAd", 3, true, "x"), "UBridge:[Do]--ad_loadAd--3--True--x" },
        { "Is", () => Mgr.Is("networkOk", 1, "s"), "UBridge:[Is]--networkOk--1--s=>True" },
        { "Jump", () => Mgr.Jump("market", "url", 2), "UBridge:[Jump]--market--url--2=>True" },
        { "Set", () => Mgr.Set("testMode", 0, false, "", 7), "UBridge:[Set]--testMode--0--False----7" },
        { "Set", () => Mgr.Set("copyTextToClipboard", 0, false, "t", null), "UBridge:[Set]--copyTextToClipboard--0--False--t--" },
        { "GetInt", () => Mgr.GetInt("ab_intValue", 0, "lucky_gold_switch"), "UBridge:[GetInt]--ab_intValue--0--lucky_gold_switch=>2" },
        { "GetString", () => Mgr.GetString("sysCountryCode", 0, ""), "UBridge:[GetString]--sysCountryCode--0--=>US" },
        { "GetLong", () => Mgr.GetLong("missing", 0, ""), "UBridge:[GetLong]--missing--0--=>-1" },
        { "GetFloat", () => Mgr.GetFloat("ab_floatValue", 0, "fun_rate_switch"), "UBridge:[GetFloat]--ab_floatValue--0--fun_rate_switch=>1" },
        { "GetDouble", () => Mgr.GetDouble("config_doubleValue", 0, "k"), "UBridge:[GetDouble]--config_doubleValue--0--k=>-1" },
        { "GetObject", () => Mgr.GetObject("anything", 0, ""), "UBridge:[GetObject]--anything--0--=>null" },
    };

    [Theory]
    [MemberData(nameof(LogLines))]
    public void Every_call_writes_one_line_with_its_arguments_and_the_answer(string shape, Action call, string line)
    {
        using var w = new SdkWorld(log: true);
        // Creates the bridge ahead of the call. The assertion below expects exactly one prefixed
        // line in the whole world, so creating the bridge must not log one either.
        Mgr.GetBridge();
        call();
        Assert.Equal([line], w.SdkLines());
        // Guards the table rather than Mgr: a row whose shape does not match its expected line
        // fails here.
        Assert.Contains("[" + shape + "]", line);
    }

    [Fact]
    public void Numbers_in_log_lines_do_not_depend_on_the_culture()
    {
        // The current culture outlives the test on its thread, so it is saved here and put back in
        // the finally block.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            using var w = new SdkWorld(log: true);
            var bridge = w.Use(new RecordingBridge());
            // The answer has to be boxed as a float. RecordingBridge returns it only if it has the
            // requested type, so a double 2.5 would give the fallback -1. German formatting would
            // write "2,5".
            bridge.Answers["f"] = 2.5f;
            Mgr.GetFloat("f", 0, "");
            Assert.Equal(["UBridge:[GetFloat]--f--0--=>2.5"], w.SdkLines());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("On", true)]
    [InlineData("Do", true)]
    [InlineData("Set", true)]
    [InlineData("Is", false)]
    [InlineData("Jump", false)]
    [InlineData("GetInt", false)]
    [InlineData("GetString", false)]
    [InlineData("GetLong", false)]
    [InlineData("GetFloat", false)]
    [InlineData("GetDouble", false)]
    [InlineData("GetObject", false)]
    public void Fire_and_forget_calls_log_before_the_bridge_and_answering_calls_after(string shape, bool loggedBefore)
    {
        using var w = new SdkWorld(log: true);
        var bridge = w.Use(new RecordingBridge());
        // Stays null if the bridge is never reached, which fails for either expected count. OnCall
        // runs inside the bridge call, before the answer, so the number shows whether Mgr had
        // logged by then.
        int? linesAtCall = null;
        bridge.OnCall = _ => linesAtCall = w.SdkLines().Count;
        Action call = shape switch
        {
            "On" => () => Mgr.On("k", 0, ""),
            "Do" => () => Mgr.Do("k", 0, false, ""),
            "Set" => () => Mgr.Set("k", 0, false, "", null),
            "Is" => () => Mgr.Is("k", 0, ""),
            "Jump" => () => Mgr.Jump("k", "", 0),
            "GetInt" => () => Mgr.GetInt("k", 0, ""),
            "GetString" => () => Mgr.GetString("k", 0, ""),
            "GetLong" => () => Mgr.GetLong("k", 0, ""),
            "GetFloat" => () => Mgr.GetFloat("k", 0, ""),
            "GetDouble" => () => Mgr.GetDouble("k", 0, ""),
            _ => () => Mgr.GetObject("k", 0, ""),
        };
        call();
        Assert.Equal(loggedBefore ? 1 : 0, linesAtCall);
        Assert.Single(w.SdkLines());
        Assert.Equal(shape, Assert.Single(bridge.Calls).Shape);
    }

    [Fact]
    public void A_print_log_call_reaches_the_bridge_without_a_line_of_its_own()
    {
        using var w = new SdkWorld(log: true);
        var bridge = w.Use(new RecordingBridge());
        // Other Set keys log a line, as the table above shows; this key is passed on without one.
        Mgr.Set("PrintLog", 0, false, "UBridge:hello", null);
        Assert.Empty(w.SdkLines());
        Assert.Equal("PrintLog", Assert.Single(bridge.Calls).Args[0]);
    }

    [Fact]
    public void Without_the_log_switch_only_forced_lines_are_written()
    {
        using var w = new SdkWorld(log: false);
        Mgr.On("GameInit", 0, "");
        SdkLog.Log("quiet");
        SdkLog.LogError("quiet error");
        // The leading true forces the line although logging is off. The pieces are joined without
        // separators and null adds nothing, hence "loud 1True".
        SdkLog.Log(true, "loud ", 1, null, true);
        SdkLog.LogWarning(true, "warn");
        Assert.Equal(["UBridge:loud 1True", "UBridge:warn"], w.SdkLines());
    }

    [Fact]
    public void Answers_pass_through_unchanged()
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        var native = new object();
        bridge.Answers["i"] = 42;
        bridge.Answers["s"] = "text";
        // 1L << 40 does not fit in an int, so a narrowing on the way through Mgr would change the
        // value.
        bridge.Answers["l"] = 1L << 40;
        bridge.Answers["d"] = 0.125;
        bridge.Answers["o"] = native;
        Assert.Equal((42, "text", 1L << 40, 0.125), (Mgr.GetInt("i", 0, ""), Mgr.GetString("s", 0, ""), Mgr.GetLong("l", 0, ""), Mgr.GetDouble("d", 0, "")));
        Assert.Same(native, Mgr.GetObject("o", 0, ""));
    }
}
