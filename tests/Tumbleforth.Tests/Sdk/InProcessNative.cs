/*
 * Stands in for the Android side of the SDK bridge without leaving the test process. The game
 * finds the player class, reads the current activity's text as a JSON descriptor, and learns from
 * it which class, field and method names to use. Calls on the bridge object are matched back to a
 * call shape, recorded and answered through Answer. When the game hands over its receiver with a
 * Set call, Callback can box values, invoke the receiver's handler and unbox the result. Unknown
 * classes, fields and methods throw NativeCallException with a Java-style message.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tumbleforth.Sdk.Bridge;
using Tumbleforth.Sdk.Bridge.Native;

namespace Tumbleforth.Tests.Sdk;

/// <summary>
/// A native layer that lives in the test process and reads nothing from outside: the player
/// class whose current activity answers the bridge descriptor, a bridge instance that records
/// every request and answers it, java.lang boxes that check their types, and interface proxies
/// through which it calls the game back (from any thread).
/// </summary>
public sealed class InProcessNative : INativePlatform
{
    public const string BridgeClassName = "app.tumbleforth.sdk.NativeBridge";
    public const string BridgeField = "sInstance";
    public const string LaneInterface = "app.tumbleforth.sdk.ILane";

    /// <summary>
    /// Guards _requests, since calls may arrive from several threads.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<NativeRequest> _requests = new();
    private readonly Activity _activity;
    private readonly BridgeObject _bridge = new();

    /// <summary>
    /// Passing other naming functions gives the methods different names, which shows whether the
    /// game follows the descriptor or relies on fixed names. Both functions must be set before
    /// BuildDescriptor runs, because it calls them for each key.
    /// </summary>
    public InProcessNative(Func<string, string>? bridgeMethod = null, Func<string, string>? laneMethod = null)
    {
        BridgeMethodOf = bridgeMethod ?? (k => "call" + char.ToUpperInvariant(k[0]) + k[1..]);
        LaneMethodOf = laneMethod ?? (k => k);
        Descriptor = BuildDescriptor();
        _activity = new Activity(this);
    }

    /// <summary>The request method name of a call shape's key ("on" gives "callOn").</summary>
    public Func<string, string> BridgeMethodOf { get; }

    /// <summary>The callback method name of a call shape's key.</summary>
    public Func<string, string> LaneMethodOf { get; }

    /// <summary>What the current activity gives as its text form; null when it gives nothing.</summary>
    public string? Descriptor { get; set; }

    /// <summary>Answers the bridge gives to requests with a result; null gives the type's zero.</summary>
    public Func<NativeRequest, object?>? Answer { get; set; }

    /// <summary>The callback receiver the game handed over with Set("game").</summary>
    public NativeObject? Receiver { get; private set; }

    public IReadOnlyList<NativeRequest> Requests
    {
        // Returns a copy taken under the lock, so a caller can enumerate it while further requests
        // arrive.
        get { lock (_gate) return _requests.ToList(); }
    }

    /// <summary>
    /// Builds the JSON text the game parses: a "bridge" section with class, instance field and
    /// request names, and an "ILane" section with the interface and callback names. Both sections
    /// list the same method keys.
    /// </summary>
    public string BuildDescriptor()
    {
        var bridge = new JsonObject { ["clazz"] = BridgeClassName, ["instance"] = BridgeField };
        var lane = new JsonObject { ["clazz"] = LaneInterface };
        foreach (var k in SdkConst.MethodKeys)
        {
            bridge[k] = BridgeMethodOf(k);
            lane[k] = LaneMethodOf(k);
        }
        return new JsonObject { ["bridge"] = bridge, ["ILane"] = lane }.ToJsonString();
    }

    /// <summary>Calls the game back through its receiver, as the native side would; the answer comes back unboxed.</summary>
    public object? Callback(string method, params object?[] values)
    {
        // Fails before any Set("game") request, and also when the object handed over was not made
        // by Proxy, since only a ProxyObject carries a handler.
        var receiver = Receiver as ProxyObject ?? throw new InvalidOperationException("The game has not handed over a callback receiver.");
        var args = values.Select(Box).ToArray();
        return Unbox(receiver.Handler.Invoke(method, args));
    }

    /// <summary>A native object of some class that is not a box (a view, a context...).</summary>
    public static NativeObject Plain(string className) => new PlainObject(className);

    // ---- the platform operations ----

    public NativeClass FindClass(string className) =>
        className is AndroidClass.PlayerClassName or BridgeClassName
            ? new NativeClass(className)
            : throw new NativeCallException("java.lang.ClassNotFoundException: " + className);

    /// <summary>
    /// Only two class and field pairs exist; any other pair throws instead of returning null, so a
    /// wrong name in a descriptor shows up at once.
    /// </summary>
    public NativeObject? GetStaticObject(NativeClass type, string fieldName) => (type.Name, fieldName) switch
    {
        (AndroidClass.PlayerClassName, AndroidClass.CurrentActivityField) => _activity,
        (BridgeClassName, BridgeField) => _bridge,
        _ => throw new NativeCallException($"java.lang.NoSuchFieldError: {type.Name}.{fieldName}"),
    };

    /// <summary>
    /// Dispatch goes by the kind of target, and the order matters: the bridge case comes before the
    /// general toString case, so every method named on the bridge, toString included, is looked up
    /// as a request.
    /// </summary>
    public object? Call(NativeObject target, string methodName, NativeResult result, params object?[] args)
    {
        switch (target)
        {
            case Activity a when methodName == "toString":
                // Read through the owner at call time, so a test can change Descriptor after
                // construction and the next toString sees it.
                return a.Native.Descriptor;
            case BoxObject b:
                return b.Call(methodName, result);
            case BridgeObject:
                return Request(methodName, result, args);
            case not null when methodName == "toString":
                return target.ToString();
            default:
                throw new NativeCallException($"java.lang.NoSuchMethodError: {target?.ClassName}.{methodName}");
        }
    }

    public NativeObject New(string className, params object?[] args)
    {
        // Classes outside java.lang become plain objects and their constructor arguments are
        // dropped.
        if (!className.StartsWith("java.lang.", StringComparison.Ordinal)) return new PlainObject(className);
        // With no argument or more than one, v is null, no type test matches and the constructor
        // is refused.
        var v = args.Length == 1 ? args[0] : null;
        var ok = className switch
        {
            "java.lang.Integer" => v is int,
            "java.lang.Boolean" => v is bool,
            "java.lang.Long" => v is long,
            "java.lang.Float" => v is float,
            "java.lang.Double" => v is double,
            "java.lang.String" => v is string,
            _ => false,
        };
        // The value must have the exact type, with no widening: java.lang.Long given the int 5
        // throws, because a boxed int is not a long.
        return ok ? new BoxObject(className, v!) : throw new NativeCallException($"java.lang.NoSuchMethodError: no constructor {className}({v?.GetType().Name})");
    }

    public NativeObject Proxy(string interfaceName, INativeInterfaceHandler handler) => new ProxyObject(interfaceName, handler);

    /// <summary>
    /// Supplies the java.lang.Object methods for a proxy whose handler does not answer them itself.
    /// Equality is by reference, so a proxy equals only itself.
    /// </summary>
    public NativeObject? DefaultProxyInvoke(NativeObject proxy, string methodName, NativeObject?[] args) => methodName switch
    {
        "toString" => new BoxObject("java.lang.String", proxy.ToString()!),
        "hashCode" => new BoxObject("java.lang.Integer", proxy.GetHashCode()),
        "equals" => new BoxObject("java.lang.Boolean", args.Length == 1 && ReferenceEquals(args[0], proxy)),
        _ => throw new NativeCallException($"java.lang.NoSuchMethodError: {proxy.ClassName}.{methodName}"),
    };

    // ---- the bridge instance ----

    private object? Request(string methodName, NativeResult result, object?[] args)
    {
        // Turns the method name back into an index in MethodKeys; -1 means no key maps to it.
        // There is no early exit, so if a custom naming function gives two keys the same name, the
        // later key wins.
        var shape = -1;
        for (var i = 0; i < SdkConst.MethodKeys.Count; i++)
        {
            if (BridgeMethodOf(SdkConst.MethodKeys[i]) == methodName) shape = i;
        }
        if (shape < 0) throw new NativeCallException($"java.lang.NoSuchMethodError: {BridgeClassName}.{methodName}");
        // Boxes are opened for Args, while ArgClasses keeps what was actually passed: a boxed 3 is
        // recorded as 3 with class java.lang.Integer, but a bare int is recorded as "?Int32",
        // which lets a test spot an argument that was not boxed.
        var request = new NativeRequest(SdkConst.MethodKeys[shape], methodName, args.Select(a => a is BoxObject b ? b.Value : a).ToArray(),
            args.Select(a => a switch { null => "null", string => "java.lang.String", NativeObject o => o.ClassName, _ => "?" + a.GetType().Name }).ToArray());
        // Recorded before Answer is asked, so the request stays in the list even if Answer throws.
        lock (_gate) _requests.Add(request);
        // The receiver is the fifth argument of Set, after key, number, flag and text. It is taken
        // from the raw args; a later Set("game") replaces it, with null if that argument is not a
        // native object.
        if (request.Shape == SdkConst.METHOD_SET && request.Args.Count > 4 && Equals(request.Args[0], SdkConst.GAME)) Receiver = args[4] as NativeObject;
        var answer = Answer?.Invoke(request);
        // An answer of the wrong type is treated like no answer: an int 5 for a Long request gives
        // 0L, and a number for a String request gives null.
        return result switch
        {
            NativeResult.None => null,
            NativeResult.Bool => answer as bool? ?? false,
            NativeResult.Int => answer as int? ?? 0,
            NativeResult.Long => answer as long? ?? 0L,
            NativeResult.Float => answer as float? ?? 0f,
            NativeResult.Double => answer as double? ?? 0.0,
            NativeResult.String => answer as string,
            _ => answer as NativeObject,
        };
    }

    /// <summary>
    /// Goes through New so that callback values get the same java.lang boxes as values the game
    /// creates. Null and existing native objects pass through unchanged.
    /// </summary>
    private NativeObject? Box(object? v) => v switch
    {
        null => null,
        NativeObject o => o,
        int i => New("java.lang.Integer", i),
        bool b => New("java.lang.Boolean", b),
        long l => New("java.lang.Long", l),
        float f => New("java.lang.Float", f),
        double d => New("java.lang.Double", d),
        string s => New("java.lang.String", s),
        _ => throw new ArgumentException("No native form for " + v.GetType().Name),
    };

    /// <summary>
    /// Objects that are not boxes, and null, come back as they are.
    /// </summary>
    private static object? Unbox(NativeObject? o) => o is BoxObject b ? b.Value : o;

    private sealed class Activity(InProcessNative native) : NativeObject
    {
        public InProcessNative Native { get; } = native;
        public override string ClassName => "app.tumbleforth.player.GameActivity";
    }

    private sealed class BridgeObject : NativeObject
    {
        public override string ClassName => BridgeClassName;
    }

    private sealed class PlainObject(string className) : NativeObject
    {
        public override string ClassName => className;
        public override string ToString() => className + "@" + GetHashCode().ToString("x", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Pairs the interface name with the game's handler; Callback reaches the game through Handler.
    /// </summary>
    private sealed class ProxyObject(string interfaceName, INativeInterfaceHandler handler) : NativeObject
    {
        public INativeInterfaceHandler Handler { get; } = handler;
        public override string ClassName => interfaceName;
        public override string ToString() => "Proxy[" + interfaceName + "]";
    }

    /// <summary>A java.lang box: answers its typed getter and toString, and refuses the other getters.</summary>
    private sealed class BoxObject(string className, object value) : NativeObject
    {
        public object Value { get; } = value;
        public override string ClassName => className;

        /// <summary>
        /// Matches on the method name and the held type together, so intValue on a box holding true
        /// throws rather than converting.
        /// </summary>
        public object? Call(string method, NativeResult result) => (method, Value) switch
        {
            ("toString", _) => ToString(),
            ("intValue", int i) => i,
            ("booleanValue", bool b) => b,
            ("longValue", long l) => l,
            ("floatValue", float f) => f,
            ("doubleValue", double d) => d,
            _ => throw new NativeCallException($"java.lang.NoSuchMethodError: no method {method} in class {className}"),
        };

        /// <summary>
        /// Follows Java's text forms: lower-case true and false where .NET would write "True", and
        /// invariant numbers, so 0.5 never becomes "0,5" under another culture.
        /// </summary>
        public override string ToString() => Value switch
        {
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => Value.ToString()!,
        };
    }
}

/// <summary>One request the native bridge received: the call shape, the method named and the arguments (boxes opened).</summary>
public sealed record NativeRequest(string Shape, string Method, IReadOnlyList<object?> Args, IReadOnlyList<string> ArgClasses)
{
    /// <summary>
    /// Needs a first argument that is a string; an empty list or another type throws.
    /// </summary>
    public string Key => (string)Args[0]!;
}
