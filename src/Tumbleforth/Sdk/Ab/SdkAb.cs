using Tumbleforth.Sdk.Bridge;
using Tumbleforth.Sdk.Facade;

namespace Tumbleforth.Sdk.Ab;

/// <summary>
/// The game-side reader of the native layer's A/B values and network time. Typed reads fall back
/// to the caller's default when the bridge answers the "no value" sentinel; the native layer's
/// A/B and time callbacks become listener calls on the main thread.
/// </summary>
public static class SdkAb
{
    public const string FUN_RATE_SWITCH = "fun_rate_switch";

    /// <summary>Registers the callback handler once and reads whether reward features may run.</summary>
    public static void Init()
    {
        var s = SdkState.Current;
        if (s.AbHandler != null) return;
        // The handler may run on a native thread: it only hands the key to this world's main-thread queue.
        var loom = Loom.Current;
        SdkAction.OnAction handler = (key, _, _) => loom.Queue(() => HandleOnMainThread(s, key));
        s.AbHandler = handler;
        Mgr.addAction(handler);
        UpdateAllowGameFun();
    }

    /// <summary>The callback handler: queues the handling of the key onto the main thread.</summary>
    public static void OnAction(string key, int intValue, string strValue)
    {
        var s = SdkState.Current;
        Loom.QueueOnMainThread(() => HandleOnMainThread(s, key), 0f);
    }

    private static void HandleOnMainThread(SdkState s, string key)
    {
        if (string.Equals(key, SdkConst.AB_ON_SUCCESS, StringComparison.OrdinalIgnoreCase))
        {
            UpdateAllowGameFun();
            foreach (var a in Snapshot(s.AbActions)) a();
        }
        else if (string.Equals(key, SdkConst.AB_ON_FAILED, StringComparison.OrdinalIgnoreCase))
        {
            // The previous values stay in force.
        }
        else if (string.Equals(key, SdkConst.AB_ON_CURRENT_SERVER_TIME, StringComparison.OrdinalIgnoreCase))
        {
            s.HadInitNtpTime = true;
            foreach (var a in Snapshot(s.NtpActions)) a();
        }
    }

    private static Action[] Snapshot(List<Action> list)
    {
        lock (list) return list.ToArray();
    }

    public static string GetAbStringValue(string key, string defaultValue)
    {
        var v = Mgr.GetString(SdkConst.AB_STRING_VALUE, 0, key);
        return string.IsNullOrEmpty(v) || v == SdkConst.DEFAULT_STRING ? defaultValue : v;
    }

    public static int GetAbIntValue(string key, int defaultValue)
    {
        var v = Mgr.GetInt(SdkConst.AB_INT_VALUE, 0, key);
        return v == SdkConst.DEFAULT_INT ? defaultValue : v;
    }

    public static float GetAbFloatValue(string key, float defaultValue)
    {
        var v = Mgr.GetFloat(SdkConst.AB_FLOAT_VALUE, 0, key);
        return v == SdkConst.DEFAULT_FLOAT ? defaultValue : v;
    }

    public static bool GetAbBooleanValue(string key) => Mgr.Is(SdkConst.AB_BOOLEAN_VALUE, 0, key);

    public static bool IsRateOpen() => GetAbBooleanValue(FUN_RATE_SWITCH);

    /// <summary>Whether the game's reward features may run, as last read from the native layer.</summary>
    public static bool AllowGameFun() => SdkState.Current.AllowGameFun;

    public static void UpdateAllowGameFun() => SdkState.Current.AllowGameFun = Mgr.Is(SdkConst.ALLOW_GAME_FUN, 0, "");

    /// <summary>Whether network time is known: once the native layer reported it, else as the bridge says.</summary>
    public static bool HadInitNtpTime() => SdkState.Current.HadInitNtpTime || Mgr.Is(SdkConst.AB_HAS_INIT_NTP_TIME, 0, "");

    /// <summary>Network time in milliseconds since 1970-01-01 UTC.</summary>
    public static long GetCurrentNtpTime() => Mgr.GetLong(SdkConst.AB_NTP_TIME, 0, "");

    public static void AddAbListener(Action action) => Add(SdkState.Current.AbActions, action);
    public static void RemoveAbListener(Action action) => Remove(SdkState.Current.AbActions, action);
    public static void AddNtpListener(Action action) => Add(SdkState.Current.NtpActions, action);
    public static void RemoveNtpListener(Action action) => Remove(SdkState.Current.NtpActions, action);

    private static void Add(List<Action> list, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (list) list.Add(action);
    }

    private static void Remove(List<Action> list, Action action)
    {
        lock (list) list.Remove(action);
    }
}
