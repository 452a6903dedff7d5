/*
 * Checks the static SDK facade against a bridge that only records. The table-driven test runs each
 * facade operation in a fresh world and compares the one recorded call with the row's shape and
 * arguments, and a second test sends answers the other way. The two start-up tests call OnGameInit
 * and then look at the static switches, the log lines and, with the recording bridge, the exact
 * order of calls. A bridge has to be put in place with Use before the facade is called, because
 * the facade methods take no bridge argument.
 */
using Tumbleforth.Sdk.Ab;
using Tumbleforth.Sdk.Bridge;
using Tumbleforth.Sdk.Facade;
using Tumbleforth.Sdk.Variants;
using SdkApi = Tumbleforth.Sdk.Facade.Sdk;

namespace Tumbleforth.Tests.Sdk;

public class FacadeTests
{
    /// <summary>
    /// Rows hold a label, the facade call, the expected bridge shape and the full argument list.
    /// Argument order depends on the shape: Jump takes key, text, number, while GetInt, GetString,
    /// GetDouble, Is and On take key, number, text, and Set takes five values. LaunchApp("pkg.y")
    /// therefore expects ["launchApp", "pkg.y", 0], but IsInstalled("pkg.x") expects
    /// ["isInstalled", 0, "pkg.x"].
    /// </summary>
    public static TheoryData<string, Action, string, object?[]> Operations => new()
    {
        { "GetNotchScreen", () => SdkApi.GetNotchScreen(), "GetInt", ["notchScreen", 0, ""] },
        { "GetBuglyId", () => SdkApi.GetBuglyId(), "GetString", ["bugLyId", 0, ""] },
        { "IsUpdateUser", () => SdkApi.IsUpdateUser(), "Is", ["updateUser", 0, ""] },
        { "IsSdkReady", () => SdkApi.IsSdkReady(), "Is", ["sdkReady", 0, ""] },
        { "IsInstalled", () => SdkApi.IsInstalled("pkg.x"), "Is", ["isInstalled", 0, "pkg.x"] },
        { "HasAmazon", () => SdkApi.HasAmazon(), "Is", ["isInstalled", 0, "com.amazon.mShop.android.shopping"] },
        { "LaunchApp", () => SdkApi.LaunchApp("pkg.y"), "Jump", ["launchApp", "pkg.y", 0] },
        { "Jump2Feedback", () => SdkApi.Jump2Feedback("a@b"), "Jump", ["feedback", "a@b", 0] },
        { "Jump2SendEmail", () => SdkApi.Jump2SendEmail("a@b"), "Jump", ["sendEmail", "a@b", 0] },
        { "Jump2PrivacyCenter", () => SdkApi.Jump2PrivacyCenter("u"), "Jump", ["privacyCenter", "u", 0] },
        { "Jump2TermsUse", () => SdkApi.Jump2TermsUse("u"), "Jump", ["termsUse", "u", 0] },
        { "Jump2GpMark", () => SdkApi.Jump2GpMark(), "Jump", ["market", "", 0] },
        { "Jump2Amazon", () => SdkApi.Jump2Amazon(), "Jump", ["amazon", "", 0] },
        { "GetAppName", () => SdkApi.GetAppName(), "GetString", ["appName", 0, ""] },
        { "GetEmail", () => SdkApi.GetEmail(), "GetString", ["email", 0, ""] },
        { "GetSysLanguageCode", () => SdkApi.GetSysLanguageCode(), "GetString", ["sysLanguageCode", 0, ""] },
        { "GetSysCountryCode", () => SdkApi.GetSysCountryCode(), "GetString", ["sysCountryCode", 0, ""] },
        { "GetNetCountryCode", () => SdkApi.GetNetCountryCode(), "GetString", ["ab_ntpCountryCode", 0, ""] },
        { "CopyTextToClipboard", () => SdkApi.CopyTextToClipboard("t"), "Set", ["copyTextToClipboard", 0, false, "t", null] },
        { "GetHost", () => SdkApi.GetHost(), "GetString", ["host", 0, ""] },
        { "GetStringConfig", () => SdkApi.GetStringConfig("k"), "GetString", ["config_stringValue", 0, "k"] },
        { "GetBoolConfig", () => SdkApi.GetBoolConfig("k"), "Is", ["config_booleanValue", 0, "k"] },
        { "GetIntConfig", () => SdkApi.GetIntConfig("k"), "GetInt", ["config_intValue", 0, "k"] },
        { "GetDoubleConfig", () => SdkApi.GetDoubleConfig("k"), "GetDouble", ["config_doubleValue", 0, "k"] },
        { "GetHeader", () => SdkApi.GetHeader(), "GetString", ["header", 0, ""] },
        { "GetGaId", () => SdkApi.GetGaId(), "GetString", ["gaId", 0, ""] },
        { "GetProductId", () => SdkApi.GetProductId(), "GetString", ["productId", 0, ""] },
        { "GetVersionCode", () => SdkApi.GetVersionCode(), "GetInt", ["versionCode", 0, ""] },
        { "GetVersionName", () => SdkApi.GetVersionName(), "GetString", ["versionName", 0, ""] },
        { "GetPackageName", () => SdkApi.GetPackageName(), "GetString", ["packageName", 0, ""] },
        { "IsNetworkOk", () => SdkApi.IsNetworkOk(), "Is", ["networkOk", 0, ""] },
        { "GetMediaSource", () => SdkApi.GetMediaSource(), "GetString", ["mediaSource", 0, ""] },
        { "GetMediaSourceAdSet", () => SdkApi.GetMediaSourceAdSet(), "GetString", ["mediaSourceAdSet", 0, ""] },
        { "OnGameEnter", () => SdkApi.OnGameEnter(), "On", ["gameEnter", 0, ""] },
        { "GetConfigJson", () => SdkApi.GetConfigJson(), "GetString", ["util_getConfigJson", 0, ""] },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_is_one_call_with_its_fixed_key(string name, Action op, string shape, object?[] args)
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        op();
        // Single fails on zero calls as well as on two, so an operation that starts asking the
        // bridge an extra question breaks its row.
        var call = Assert.Single(bridge.Calls);
        Assert.Equal(shape, call.Shape);
        Assert.Equal(args, call.Args);
        // The name serves to tell the rows apart in test output; this check merely uses the
        // parameter.
        Assert.NotEmpty(name);
    }

