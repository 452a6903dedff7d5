/*
 * Carries the game's calls to the native bridge object and hands that object a receiver for calls
 * in the other direction. Create resolves the instance from the descriptor, builds the AndroidCall
 * receiver and passes its proxy over with a first Set. After that, each public call shape boxes
 * its arguments and goes through the private Call, which turns a shape number into a method name.
 * Handlers added or removed here are kept by the receiver, not by the bridge.
 */
using Tumbleforth.Sdk.Bridge.Native;
using static Tumbleforth.Sdk.Bridge.SdkAction;

namespace Tumbleforth.Sdk.Bridge;

/// <summary>
/// The bridge over the Android native-call interface: each call shape is one call of the method
/// the descriptor names on the native bridge instance, integers and bools boxed as
/// java.lang.Integer and java.lang.Boolean. Callbacks come back through <see cref="AndroidCall"/>.
/// The game's bridge manager never picks this one; a build that wants it makes it with <see cref="Create"/>.
/// </summary>
public sealed class AndroidBridge : IBridge
{
    private readonly INativePlatform _native;
    private readonly NativeObject _androidJavaObject;

    /// <summary>The callback receiver handed to the native layer.</summary>
    public AndroidCall call { get; }

    /// <summary>
    /// Private, so Create is the one way in and an instance comes with its native object and
    /// receiver already found.
    /// </summary>
    private AndroidBridge(INativePlatform native, NativeObject instance, AndroidCall receiver)
    {
        _native = native;
        _androidJavaObject = instance;
        call = receiver;
    }

    /// <summary>
    /// Reads the descriptor, finds the native bridge instance, makes the callback receiver and
    /// hands it to the native layer with Set("game"). Descriptor and lookup errors are raised.
    /// </summary>
    public static AndroidBridge Create(INativePlatform native)
    {
        // Has to run first: the names taken from AndroidClass below come from the descriptor it
        // reads.
        AndroidClass.Read(native);
        var bridgeClass = AndroidClass._BridgeClass ?? throw new KeyNotFoundException("The bridge descriptor names no bridge class.");
        var field = AndroidClass._BridgeInstance ?? throw new KeyNotFoundException("The bridge descriptor names no instance field.");
        // The bridge object is read from a static field of the native class; a null field stops
        // here, before a receiver is made.
        var instance = native.GetStaticObject(native.FindClass(bridgeClass), field)
            ?? throw new InvalidOperationException($"The native class {bridgeClass} holds no bridge in {field}.");
        var receiver = AndroidCall.Create(native, AndroidClass._ILaneClass ?? throw new KeyNotFoundException("The bridge descriptor names no callback interface."));
        var bridge = new AndroidBridge(native, instance, receiver);
        // Goes last because it needs both the finished bridge and the receiver. The proxy is what
        // the native layer calls back on, so without this step no callback would reach the
        // handlers.
        bridge.Set(SdkConst.GAME, 0, false, "", receiver.NativeProxy);
        return bridge;
    }

    /// <summary>
    /// The shape number indexes both the descriptor's method names and SdkConst.MethodKeys: 0 On, 1
    /// Do, 2 Is, 3 Jump, 4 Set, then 5 to 10 for the getters in the order written below.
    /// Renumbering one side alone would call the wrong native method. The result kind must match
    /// the cast made by the caller.
    /// </summary>
    private object? Call(int shape, NativeResult result, params object?[] args)
    {
        var method = AndroidClass.BridgeMethod(shape) ?? throw new InvalidOperationException($"The bridge descriptor names no method for \"{SdkConst.MethodKeys[shape]}\".");
        return _native.Call(_androidJavaObject, method, result, args);
    }

    /// <summary>
    /// Integers and bools go over as Java objects, not primitives, so the arguments fit a native
    /// method that declares boxed parameters.
    /// </summary>
    private NativeObject Int(int v) => _native.New("java.lang.Integer", v);
    private NativeObject Bool(bool v) => _native.New("java.lang.Boolean", v);

    public void On(string key, int intValue, string strValue) => Call(0, NativeResult.None, key, Int(intValue), strValue);

    public void Do(string key, int intValue, bool boolValue, string strValue) =>
        Call(1, NativeResult.None, key, Int(intValue), Bool(boolValue), strValue);

    /// <summary>
    /// The cast unboxes, so the native call must return exactly a bool: null raises a
    /// NullReferenceException and another type an InvalidCastException. The numeric getters follow
    /// the same rule with their own types.
    /// </summary>
    public bool Is(string key, int intValue, string strValue) => (bool)Call(2, NativeResult.Bool, key, Int(intValue), strValue)!;

