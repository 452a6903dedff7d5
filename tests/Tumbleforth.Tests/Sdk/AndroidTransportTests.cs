/*
 * Tests the Android side of the SDK bridge in both directions against InProcessNative, which plays
 * the native part inside the test process. AndroidBridge.Create reads a JSON descriptor from it
 * into the static fields of AndroidClass, then sends one set request that hands over the
 * receiver's proxy. From there, calls on the bridge show up in native.Requests, while
 * native.Callback goes the other way, through AndroidCall to the handlers registered with
 * addAction. Descriptor and current receiver are static, so a test makes its SdkWorld first,
 * builds the bridge after it and disposes the world at the end.
 */
using System.Text.Json;
using Tumbleforth.Sdk.Bridge;
using Tumbleforth.Sdk.Bridge.Native;
using static Tumbleforth.Sdk.Bridge.SdkAction;

namespace Tumbleforth.Tests.Sdk;

public class AndroidTransportTests
{
    /// <summary>
    /// The world comes first so that it can catch log lines from the building on. The caller owns
    /// it and must dispose it. The optional laneMethod chooses the callback names written to the
    /// descriptor.
    /// </summary>
    private static (SdkWorld World, InProcessNative Native, AndroidBridge Bridge) Connect(Func<string, string>? laneMethod = null)
    {
        var w = new SdkWorld(log: true);
        var native = new InProcessNative(laneMethod: laneMethod);
        var bridge = AndroidBridge.Create(native);
        return (w, native, bridge);
    }

