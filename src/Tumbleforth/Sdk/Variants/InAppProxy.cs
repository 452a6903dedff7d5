using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Sdk.Bridge;

namespace Tumbleforth.Sdk.Variants;

/// <summary>
/// A bridge that plays the native layer inside the app: the SDK is ready and the network up,
/// every ad is granted at once (the registered handlers get the callbacks of a shown ad before
/// the request returns), A/B values come from a small built-in object and network time from the
/// device clock. The three variants differ in a handful of answers, overridden below.
/// </summary>
public abstract class InAppProxy : LocalBridge, IBridge
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, NewLine = "\n" };

    private int _fullAdTimes;
    private int _rewardAdTimes;

    /// <summary>Full-screen ads shown through "ad_showOrLoadAd".</summary>
    public int fullAdTimes => Volatile.Read(ref _fullAdTimes);

    /// <summary>Reward ads shown.</summary>
    public int rewardAdTimes => Volatile.Read(ref _rewardAdTimes);

    /// <summary>The test configuration answered for "testConfig" (shared by the class).</summary>
    protected abstract JsonObject TestConfigObject { get; }

    /// <summary>The A/B values answered for the ab_ keys (shared by the class).</summary>
    protected abstract JsonObject TestJsonObject { get; }

    /// <summary>Parses a built-in object once; values parsed from text convert to any numeric type.</summary>
    protected static JsonObject BuiltIn(string json) => (JsonObject)JsonNode.Parse(json)!;

    // ---- answers the variants change ----

    protected virtual bool ShowOrLoadAnswer => true;
    protected virtual bool AllowGameFun() => SwitchRule(TestJsonObject);
    protected virtual string AppName => "OrvelGame";
    protected virtual string Host => SdkConfig.Current.TestHost;
    protected virtual string Header => DeviceInfoJson.Header(21001);
    protected virtual string ConfigJson => DeviceInfoJson.DefaultConfig();
    protected virtual bool JumpTo(string key, string strValue, int intValue) => true;

    // ---- the wire ----

    public virtual void On(string key, int intValue, string strValue) { }

    public virtual void Do(string key, int intValue, bool boolValue, string strValue)
    {
        if (key == SdkConst.AD_LOAD_2_SHOW_REWARD) RewardSequence(intValue);
    }

    public virtual bool Is(string key, int intValue, string strValue)
    {
        switch (key)
        {
            case SdkConst.AD_SHOW_OR_LOAD_AD:
                FullAdSequence(intValue, count: true);
                return ShowOrLoadAnswer;
            case SdkConst.AD_SHOW_OPEN_AD:
            case SdkConst.AD_SHOW_AD:
                FullAdSequence(intValue, count: false);
                return true;
            case SdkConst.AD_SHOW_REWARD_AD:
                RewardSequence(intValue);
                return true;
            case SdkConst.AD_HAD_CACHE:
            case SdkConst.NETWORK_OK:
            case SdkConst.SDK_READY:
            case SdkConst.AB_HAS_INIT_NTP_TIME:
                return true;
            case SdkConst.UPDATE_USER:
                return false;
            case SdkConst.ALLOW_GAME_FUN:
                return AllowGameFun();
            case SdkConst.AB_BOOLEAN_VALUE:
                return HoldsOne(TestJsonObject, strValue);
            default:
                return false;
        }
    }

    public bool Jump(string key, string strValue, int intValue) => JumpTo(key, strValue, intValue);

    public virtual void Set(string key, int intValue, bool boolValue, string strValue, object? anyObject) { }

    public int GetInt(string key, int intValue, string strValue) => key switch
    {
        SdkConst.AD_REWARD_AD_TIMES => rewardAdTimes,
        SdkConst.AD_FULL_AD_TIMES => fullAdTimes,
        SdkConst.AB_INT_VALUE => Member(strValue) is { } v ? v.GetValue<int>() : SdkConst.DEFAULT_INT,
        _ => SdkConst.DEFAULT_INT,
    };

    public string GetString(string key, int intValue, string strValue) => key switch
    {
        SdkConst.TEST_CONFIG => TestConfigObject.ToJsonString(Indented),
        SdkConst.SYS_LANGUAGE_CODE => "en",
        SdkConst.SYS_COUNTRY_CODE or SdkConst.AB_NTP_COUNTRY_CODE => "US",
        SdkConst.APP_NAME => AppName,
        SdkConst.EMAIL => SdkConfig.Current.PlaceholderEmail,
        SdkConst.HOST => Host,
        SdkConst.HEADER => Header,
        SdkConst.JSON_NAME => ConfigJson,
        SdkConst.AB_STRING_VALUE => Member(strValue) is { } v ? v.ToString() : SdkConst.DEFAULT_STRING,
        _ => SdkConst.DEFAULT_STRING,
    };

    public long GetLong(string key, int intValue, string strValue) =>
        key == SdkConst.AB_NTP_TIME ? NetworkTimeMillis() : SdkConst.DEFAULT_LONG;

    public float GetFloat(string key, int intValue, string strValue) =>
        key == SdkConst.AB_FLOAT_VALUE && Member(strValue) is { } v ? v.GetValue<float>() : SdkConst.DEFAULT_FLOAT;

    public double GetDouble(string key, int intValue, string strValue) => SdkConst.DEFAULT_DOUBLE;

    public object? GetObject(string key, int intValue, string strValue) => null;

    // ---- ads ----

    /// <summary>Every OnAction handler, in registration order, sees a shown and closed ad.</summary>
    private void FullAdSequence(int position, bool count)
    {
        if (count) Interlocked.Increment(ref _fullAdTimes);
        foreach (var h in Handlers._onActions.Snapshot)
        {
            h(SdkConst.AD_ON_AD_SHOW, position, "");
            h(SdkConst.AD_ON_AD_CLOSED, position, "");
        }
    }

    /// <summary>Every OnAction handler, in registration order, sees a rewarded video from show to close.</summary>
    private void RewardSequence(int position)
    {
        Interlocked.Increment(ref _rewardAdTimes);
        foreach (var h in Handlers._onActions.Snapshot)
        {
            h(SdkConst.AD_ON_AD_SHOW, position, "");
            h(SdkConst.AD_ON_AD_VIDEO_STARTED, position, "");
            h(SdkConst.AD_ON_AD_VIDEO_COMPLETE, position, "");
            h(SdkConst.AD_ON_AD_REWARD_VERIFY, position, "");
            h(SdkConst.AD_ON_AD_CLOSED, position, "");
        }
    }

    // ---- A/B values and time ----

    private JsonNode? Member(string? key) => key != null && TestJsonObject.TryGetPropertyValue(key, out var v) ? v : null;

    private static bool HoldsOne(JsonObject json, string? key) => key != null &&
        json.TryGetPropertyValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<int>(out var i) && i == 1;

    /// <summary>Reward features may run when one of the gold switches is on, or else the fallback switch.</summary>
    protected static bool SwitchRule(JsonObject json)
    {
        if (HoldsOne(json, "lucky_gold_switch") || HoldsOne(json, "game_gold_switch") || HoldsOne(json, "value_state")) return true;
        return HoldsOne(json, "zs_k");
    }

    /// <summary>The device clock as whole milliseconds since 1970-01-01 UTC.</summary>
    private static long NetworkTimeMillis()
    {
        var now = World.Current.Services.Clock.UtcNow.ToUniversalTime();
        return (now.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;
    }
}
