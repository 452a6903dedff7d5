namespace Tumbleforth.Sdk.Bridge.Native;

/// <summary>The result type declared for a native instance call.</summary>
public enum NativeResult { None, Bool, Int, Long, Float, Double, String, Object }

/// <summary>A reference to an object that lives in the native layer.</summary>
public abstract class NativeObject
{
    /// <summary>Fully qualified name of the object's native class.</summary>
    public abstract string ClassName { get; }
}

/// <summary>A reference to a native class, by its fully qualified name.</summary>
public sealed record NativeClass(string Name);

/// <summary>Receives every call the native side makes on an interface proxy: (method name, argument array).</summary>
public interface INativeInterfaceHandler
{
    NativeObject? Invoke(string methodName, NativeObject?[] args);
}

/// <summary>
/// The platform operations the Android transport needs, and nothing more: a class by name, a
/// static object field, an instance call by name with an argument array and a declared result
/// type, constructing a native object of a named class, and a proxy object for a named native
/// interface. Arguments are .NET strings (native strings), native objects or null.
/// </summary>
public interface INativePlatform
{
    NativeClass FindClass(string className);

    NativeObject? GetStaticObject(NativeClass type, string fieldName);

    /// <summary>
    /// Calls an instance method. The answer is a .NET bool, int, long, float, double or string, a
    /// native object, or null, as the declared result type says. Errors of the native side are raised.
    /// </summary>
    object? Call(NativeObject target, string methodName, NativeResult result, params object?[] args);

    /// <summary>Constructs a native object of the named class (java.lang.Integer from an int, and so on).</summary>
    NativeObject New(string className, params object?[] args);

    /// <summary>An object of the named native interface whose calls reach <paramref name="handler"/>.</summary>
    NativeObject Proxy(string interfaceName, INativeInterfaceHandler handler);

    /// <summary>
    /// The platform's own answer for an interface call the handler does not know (toString,
    /// hashCode, equals); anything else is an error raised to the native caller.
    /// </summary>
    NativeObject? DefaultProxyInvoke(NativeObject proxy, string methodName, NativeObject?[] args);
}

/// <summary>An error raised by the native side of a call.</summary>
public sealed class NativeCallException(string message, Exception? inner = null) : Exception(message, inner);
