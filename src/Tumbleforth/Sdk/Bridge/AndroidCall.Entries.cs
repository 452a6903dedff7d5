/*
 * Receives calls from the native layer as arrays of native objects and passes them to the
 * registered handlers as C# values. An entry first joins the arguments into text for the log, then
 * reads them by position, and gives up with a default result if one is unreadable or the key is
 * empty. Is, GetInt and the other getters share ReadCommon for this; Do, Set and Jump read their
 * own layouts. Handlers are taken from the Snapshot of the list for that shape, and the log line
 * of an answering entry includes the result.
 */
using Tumbleforth.Engine.Logging;
using Tumbleforth.Sdk.Bridge.Native;

namespace Tumbleforth.Sdk.Bridge;

// The eleven callback entries: read the arguments by position, then broadcast to every handler
// (on, do, set) or ask the handlers in order until one answers (the others).
public sealed partial class AndroidCall
{
    public void On(NativeObject?[] args)
    {
        // Joined before the reading starts, so the error line can show the arguments even when one
        // of them can't be read.
        var joined = Join(args);
        string key, str; int i;
        // The try covers reading only, so an exception thrown by a handler isn't reported as an
        // invalid parameter. With a single argument "k", the key is read, the missing integer
        // raises, and no handler runs.
        try { key = Text(args, 0); i = IntArg(args, 1); str = Text(args, 2); }
        catch (Exception e) { Invalid(".On(", joined, e); return; }
        // A null or missing key also reads as empty, and the call ends here without a log line.
        if (key.Length == 0) return;
        Log(LogLevel.Info, "Called", "[on]:", key, "--", joined);
        foreach (var h in _onActions.Snapshot) h(key, i, str);
    }

    public void Do(NativeObject?[] args)
    {
        // ReadCommon doesn't fit here: a bool sits at position 2 and moves the string to position
        // 3.
        var joined = Join(args);
        string key, str; int i; bool b;
        try { key = Text(args, 0); i = IntArg(args, 1); b = BoolArg(args, 2); str = Text(args, 3); }
        catch (Exception e) { Invalid(".Do(", joined, e); return; }
        if (key.Length == 0) return;
        Log(LogLevel.Info, "Called", "[Do]:", key, "--", joined);
        foreach (var h in _doActions.Snapshot) h(key, i, b, str);
    }

    public void Set(NativeObject?[] args)
    {
        var joined = Join(args);
        string key, str; int i; bool b; object? any;
        // The fifth argument is optional: with four arguments the handlers get null. When present
        // it is passed on as the native object itself, not converted.
        try { key = Text(args, 0); i = IntArg(args, 1); b = BoolArg(args, 2); str = Text(args, 3); any = args.Length > 4 ? args[4] : null; }
        catch (Exception e) { Invalid(".Set(", joined, e); return; }
        if (key.Length == 0) return;
        Log(LogLevel.Info, "Called", "[set]:", key, "--", joined);
        foreach (var h in _setActions.Snapshot) h(key, i, b, str, any);
    }

    public bool Is(NativeObject?[] args)
    {
        if (!ReadCommon(args, ".Is(", out var key, out var i, out var str, out var joined)) return false;
        var r = false;
        foreach (var h in _isActions.Snapshot)
        {
            // Null means "not mine" and the next handler is asked; false is a real answer and ends
            // the search. If three handlers would give null, false and true, the result is false
            // and the third isn't called.
            if (h(key, i, str) is { } answer) { r = answer; break; }
        }
        Log(LogLevel.Info, "Called", "[Is]:", key, "--", joined, "=>", r);
        return r;
    }

    public bool Jump(NativeObject?[] args)
    {
        var joined = Join(args);
        string key, str; int i;
        // The string comes before the integer on this shape.
        try { key = Text(args, 0); str = Text(args, 1); i = IntArg(args, 2); }
        catch (Exception e) { Invalid(".Jump(", joined, e); return false; }
        if (key.Length == 0) return false;
        var r = false;
        foreach (var h in _jumpActions.Snapshot)
        {
            if (h(key, str, i) is { } answer) { r = answer; break; }
        }
        Log(LogLevel.Info, "Called", "[jump]:", key, "--", joined, "=>", r);
        return r;
    }

    public int GetInt(NativeObject?[] args)
    {
        if (!ReadCommon(args, ".GetInt(", out var key, out var i, out var str, out var joined)) return 0;
        // Stays 0 when no handler answers, so the native side can't tell that from a handler
        // answering 0.
        var r = 0;
        foreach (var h in _getIntActions.Snapshot)
        {
            if (h(key, i, str) is { } answer) { r = answer; break; }
        }
        Log(LogLevel.Info, "Called", "[getInt]:", key, "--", joined, "=>", r);
        return r;
    }

    public string GetString(NativeObject?[] args)
    {
        if (!ReadCommon(args, ".GetString(", out var key, out var i, out var str, out var joined)) return "";
        var r = "";
        foreach (var h in _getStringActions.Snapshot)
        {
            // An empty string counts as an answer and stops the loop; only null moves on.
            if (h(key, i, str) is { } answer) { r = answer; break; }
        }
        Log(LogLevel.Info, "Called", "[getString]:", key, "--", joined, "=>", r);
        return r;
    }

