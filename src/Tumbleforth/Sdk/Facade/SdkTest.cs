using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbleforth.Sdk.Bridge;

namespace Tumbleforth.Sdk.Facade;

/// <summary>
/// The test switches of the SDK layer, read from the test configuration the bridge answers for
/// "testConfig": the log switch (<see cref="NeedLog"/>) and the test-mode switch.
/// </summary>
public static class SdkTest
{
    /// <summary>The test configuration JSON as the bridge answered it.</summary>
    public static string? _testConfig => SdkState.Current.TestConfig;

    /// <summary>The SDK log switch; lines that are not forced are written only while it is on.</summary>
    public static bool NeedLog => SdkState.Current.NeedLog;

    public static bool TestMode => SdkState.Current.TestMode;

    /// <summary>
    /// Also told the framework's log switch value after the test switches are read (true in test
    /// mode, otherwise the SDK log switch); the switch itself is set directly.
    /// </summary>
    public static Action<bool>? FrameworkLogSwitch
    {
        get => SdkState.Current.FrameworkLogSwitch;
        set => SdkState.Current.FrameworkLogSwitch = value;
    }

    public static void Init()
    {
        var s = SdkState.Current;
        s.TestConfig = Mgr.GetString(SdkConst.TEST_CONFIG, 0, "");
        if (!s.NeedLog)
        {
            s.NeedLog = GetTest("orvellog", false);
            if (!s.NeedLog) s.NeedLog = GetTest("log", false);
        }
        if (!s.TestMode)
        {
            s.TestMode = GetTest("TestMode", false);
            if (!s.TestMode) s.TestMode = GetTest("testmode", false);
        }
        if (s.NeedLog)
            SdkLog.Log(false, "testConfig--", s.TestConfig, "NeedLog=", s.NeedLog, "TestMode=", s.TestMode);
        var frameworkLog = s.TestMode || s.NeedLog;
        Framework.Util.Util.IsLog = frameworkLog;
        FrameworkLogSwitch?.Invoke(frameworkLog);
    }

    public static bool IsNeedLog() => NeedLog;

    public static void SetOrvelLog(bool isLog)
    {
        SdkState.Current.NeedLog = isLog;
        Mgr.Set(SdkConst.ORVEL_LOG, 0, isLog, "", null);
    }

    public static void SetTestMode(bool isTestMode)
    {
        SdkState.Current.TestMode = isTestMode;
        Mgr.Set(SdkConst.TEST_MODE, 0, isTestMode, "", null);
    }

    /// <summary>
    /// One value of the test configuration. An empty configuration or key gives the default;
    /// a member that is missing gives T's zero value; numbers read as bools are true when not 0;
    /// anything that cannot be parsed or converted gives the default.
    /// </summary>
    public static T? GetTest<T>(string testKey, T? defaultVal)
    {
        var config = SdkState.Current.TestConfig;
        if (string.IsNullOrEmpty(config) || string.IsNullOrEmpty(testKey)) return defaultVal;
        try
        {
            if (JsonNode.Parse(config) is not JsonObject o) return defaultVal;
            if (!o.TryGetPropertyValue(testKey, out var member) || member == null) return default;
            return Convert<T>(member);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or InvalidCastException or OverflowException)
        {
            return defaultVal;
        }
    }

    private static T Convert<T>(JsonNode member)
    {
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        var el = member.GetValue<JsonElement>();
        object? value = el.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number when target == typeof(bool) => el.GetDouble() != 0,
            JsonValueKind.Number => el.GetDecimal(),
            JsonValueKind.String => el.GetString(),
            _ => throw new InvalidCastException($"{el.ValueKind} cannot become {target.Name}"),
        };
        if (target == typeof(string)) return (T)(object)System.Convert.ToString(value, CultureInfo.InvariantCulture)!;
        return (T)System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture)!;
    }
}