    [Fact]
    public void Answers_come_back_unchanged()
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        // Answers are keyed by the call's first argument, so HasAmazon is answered through the
        // general "isInstalled" key and not through a key of its own.
        bridge.Answers["isInstalled"] = true;
        bridge.Answers["versionCode"] = 31;
        bridge.Answers["config_doubleValue"] = 0.75;
        bridge.Answers["privacyCenter"] = false;
        Assert.True(SdkApi.HasAmazon());
        Assert.Equal(31, SdkApi.GetVersionCode());
        Assert.Equal(0.75, SdkApi.GetDoubleConfig("x"));
        Assert.False(SdkApi.Jump2PrivacyCenter("u"));
    }

    [Fact]
    public void Game_start_reads_the_switches_and_ab_values_then_reports_and_sends_game_init()
    {
        using var w = new SdkWorld();
        var bridge = w.Use(new RecordingBridge());
        // The bridge answers this key with JSON text, and its log flag is what turns
        // SdkTest.NeedLog on below.
        bridge.Answers["testConfig"] = """{"log": true}""";
        bridge.Answers["allowGameFun"] = true;
        SdkApi.OnGameInit();
        // Comparing the whole sequence pins the order: both reads come before the GameInit event,
        // and any additional bridge call during start-up fails the test.
        Assert.Equal(["GetString:testConfig", "Is:allowGameFun", "On:GameInit"], bridge.Calls.Select(c => c.Shape + ":" + c.Args[0]).ToArray());
        Assert.True(SdkTest.NeedLog);
        Assert.True(SdkAb.AllowGameFun());
        // Start-up also registers a callback object with the bridge, holding exactly one On
        // action.
        Assert.Single(bridge.Registered._onActions.Snapshot);
        Assert.Contains("UBridge:RecordingBridge--Version:SDK_18.1.0", w.SdkLines());
        // No descriptor was read: a forced warning with the prefix and "clazz: " alone.
        Assert.Contains("UBridge:clazz: ", w.SdkLines());
        Assert.Equal("UBridge:[On]--GameInit--0--", w.SdkLines()[^1]);
    }

    [Theory]
    [InlineData("fixed", false, false)]
    [InlineData("default", true, true)]
    public void Game_start_with_an_in_app_proxy(string kind, bool log, bool testMode)
    {
        using var w = new SdkWorld();
        // The "fixed" row installs nothing, so it exercises the proxy a new world already has.
        if (kind == "default") w.Use(new DefaultProxy());
        // Nullable so that a switch that was never called (null) differs from one called with
        // false, which is what the "fixed" row expects.
        bool? frameworkLog = null;
        SdkTest.FrameworkLogSwitch = v => frameworkLog = v;
        try
        {
            SdkApi.OnGameInit();
        }
        finally
        {
            // The switch is static and would outlive this test, so it is cleared even when
            // OnGameInit throws.
            SdkTest.FrameworkLogSwitch = null;
        }
        // The framework log goes on when either flag is set: false and false give false for
        // "fixed", true and true give true for "default".
        Assert.Equal((log, testMode, log || testMode), (SdkTest.NeedLog, SdkTest.TestMode, frameworkLog));
        var version = (kind == "fixed" ? "FixedAndroidProxy" : "DefaultProxy") + "--Version:SDK_18.1.0";
        // The development proxies always announce themselves as a warning.
        Assert.Equal(kind == "default", w.World.Lines.All().Contains(version));
        Assert.Equal(log || testMode, Tumbleforth.Framework.Util.Util.IsLog);
        Assert.True(SdkAb.AllowGameFun());
    }
}