    /// <summary>
    /// This shape passes the string before the integer, unlike Is and the getters; AndroidCall.Jump
    /// reads its arguments in the same order.
    /// </summary>
    public bool Jump(string key, string strValue, int intValue) => (bool)Call(3, NativeResult.Bool, key, strValue, Int(intValue))!;

    /// <summary>
    /// Only the last argument goes through Box, since its type is known only at run time; key and
    /// strValue are passed as plain strings.
    /// </summary>
    public void Set(string key, int intValue, bool boolValue, string strValue, object? anyObject) =>
        Call(4, NativeResult.None, key, Int(intValue), Bool(boolValue), strValue, Box(anyObject));

    public int GetInt(string key, int intValue, string strValue) => (int)Call(5, NativeResult.Int, key, Int(intValue), strValue)!;

    /// <summary>
    /// The one getter that replaces a null answer, with an empty string, so callers need no null
    /// check.
    /// </summary>
    public string GetString(string key, int intValue, string strValue) => (string?)Call(6, NativeResult.String, key, Int(intValue), strValue) ?? "";

    public long GetLong(string key, int intValue, string strValue) => (long)Call(7, NativeResult.Long, key, Int(intValue), strValue)!;

    public float GetFloat(string key, int intValue, string strValue) => (float)Call(8, NativeResult.Float, key, Int(intValue), strValue)!;

    public double GetDouble(string key, int intValue, string strValue) => (double)Call(9, NativeResult.Double, key, Int(intValue), strValue)!;

    /// <summary>
    /// The result is returned as the native call gives it, with no unboxing, and may be null.
    /// </summary>
    public object? GetObject(string key, int intValue, string strValue) => Call(10, NativeResult.Object, key, Int(intValue), strValue);

    /// <summary>Plain values become their java.lang boxes; native objects and null pass unchanged.</summary>
    private object? Box(object? value) => value switch
    {
        int i => _native.New("java.lang.Integer", i),
        string s => _native.New("java.lang.String", s),
        long l => _native.New("java.lang.Long", l),
        float f => _native.New("java.lang.Float", f),
        double d => _native.New("java.lang.Double", d),
        bool b => _native.New("java.lang.Boolean", b),
        _ => value,
    };

    /// <summary>
    /// Overload resolution on the delegate type picks the handler list. Removing needs a delegate
    /// equal to the one added, so a caller who passes a lambda should keep it.
    /// </summary>
    public void addAction(OnAction a) => call.addAction(a);
    public void removeAction(OnAction a) => call.removeAction(a);
    public void addAction(DoAction a) => call.addAction(a);
    public void removeAction(DoAction a) => call.removeAction(a);
    public void addAction(IsAction a) => call.addAction(a);
    public void removeAction(IsAction a) => call.removeAction(a);
    public void addAction(JumpAction a) => call.addAction(a);
    public void removeAction(JumpAction a) => call.removeAction(a);
    public void addAction(SetAction a) => call.addAction(a);
    public void removeAction(SetAction a) => call.removeAction(a);
    public void addAction(GetIntAction a) => call.addAction(a);
    public void removeAction(GetIntAction a) => call.removeAction(a);
    public void addAction(GetStringAction a) => call.addAction(a);
    public void removeAction(GetStringAction a) => call.removeAction(a);
    public void addAction(GetLongAction a) => call.addAction(a);
    public void removeAction(GetLongAction a) => call.removeAction(a);
    public void addAction(GetFloatAction a) => call.addAction(a);
    public void removeAction(GetFloatAction a) => call.removeAction(a);
    public void addAction(GetDoubleAction a) => call.addAction(a);
    public void removeAction(GetDoubleAction a) => call.removeAction(a);
    public void addAction(GetObjectAction a) => call.addAction(a);
    public void removeAction(GetObjectAction a) => call.removeAction(a);

    /// <summary>
    /// These iOS hooks do nothing on this bridge: the delegates are neither stored nor called.
    /// </summary>
    public void IOS_SetIsHideIdfaReward(Func<bool> isHide) { }
    public void IOS_SetIdfaRewardCallback(Action<int> callback) { }
    public void IOS_SetIDFACallback(Action callback) { }
    public void IOS_SetAddTipsCallback(Action<string> callback) { }
    public void IOS_SetAudioAction(Action audioPause, Action audioResume) { }
}
