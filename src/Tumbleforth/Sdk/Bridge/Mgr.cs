/*
 * Forwards static calls to whichever IBridge is current, so callers need no bridge reference of
 * their own. The class has no fields: the bridge and the lock that guards it sit in
 * SdkState.Current, so a different current state brings its own bridge. No set-up call is needed,
 * because GetBridge makes the bridge on the first forwarded call, while UseBridge can put another
 * in its place. Handlers go to the bridge in use when they are added.
 */
using Tumbleforth.Sdk.Variants;
using static Tumbleforth.Sdk.Bridge.SdkAction;

namespace Tumbleforth.Sdk.Bridge;

/// <summary>
/// Owner of the bridge in use. Every call goes to the bridge unchanged and writes one SDK log
/// line: the fire-and-forget shapes before the call, the answering shapes after it with "=>" and
/// the answer. The bridge is the fixed in-app proxy, or the empty proxy when that cannot be made.
/// </summary>
public static class Mgr
{
    /// <summary>The bridge in use, made on first use and kept for the life of the world.</summary>
    public static IBridge GetBridge()
    {
        // Read once, so that the check, the lock and the store below all concern the same state
        // object even if Current changes meanwhile.
        var state = SdkState.Current;
        var bridge = state.Bridge;
        if (bridge != null) return bridge;
        // Only callers that find no bridge yet pay for the lock; later calls return above it.
        lock (state.BridgeGate)
        {
            // Another thread may have stored a bridge while this one waited for the lock. Without
            // this second check a second bridge would replace it, and handlers already added to
            // the first would no longer be reached.
            if (state.Bridge != null) return state.Bridge;
            try
            {
                // Any exception from this constructor is swallowed and leads to the empty proxy.
                // That choice is stored like a normal bridge, so construction is not tried again
                // on later calls.
                bridge = new FixedAndroidProxy();
            }
            catch (Exception)
            {
                // No fixed proxy: the empty one answers instead (IsEmptyPackage tells).
                bridge = null;
            }
            // This runs outside the try, so an error here reaches the caller and leaves
            // state.Bridge null; the next call then starts over.
            bridge ??= new EmptyProxy();
            state.Bridge = bridge;
            return bridge;
        }
    }

    /// <summary>True when the bridge in use is the empty proxy.</summary>
    public static bool IsEmptyPackage => GetBridge() is EmptyProxy;

    /// <summary>Puts a given bridge in use in the running world (a native transport, or a scripted one in tests).</summary>
    internal static void UseBridge(IBridge bridge)
    {
        var state = SdkState.Current;
        // Takes the same lock as GetBridge, so a bridge being made there is stored first and then
        // replaced by this one. Handlers are not carried over, so put the bridge in use before
        // registering any.
        lock (state.BridgeGate) state.Bridge = bridge;
    }

    public static void On(string key, int intValue, string strValue)
    {
        // Fetched before logging, so the call goes to this bridge even if another is put in use
        // while the line is written. If the bridge throws, the log line already exists.
        var b = GetBridge();
        SdkLog.Log(false, "[On]--", key, "--", intValue, "--", strValue);
        b.On(key, intValue, strValue);
    }

    public static void Do(string key, int intValue, bool boolValue, string strValue)
    {
        var b = GetBridge();
        SdkLog.Log(false, "[Do]--", key, "--", intValue, "--", boolValue, "--", strValue);
        b.Do(key, intValue, boolValue, strValue);
    }

    public static bool Is(string key, int intValue, string strValue)
    {
        // The answer is needed for the log line, so a call that throws leaves no line. The result
        // is a plain bool, although an IsAction handler may return null for no answer; the bridge
        // has to settle that case.
        var r = GetBridge().Is(key, intValue, strValue);
        SdkLog.Log(false, "[Is]--", key, "--", intValue, "--", strValue, "=>", r);
        return r;
    }

    /// <summary>
    /// Here the string comes before the int, the reverse of the other answering shapes; the log
    /// line keeps this order too.
    /// </summary>
    public static bool Jump(string key, string strValue, int intValue)
    {
        var r = GetBridge().Jump(key, strValue, intValue);
        SdkLog.Log(false, "[Jump]--", key, "--", strValue, "--", intValue, "=>", r);
        return r;
    }

    public static void Set(string key, int intValue, bool boolValue, string strValue, object? anyObject)
    {
        var b = GetBridge();
        // Log lines themselves travel through "PrintLog"; logging them again would loop.
        if (key != SdkConst.PRINT_LOG)
            SdkLog.Log(false, "[Set]--", key, "--", intValue, "--", boolValue, "--", strValue, "--", anyObject);
        // Runs for both kinds of key. An ordinary key gives one log line and then this call, while
        // PRINT_LOG comes straight here, which ends the chain after one step.
        b.Set(key, intValue, boolValue, strValue, anyObject);
    }

