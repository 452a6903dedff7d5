/*
 * Sets the contract between game code and a native transport, with traffic in two directions. The
 * call methods send a key and its payload to the native side, while handlers given to addAction
 * take the calls coming back, with parameters in the same order. Apart from GetObject, the
 * answering calls return non-nullable types, so an implementation must settle on a value when
 * there is no answer.
 */
using static Tumbleforth.Sdk.Bridge.SdkAction;

namespace Tumbleforth.Sdk.Bridge;

/// <summary>One way of reaching the native SDK layer: the eleven call shapes, handler registration and the iOS hooks.</summary>
public interface IBridge
{
    void On(string key, int intValue, string strValue);
    void Do(string key, int intValue, bool boolValue, string strValue);
    bool Is(string key, int intValue, string strValue);
    /// <summary>
    /// The string comes before the number here, unlike in the other calls; JumpAction keeps the
    /// same order.
    /// </summary>
    bool Jump(string key, string strValue, int intValue);
    void Set(string key, int intValue, bool boolValue, string strValue, object? anyObject);
    int GetInt(string key, int intValue, string strValue);
    string GetString(string key, int intValue, string strValue);
    long GetLong(string key, int intValue, string strValue);
    float GetFloat(string key, int intValue, string strValue);
    double GetDouble(string key, int intValue, string strValue);
    object? GetObject(string key, int intValue, string strValue);

    void addAction(OnAction action);
    void removeAction(OnAction action);
    void addAction(DoAction action);
    void removeAction(DoAction action);
    void addAction(IsAction action);
    void removeAction(IsAction action);
    void addAction(JumpAction action);
    void removeAction(JumpAction action);
    void addAction(SetAction action);
    void removeAction(SetAction action);
    void addAction(GetIntAction action);
    void removeAction(GetIntAction action);
    void addAction(GetStringAction action);
    void removeAction(GetStringAction action);
    void addAction(GetLongAction action);
    void removeAction(GetLongAction action);
    void addAction(GetFloatAction action);
    void removeAction(GetFloatAction action);
    /// <summary>
    /// GetDoubleAction and GetFloatAction share their parameters and the float? result, so a bare
    /// lambda cannot choose between these overloads; pass a typed delegate.
    /// </summary>
    void addAction(GetDoubleAction action);
    void removeAction(GetDoubleAction action);
    void addAction(GetObjectAction action);
    void removeAction(GetObjectAction action);

    /// <summary>
    /// Takes a function, not a value, so the answer can change after registration.
    /// </summary>
    void IOS_SetIsHideIdfaReward(Func<bool> isHide);
    void IOS_SetIdfaRewardCallback(Action<int> callback);
    void IOS_SetIDFACallback(Action callback);
    void IOS_SetAddTipsCallback(Action<string> callback);
    void IOS_SetAudioAction(Action audioPause, Action audioResume);
}
