using Tumbleforth.Sdk.Bridge.Native;
using static Tumbleforth.Sdk.Bridge.SdkAction;

namespace Tumbleforth.Sdk.Bridge;

/// <summary>
/// The callback receiver of the Android transport: a proxy of the native callback interface.
/// The native layer calls it by method name, matched against the descriptor's names in any
/// letter case; arguments are read by position, handlers run on the caller's thread, and the
/// answer goes back boxed. An argument of the wrong type is logged and gets the empty answer.
/// </summary>
public sealed partial class AndroidCall : INativeInterfaceHandler
{
    private readonly INativePlatform _native;
    private readonly SdkState _state;
    private readonly string?[] _laneMethods;
    private readonly SdkHandlers _handlers = new();

    /// <summary>The native object that stands for this receiver on the native side.</summary>
    public NativeObject NativeProxy { get; }

    public HandlerList<OnAction> _onActions => _handlers._onActions;
    public HandlerList<DoAction> _doActions => _handlers._doActions;
    public HandlerList<IsAction> _isActions => _handlers._isActions;
    public HandlerList<JumpAction> _jumpActions => _handlers._jumpActions;
    public HandlerList<SetAction> _setActions => _handlers._setActions;
    public HandlerList<GetIntAction> _getIntActions => _handlers._getIntActions;
    public HandlerList<GetStringAction> _getStringActions => _handlers._getStringActions;
    public HandlerList<GetLongAction> _getLongActions => _handlers._getLongActions;
    public HandlerList<GetFloatAction> _getFloatActions => _handlers._getFloatActions;
    public HandlerList<GetDoubleAction> _getDoubleActions => _handlers._getDoubleActions;
    public HandlerList<GetObjectAction> _getObjectActions => _handlers._getObjectActions;

    private AndroidCall(INativePlatform native, string javaInterface)
    {
        _native = native;
        // Callbacks arrive on native threads: keep what they need instead of looking it up there.
        _state = SdkState.Current;
        _laneMethods = (string?[])_state.LaneMethods.Clone();
        NativeProxy = native.Proxy(javaInterface, this);
    }

    /// <summary>Makes the receiver for the named native interface; it replaces the previous one.</summary>
    public static AndroidCall Create(INativePlatform native, string javaInterface)
    {
        var receiver = new AndroidCall(native, javaInterface);
        SdkState.Current.Receiver = receiver;
        return receiver;
    }

    /// <summary>The receiver made last in the running world.</summary>
    public static AndroidCall? Get() => SdkState.Current.Receiver;

    /// <summary>The last receiver made (the one the native layer knows).</summary>
    public static AndroidCall? _imp => Get();

    public void addAction(OnAction a) => _handlers.Add(a);
    public void removeAction(OnAction a) => _handlers.Remove(a);
    public void addAction(DoAction a) => _handlers.Add(a);
    public void removeAction(DoAction a) => _handlers.Remove(a);
    public void addAction(IsAction a) => _handlers.Add(a);
    public void removeAction(IsAction a) => _handlers.Remove(a);
    public void addAction(JumpAction a) => _handlers.Add(a);
    public void removeAction(JumpAction a) => _handlers.Remove(a);
    public void addAction(SetAction a) => _handlers.Add(a);
    public void removeAction(SetAction a) => _handlers.Remove(a);
    public void addAction(GetIntAction a) => _handlers.Add(a);
    public void removeAction(GetIntAction a) => _handlers.Remove(a);
    public void addAction(GetStringAction a) => _handlers.Add(a);
    public void removeAction(GetStringAction a) => _handlers.Remove(a);
    public void addAction(GetLongAction a) => _handlers.Add(a);
    public void removeAction(GetLongAction a) => _handlers.Remove(a);
    public void addAction(GetFloatAction a) => _handlers.Add(a);
    public void removeAction(GetFloatAction a) => _handlers.Remove(a);
    public void addAction(GetDoubleAction a) => _handlers.Add(a);
    public void removeAction(GetDoubleAction a) => _handlers.Remove(a);
    public void addAction(GetObjectAction a) => _handlers.Add(a);
    public void removeAction(GetObjectAction a) => _handlers.Remove(a);

    /// <summary>Entry of every native call: dispatch by method name, ignoring letter case.</summary>
    public NativeObject? Invoke(string methodName, NativeObject?[] args)
    {
        if (string.IsNullOrEmpty(methodName)) return null;
        args ??= [];
        for (var shape = 0; shape < _laneMethods.Length; shape++)
        {
            if (!string.Equals(methodName, _laneMethods[shape], StringComparison.OrdinalIgnoreCase)) continue;
            switch (shape)
            {
                case 0: On(args); return null;
                case 1: Do(args); return null;
                case 2: return New("java.lang.Boolean", Is(args));
                case 3: return New("java.lang.Boolean", Jump(args));
                case 4: Set(args); return null;
                case 5: return New("java.lang.Integer", GetInt(args));
                case 6: return New("java.lang.String", GetString(args));
                case 7: return New("java.lang.Long", GetLong(args));
                case 8: return New("java.lang.Float", GetFloat(args));
                case 9: return New("java.lang.Double", GetDouble(args));
                default: return GetObject(args) as NativeObject;
            }
        }
        return _native.DefaultProxyInvoke(NativeProxy, methodName, args);
    }

    private NativeObject New(string className, object value) => _native.New(className, value);
}