    public static int GetInt(string key, int intValue, string strValue)
    {
        var r = GetBridge().GetInt(key, intValue, strValue);
        SdkLog.Log(false, "[GetInt]--", key, "--", intValue, "--", strValue, "=>", r);
        return r;
    }

    public static string GetString(string key, int intValue, string strValue)
    {
        var r = GetBridge().GetString(key, intValue, strValue);
        SdkLog.Log(false, "[GetString]--", key, "--", intValue, "--", strValue, "=>", r);
        return r;
    }

    public static long GetLong(string key, int intValue, string strValue)
    {
        var r = GetBridge().GetLong(key, intValue, strValue);
        SdkLog.Log(false, "[GetLong]--", key, "--", intValue, "--", strValue, "=>", r);
        return r;
    }

    public static float GetFloat(string key, int intValue, string strValue)
    {
        var r = GetBridge().GetFloat(key, intValue, strValue);
        SdkLog.Log(false, "[GetFloat]--", key, "--", intValue, "--", strValue, "=>", r);
        return r;
    }

    /// <summary>
    /// The answer is a double, but GetDoubleAction handlers return float, so a value that began in
    /// one has only single precision: 0.1f widened to double is about 0.100000001490116.
    /// </summary>
    public static double GetDouble(string key, int intValue, string strValue)
    {
        var r = GetBridge().GetDouble(key, intValue, strValue);
        SdkLog.Log(false, "[GetDouble]--", key, "--", intValue, "--", strValue, "=>", r);
        return r;
    }

    public static object? GetObject(string key, int intValue, string strValue)
    {
        var r = GetBridge().GetObject(key, intValue, strValue);
        // A null answer is logged as the word "null". Otherwise ToString runs on the object only
        // for this line, and the caller gets the object itself.
        SdkLog.Log(false, "[GetObject]--", key, "--", intValue, "--", strValue, "=>", r?.ToString() ?? "null");
        return r;
    }

    /// <summary>
    /// Registration is not logged, and it makes the bridge if none exists yet. A removal looks only
    /// in the bridge in use now, so it finds a handler only if that same bridge received it.
    /// </summary>
    public static void addAction(OnAction a) => GetBridge().addAction(a);
    public static void removeAction(OnAction a) => GetBridge().removeAction(a);
    public static void addAction(DoAction a) => GetBridge().addAction(a);
    public static void removeAction(DoAction a) => GetBridge().removeAction(a);
    public static void addAction(IsAction a) => GetBridge().addAction(a);
    public static void removeAction(IsAction a) => GetBridge().removeAction(a);
    public static void addAction(JumpAction a) => GetBridge().addAction(a);
    public static void removeAction(JumpAction a) => GetBridge().removeAction(a);
    public static void addAction(SetAction a) => GetBridge().addAction(a);
    public static void removeAction(SetAction a) => GetBridge().removeAction(a);
    public static void addAction(GetIntAction a) => GetBridge().addAction(a);
    public static void removeAction(GetIntAction a) => GetBridge().removeAction(a);
    public static void addAction(GetStringAction a) => GetBridge().addAction(a);
    public static void removeAction(GetStringAction a) => GetBridge().removeAction(a);
    public static void addAction(GetLongAction a) => GetBridge().addAction(a);
    public static void removeAction(GetLongAction a) => GetBridge().removeAction(a);
    public static void addAction(GetFloatAction a) => GetBridge().addAction(a);
    public static void removeAction(GetFloatAction a) => GetBridge().removeAction(a);
    public static void addAction(GetDoubleAction a) => GetBridge().addAction(a);
    public static void removeAction(GetDoubleAction a) => GetBridge().removeAction(a);
    public static void addAction(GetObjectAction a) => GetBridge().addAction(a);
    public static void removeAction(GetObjectAction a) => GetBridge().removeAction(a);

    /// <summary>
    /// What these hooks do depends on the bridge: one built on LocalBridge ignores them, so callers
    /// must not wait for a callback.
    /// </summary>
    public static void IOS_SetIsHideIdfaReward(Func<bool> isHide) => GetBridge().IOS_SetIsHideIdfaReward(isHide);
    public static void IOS_SetIdfaRewardCallback(Action<int> callback) => GetBridge().IOS_SetIdfaRewardCallback(callback);
    public static void IOS_SetIDFACallback(Action callback) => GetBridge().IOS_SetIDFACallback(callback);
    public static void IOS_SetAddTipsCallback(Action<string> callback) => GetBridge().IOS_SetAddTipsCallback(callback);
    public static void IOS_SetAudioAction(Action audioPause, Action audioResume) => GetBridge().IOS_SetAudioAction(audioPause, audioResume);
}