    [Fact]
    public void Building_reads_the_descriptor_and_hands_the_receiver_over_with_set_game()
    {
        var (w, native, bridge) = Connect();
        using var _ = w;
        Assert.Equal(InProcessNative.BridgeClassName, AndroidClass._BridgeClass);
        Assert.Equal(InProcessNative.BridgeField, AndroidClass._BridgeInstance);
        Assert.Equal("callGetDouble", AndroidClass._BridgeGetDoubleMethod);
        Assert.Equal(InProcessNative.LaneInterface, AndroidClass._ILaneClass);
        Assert.Equal("getObject", AndroidClass._ILaneGetObjectMethod);
        Assert.Equal(native.Descriptor, AndroidClass._jsonString);
        // Building sends exactly this one request. Tests that look at their own request therefore
        // take the last entry of the list and not the first.
        var set = Assert.Single(native.Requests);
        Assert.Equal(("set", "callSet"), (set.Shape, set.Method));
        Assert.Equal(["game", 0, false, ""], set.Args.Take(4));
        // The native side gets the proxy as the fifth argument, after key, integer, flag and
        // string. It stands for the same receiver that AndroidCall.Get returns.
        Assert.Same(bridge.call.NativeProxy, set.Args[4]);
        Assert.Same(bridge.call, AndroidCall.Get());
        AndroidClass.Log();
        Assert.Contains(w.SdkLines(), l => l.StartsWith("UBridge:clazz: {\"bridge\":", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a shape, a call, the Java classes expected and the values expected. The
    /// classes are the boxed ones, such as java.lang.Integer for 4. Jump is the odd one out, with
    /// its string before its integer; on and do answer nothing, so their lambdas return null.
    /// </summary>
    public static TheoryData<string, Func<AndroidBridge, object?>, string[], object?[]> Requests => new()
    {
        { "on", b => { b.On("k", 4, "s"); return null; }, ["java.lang.String", "java.lang.Integer", "java.lang.String"], ["k", 4, "s"] },
        { "do", b => { b.Do("k", 4, true, "s"); return null; }, ["java.lang.String", "java.lang.Integer", "java.lang.Boolean", "java.lang.String"], ["k", 4, true, "s"] },
        { "is", b => b.Is("k", 4, "s"), ["java.lang.String", "java.lang.Integer", "java.lang.String"], ["k", 4, "s"] },
        { "jump", b => b.Jump("k", "s", 4), ["java.lang.String", "java.lang.String", "java.lang.Integer"], ["k", "s", 4] },
        { "getInt", b => b.GetInt("k", 4, "s"), ["java.lang.String", "java.lang.Integer", "java.lang.String"], ["k", 4, "s"] },
        { "getString", b => b.GetString("k", 4, "s"), ["java.lang.String", "java.lang.Integer", "java.lang.String"], ["k", 4, "s"] },
        { "getLong", b => b.GetLong("k", 4, "s"), ["java.lang.String", "java.lang.Integer", "java.lang.String"], ["k", 4, "s"] },
        { "getFloat", b => b.GetFloat("k", 4, "s"), ["java.lang.String", "java.lang.Integer", "java.lang.String"], ["k", 4, "s"] },
        { "getDouble", b => b.GetDouble("k", 4, "s"), ["java.lang.String", "java.lang.Integer", "java.lang.String"], ["k", 4, "s"] },
        { "getObject", b => b.GetObject("k", 4, "s"), ["java.lang.String", "java.lang.Integer", "java.lang.String"], ["k", 4, "s"] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_calls_the_named_native_method_with_boxed_arguments_in_shape_order(string shape, Func<AndroidBridge, object?> call, string[] classes, object?[] args)
    {
        var (w, native, bridge) = Connect();
        using var _ = w;
        call(bridge);
        var r = native.Requests[^1];
        Assert.Equal(shape, r.Shape);
        // The native method name comes from the descriptor and differs from the shape: set, for
        // one, is sent as callSet.
        Assert.Equal(native.BridgeMethodOf(shape), r.Method);
        Assert.Equal(classes, r.ArgClasses);
        Assert.Equal(args, r.Args);
    }

    /// <summary>
    /// The values are chosen to show a lost type: 1L &lt;&lt; 40 does not fit in an int, and 0.5
    /// and 0.25 are exact in binary, so they can be compared without a tolerance.
    /// </summary>
    [Fact]
    public void Native_answers_come_back_typed()
    {
        var (w, native, bridge) = Connect();
        using var _ = w;
        var view = InProcessNative.Plain("android.view.View");
        native.Answer = r => r.Shape switch
        {
            "is" or "jump" => true,
            "getInt" => 12,
            "getString" => "answer",
            "getLong" => 1L << 40,
            "getFloat" => 0.5f,
            "getDouble" => 0.25,
            "getObject" => view,
            _ => null,
        };
        Assert.True(bridge.Is("k", 0, ""));
        Assert.True(bridge.Jump("k", "", 0));
        Assert.Equal((12, "answer", 1L << 40, 0.5f, 0.25), (bridge.GetInt("k", 0, ""), bridge.GetString("k", 0, ""), bridge.GetLong("k", 0, ""), bridge.GetFloat("k", 0, ""), bridge.GetDouble("k", 0, "")));
        // An object must come back as the same instance, not merely an equal one.
        Assert.Same(view, bridge.GetObject("k", 0, ""));
    }

    /// <summary>
    /// The kind is turned into a value in the body because a native object cannot stand in an
    /// attribute. The same 7 is sent as int, long, float and double, so only its type decides the
    /// Java class.
    /// </summary>
    [Theory]
    [InlineData("int", "java.lang.Integer")]
    [InlineData("string", "java.lang.String")]
    [InlineData("long", "java.lang.Long")]
    [InlineData("float", "java.lang.Float")]
    [InlineData("double", "java.lang.Double")]
    [InlineData("bool", "java.lang.Boolean")]
    [InlineData("native", "android.view.View")]
    [InlineData("null", "null")]
    public void Set_boxes_plain_values_and_passes_native_objects_and_null_unchanged(string kind, string nativeClass)
    {
        var (w, native, bridge) = Connect();
        using var _ = w;
        var view = InProcessNative.Plain("android.view.View");
        object? value = kind switch
        {
            "int" => 7,
            "string" => "s",
            "long" => 7L,
            "float" => 7f,
            "double" => 7.0,
            "bool" => true,
            "native" => view,
            _ => null,
        };
        bridge.Set("k", 1, false, "", value);
        var r = native.Requests[^1];
        // Index 4 is the value's place in a set request.
        Assert.Equal(nativeClass, r.ArgClasses[4]);
        Assert.Equal(value, r.Args[4]);
    }

    /// <summary>
    /// An on callback has no answer to wait for, so both handlers run, in the order they were
    /// added.
    /// </summary>
    [Theory]
    [InlineData("on")]
    [InlineData("ON")]
    [InlineData("On")]
    public void Callbacks_are_dispatched_by_method_name_in_any_letter_case(string method)
    {
        var (w, native, bridge) = Connect();
        using var _ = w;
        var seen = new List<string>();
        // The cast names the delegate type, which is how addAction knows the callback this lambda
        // is for.
        bridge.addAction((OnAction)((k, i, s) => seen.Add($"{k}/{i}/{s}")));
        bridge.addAction((OnAction)((k, i, s) => seen.Add("second")));
        native.Callback(method, "ad_onAdShow", 3, "x");
        Assert.Equal(["ad_onAdShow/3/x", "second"], seen);
        // The log shows the name in lower case even when the native side called ON.
        Assert.Contains("UBridge:Called[on]:ad_onAdShow--ad_onAdShow,3,x", w.SdkLines());
    }

    /// <summary>
    /// Jump swaps the two middle places of the other three-argument callbacks. Reading it in their
    /// order would find a string where the integer belongs.
    /// </summary>
    [Fact]
    public void A_jump_callback_takes_its_string_from_the_second_argument_and_its_integer_from_the_third()
    {
        var (w, native, bridge) = Connect();
        using var _ = w;
        (string, string, int)? got = null;
        bridge.addAction((JumpAction)((k, s, i) => { got = (k, s, i); return true; }));
        Assert.Equal(true, native.Callback("jump", "page", "https://x.test", 9));
        Assert.Equal(("page", "https://x.test", 9), got);
        Assert.Contains("UBridge:Called[jump]:page--page,https://x.test,9=>True", w.SdkLines());
    }

    [Fact]
    public void Do_and_set_callbacks_read_bool_string_and_object_by_position()
    {
        var (w, native, bridge) = Connect();
        using var _ = w;
        var view = InProcessNative.Plain("android.view.View");
        var seen = new List<object?>();
        bridge.addAction((DoAction)((k, i, b, s) => seen.AddRange([k, i, b, s])));
        bridge.addAction((SetAction)((k, i, b, s, o) => seen.AddRange([k, i, b, s, o])));
        native.Callback("do", "d", 1, true, "s1");
        // The null string reaches the handler as an empty one, as the expected list below shows,
        // so handlers need no null check for it.
        native.Callback("set", "e", 2, false, null, view);
        Assert.Equal(["d", 1, true, "s1", "e", 2, false, "", view], seen);
    }

    /// <summary>
    /// The literals carry the answer's type: getLong gives 0L and getDouble 0.0, not a plain 0.
    /// Only getObject answers null.
    /// </summary>
    public static TheoryData<string, object?> EmptyAnswers => new()
    {
        { "is", false }, { "jump", false }, { "getInt", 0 }, { "getString", "" }, { "getLong", 0L },
        { "getFloat", 0f }, { "getDouble", 0.0 }, { "getObject", null },
    };

    [Theory]
    [MemberData(nameof(EmptyAnswers))]
    public void Answer_callbacks_without_an_answering_handler_give_the_empty_answer(string method, object? empty)
    {
        var (w, native, bridge) = Connect();
        using var _ = w;
        // Jump needs its own order here. Arguments in the wrong places would also give an empty
        // answer, but through the wrong-type path, and the test would pass for another reason.
        object?[] args = method == "jump" ? ["k", "s", 1] : ["k", 1, "s"];
        Assert.Equal(empty, native.Callback(method, args));
    }

    /// <summary>
    /// Null from a handler means no answer and passes the question on, while false is an answer and
    /// ends the walk. Of the three is handlers the last is therefore never asked.
    /// </summary>
    [Fact]
    public void Answer_callbacks_stop_at_the_first_handler_that_answers()
    {
        var (w, native, bridge) = Connect();
        using var _ = w;
        var asked = new List<string>();
        bridge.addAction((IsAction)((_, _, _) => { asked.Add("none"); return null; }));
        bridge.addAction((IsAction)((_, _, _) => { asked.Add("false"); return false; }));
        bridge.addAction((IsAction)((_, _, _) => { asked.Add("true"); return true; }));
        bridge.addAction((GetStringAction)((_, _, _) => null));
        // The float is widened to double, so the expected value is (double)0.1f, which is not
        // equal to 0.1.
        bridge.addAction((GetDoubleAction)((_, _, _) => 0.1f));
        bridge.addAction((GetIntAction)((_, _, s) => s.Length));
        bridge.addAction((GetLongAction)((_, i, _) => i * 10L));
        bridge.addAction((GetFloatAction)((_, _, _) => 1.5f));
        var view = InProcessNative.Plain("android.view.View");
        bridge.addAction((GetObjectAction)((_, _, _) => view));
        Assert.Equal(false, native.Callback("is", "k", 0, ""));
        Assert.Equal(["none", "false"], asked);
        // The only getString handler gave null, so the walk ends without an answer and the empty
        // string is returned.
        Assert.Equal("", native.Callback("getString", "k", 0, ""));
        Assert.Equal((double)0.1f, native.Callback("getDouble", "k", 0, ""));
        Assert.Equal(3, native.Callback("getInt", "k", 0, "abc"));
        Assert.Equal(70L, native.Callback("getLong", "k", 7, ""));
        Assert.Equal(1.5f, native.Callback("getFloat", "k", 0, ""));
        Assert.Same(view, native.Callback("getObject", "k", 0, ""));
    }

    /// <summary>
    /// Types must match exactly, with no conversion: the long 1L is refused where set wants an int,
    /// and the text "1" is not parsed for getString. The getObject row has too few arguments, which
    /// is treated in the same way.
    /// </summary>
    [Theory]
    [InlineData("on", ".On(", new object[] { "k", "notAnInt", "s" })]
    [InlineData("do", ".Do(", new object[] { "k", 1, "notABool", "s" })]
    [InlineData("is", ".Is(", new object[] { "k", true, "s" })]
    [InlineData("jump", ".Jump(", new object[] { "k", "s", "x" })]
    [InlineData("set", ".Set(", new object[] { "k", 1L, false, "s", 1 })]
    [InlineData("getInt", ".GetInt(", new object[] { "k", 1.5, "s" })]
    [InlineData("getString", ".GetString(", new object[] { "k", "1", "s" })]
    [InlineData("getLong", ".GetLong(", new object[] { "k", 2f, "s" })]
    [InlineData("getFloat", ".GetFloat(", new object[] { "k", false, "s" })]
    [InlineData("getDouble", ".GetDouble(", new object[] { "k", "one", "s" })]
    [InlineData("getObject", ".GetObject(", new object[] { "k" })]
    public void An_argument_of_the_wrong_type_gets_the_empty_answer_an_error_line_and_no_handler(string method, string shape, object[] args)
    {
        var (w, native, bridge) = Connect();
        using var _ = w;
        var called = false;
        // Each callback kind gets a handler, so a bad call sent to any of them would be noticed.
        bridge.addAction((OnAction)((_, _, _) => called = true));
        bridge.addAction((DoAction)((_, _, _, _) => called = true));
        bridge.addAction((SetAction)((_, _, _, _, _) => called = true));
        bridge.addAction((IsAction)((_, _, _) => called = true));
        bridge.addAction((JumpAction)((_, _, _) => called = true));
        bridge.addAction((GetIntAction)((_, _, _) => { called = true; return 5; }));
        bridge.addAction((GetStringAction)((_, _, _) => { called = true; return "x"; }));
        bridge.addAction((GetLongAction)((_, _, _) => { called = true; return 5; }));
        bridge.addAction((GetFloatAction)((_, _, _) => { called = true; return 5; }));
        bridge.addAction((GetDoubleAction)((_, _, _) => { called = true; return 5; }));
        bridge.addAction((GetObjectAction)((_, _, _) => { called = true; return "x"; }));
        var answer = native.Callback(method, args);
        Assert.False(called);
        // The list pools the empty answers of all the shapes, so this only shows that no handler's
        // value came back. EmptyAnswers ties each answer to its method.
        Assert.Contains(answer, new object?[] { null, false, 0, "", 0L, 0f, 0.0 });
        var line = Assert.Single(w.World.Lines.All(), l => l.Contains("parameter is invalid :"));
        Assert.StartsWith("UBridge:AndroidCall" + shape, line);
    }

    /// <summary>
    /// A null key counts as empty too. The line count is taken after the handlers are added, so
    /// only the two callbacks could change it.
    /// </summary>
    [Fact]
    public void An_empty_key_calls_no_handler_and_logs_nothing()
    {
        var (w, native, bridge) = Connect();
        using var _ = w;
        var called = 0;
        bridge.addAction((OnAction)((_, _, _) => called++));
        // This handler would answer at least 1, so the 0 expected below also shows that it was not
        // asked.
        bridge.addAction((GetIntAction)((_, _, _) => ++called));
        var before = w.SdkLines().Count;
        native.Callback("on", "", 1, "s");
        Assert.Equal(0, native.Callback("getInt", null, 1, "s"));
        Assert.Equal(0, called);
        Assert.Equal(before, w.SdkLines().Count);
    }

    /// <summary>
    /// Methods of the Java object itself, such as toString, are answered by the proxy's default,
    /// while a name known to nobody throws. The empty name is given straight to Invoke, past the
    /// native side.
    /// </summary>
    [Fact]
    public void Unknown_methods_go_to_the_platform_default_and_an_empty_name_answers_nothing()
    {
        var (w, native, bridge) = Connect();
        using var _ = w;
        Assert.Equal("Proxy[" + InProcessNative.LaneInterface + "]", native.Callback("toString"));
        Assert.Throws<NativeCallException>(() => native.Callback("fly", "k"));
        Assert.Null(bridge.call.Invoke("", []));
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so the handler's exception must arrive as it was
    /// thrown, without a wrapper around it.
    /// </summary>
    [Fact]
    public void A_failing_handler_stops_the_walk_and_reaches_the_native_caller()
    {
        var (w, native, bridge) = Connect();
        using var _ = w;
        var later = false;
        bridge.addAction((OnAction)((_, _, _) => throw new InvalidOperationException("handler broke")));
        bridge.addAction((OnAction)((_, _, _) => later = true));
        Assert.Throws<InvalidOperationException>(() => native.Callback("on", "k", 0, ""));
        Assert.False(later);
    }

    /// <summary>
    /// The descriptor now calls the on callback lane_ON. Letter case is still ignored, so Lane_On
    /// finds it, while the usual name on has become an unknown method and throws.
    /// </summary>
    [Fact]
    public void Method_names_from_the_descriptor_are_used_as_given()
    {
        var (w, native, bridge) = Connect(laneMethod: k => "lane_" + k.ToUpperInvariant());
        using var _ = w;
        var got = 0;
        bridge.addAction((OnAction)((_, i, _) => got = i));
        native.Callback("Lane_On", "k", 5, "");
        Assert.Equal(5, got);
        Assert.Throws<NativeCallException>(() => native.Callback("on", "k", 6, ""));
    }

    /// <summary>
    /// The rows are text that is not JSON, JSON that is no object, objects with one of the two
    /// sections absent, and no descriptor at all.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("""{"ILane": {"clazz": "x"}}""")]
    [InlineData("""{"bridge": {"clazz": "x"}}""")]
    [InlineData(null)]
    public void A_bad_descriptor_fails_the_build_with_its_error(string? descriptor)
    {
        using var w = new SdkWorld();
        var native = new InProcessNative { Descriptor = descriptor };
        var e = Record.Exception(() => AndroidBridge.Create(native));
        // Several exception types are allowed because each bad form fails at a different point.
        // The is test also takes derived types, which matters since the JSON reader throws a
        // subclass of JsonException.
        Assert.True(e is JsonException or FormatException or KeyNotFoundException, e?.GetType().Name);
        // A missing descriptor is kept as the text null, so a later report can show it.
        if (descriptor == null) Assert.Equal("null", AndroidClass._jsonString);
    }

    /// <summary>
    /// No bridge is built here, so there is no descriptor text to follow the prefix. Logging is
    /// off, yet the line appears, which is what makes it a forced one.
    /// </summary>
    [Fact]
    public void Without_a_descriptor_the_report_is_a_forced_warning_with_the_prefix_alone()
    {
        using var w = new SdkWorld(log: false);
        AndroidClass.Log();
        Assert.Equal(["UBridge:clazz: "], w.SdkLines());
    }

    /// <summary>
    /// The first receiver gets a handler so that the count of zero means something: handlers are
    /// not carried over, and code that builds a second bridge has to add its own again.
    /// </summary>
    [Fact]
    public void A_second_transport_replaces_the_receiver_with_an_empty_one()
    {
        var (w, native, first) = Connect();
        using var _ = w;
        first.addAction((OnAction)((_, _, _) => { }));
        var second = AndroidBridge.Create(native);
        Assert.Same(second.call, AndroidCall._imp);
        Assert.NotSame(first.call, second.call);
        Assert.Equal(0, second.call._onActions.Count);
    }

    /// <summary>
    /// An Android bridge has just been built and its receiver is in place, yet the manager still
    /// returns a bridge of another type.
    /// </summary>
    [Fact]
    public void The_bridge_manager_never_picks_the_android_transport()
    {
        var (w, _, _) = Connect();
        using var __ = w;
        Assert.IsNotType<AndroidBridge>(Mgr.GetBridge());
    }
}