    public long GetLong(NativeObject?[] args)
    {
        if (!ReadCommon(args, ".GetLong(", out var key, out var i, out var str, out var joined)) return 0;
        var r = 0L;
        foreach (var h in _getLongActions.Snapshot)
        {
            if (h(key, i, str) is { } answer) { r = answer; break; }
        }
        Log(LogLevel.Info, "Called", "[getLong]:", key, "--", joined, "=>", r);
        return r;
    }

    public float GetFloat(NativeObject?[] args)
    {
        if (!ReadCommon(args, ".GetFloat(", out var key, out var i, out var str, out var joined)) return 0f;
        var r = 0f;
        foreach (var h in _getFloatActions.Snapshot)
        {
            if (h(key, i, str) is { } answer) { r = answer; break; }
        }
        Log(LogLevel.Info, "Called", "[getFloat]:", key, "--", joined, "=>", r);
        return r;
    }

    public double GetDouble(NativeObject?[] args)
    {
        if (!ReadCommon(args, ".GetDouble(", out var key, out var i, out var str, out var joined)) return 0.0;
        var r = 0.0;
        foreach (var h in _getDoubleActions.Snapshot)
        {
            // Handlers answer in single precision; widened here.
            if (h(key, i, str) is { } answer) { r = answer; break; }
        }
        Log(LogLevel.Info, "Called", "[getDouble]:", key, "--", joined, "=>", r);
        return r;
    }

    public object? GetObject(NativeObject?[] args)
    {
        if (!ReadCommon(args, ".GetObject(", out var key, out var i, out var str, out var joined)) return null;
        object? r = null;
        foreach (var h in _getObjectActions.Snapshot)
        {
            if (h(key, i, str) is { } answer) { r = answer; break; }
        }
        // The text form is for the log only; the handler's object itself is returned.
        Log(LogLevel.Info, "Called", "[getObject]:", key, "--", joined, "=>", r?.ToString() ?? "null");
        return r;
    }

    // ---- argument reading ----

    /// <summary>(key, intValue, strValue) of the On, Is and getter shapes; false when unreadable or keyless.</summary>
    private bool ReadCommon(NativeObject?[] args, string shape, out string key, out int i, out string str, out string joined)
    {
        joined = Join(args);
        // Defaults are set up front because the out parameters need values on the failing path
        // too. The key may already be filled when a later argument fails, so callers should go by
        // the returned bool.
        key = ""; str = ""; i = 0;
        try { key = Text(args, 0); i = IntArg(args, 1); str = Text(args, 2); }
        catch (Exception e) { Invalid(shape, joined, e); return false; }
        return key.Length > 0;
    }

    /// <summary>
    /// Lenient, unlike IntArg and BoolArg: a missing or null argument gives an empty string, and
    /// any native object is accepted through its toString, so an Integer 5 reads as "5".
    /// </summary>
    private string Text(NativeObject?[] args, int at)
    {
        var a = args.Length > at ? args[at] : null;
        return a == null ? "" : _native.Call(a, "toString", NativeResult.String) as string ?? "";
    }

    private int IntArg(NativeObject?[] args, int at)
    {
        var a = Arg(args, at) ?? throw new ArgumentNullException(nameof(args), $"argument {at} is null, not an integer");
        return (int)_native.Call(a, "intValue", NativeResult.Int)!;
    }

    private bool BoolArg(NativeObject?[] args, int at)
    {
        var a = Arg(args, at) ?? throw new ArgumentNullException(nameof(args), $"argument {at} is null, not a boolean");
        return (bool)_native.Call(a, "booleanValue", NativeResult.Bool)!;
    }

    /// <summary>
    /// Raises for a position past the end but returns null for a null element, so the log can say
    /// whether the argument was missing or null.
    /// </summary>
    private static NativeObject? Arg(NativeObject?[] args, int at) =>
        args.Length > at ? args[at] : throw new ArgumentOutOfRangeException(nameof(args), $"argument {at} is missing");

    private string Join(NativeObject?[] args)
    {
        var parts = new string[args.Length];
        for (var k = 0; k < args.Length; k++)
        {
            // A failed toString marks just its own element as "?", so the rest still shows: a
            // value, a null and a failing object give "value,null,?".
            try { parts[k] = args[k] == null ? "null" : _native.Call(args[k]!, "toString", NativeResult.String) as string ?? "null"; }
            catch (NativeCallException) { parts[k] = "?"; }
        }
        return string.Join(",", parts);
    }

    /// <summary>
    /// Prefers the inner exception's message, which names the cause when the native error arrives
    /// wrapped.
    /// </summary>
    private void Invalid(string shape, string joined, Exception e) =>
        Log(LogLevel.Error, GetType().Name, shape, joined, ") parameter is invalid :", (e.InnerException ?? e).Message);

    /// <summary>An SDK log line gated by the log switch of the world the receiver was made in.</summary>
    private void Log(LogLevel level, params object?[] parts)
    {
        // Checked before makeMsg, so no line is built while logging is off. It also silences the
        // error lines from Invalid.
        if (!_state.NeedLog) return;
        var line = SdkLog.makeMsg(parts);
        Engine.Logging.Log.Write(level, line);
    }
}
