using System.Text.Json.Nodes;
using Tumbleforth.Sdk.Bridge.Native;

namespace Tumbleforth.Sdk.Bridge;

/// <summary>
/// Reads the bridge descriptor, the JSON text the app's current activity gives as its text form:
/// "bridge" names the native bridge class, the static field holding its instance and its eleven
/// request methods; "ILane" names the native callback interface and its eleven methods.
/// The last descriptor read stays available in the running world.
/// </summary>
public static class AndroidClass
{
    /// <summary>The engine's player class on the native side and its static field holding the current activity.</summary>
    public const string PlayerClassName = "app.tumbleforth.player.GamePlayer";
    public const string CurrentActivityField = "currentActivity";

    public static JsonObject? jObject => SdkState.Current.DescriptorObject;
    public static string? _jsonString => SdkState.Current.DescriptorText;
    public static string? _BridgeClass => SdkState.Current.BridgeClass;
    public static string? _BridgeInstance => SdkState.Current.BridgeInstance;
    public static string? _BridgeOnMethod => BridgeMethod(0);
    public static string? _BridgeDoMethod => BridgeMethod(1);
    public static string? _BridgeIsMethod => BridgeMethod(2);
    public static string? _BridgeJumpMethod => BridgeMethod(3);
    public static string? _BridgeSetMethod => BridgeMethod(4);
    public static string? _BridgeGetIntMethod => BridgeMethod(5);
    public static string? _BridgeGetStringMethod => BridgeMethod(6);
    public static string? _BridgeGetLongMethod => BridgeMethod(7);
    public static string? _BridgeGetFloatMethod => BridgeMethod(8);
    public static string? _BridgeGetDoubleMethod => BridgeMethod(9);
    public static string? _BridgeGetObjectMethod => BridgeMethod(10);
    public static string? _ILaneClass => SdkState.Current.LaneClass;
    public static string? _ILaneOnMethod => LaneMethod(0);
    public static string? _ILaneDoMethod => LaneMethod(1);
    public static string? _ILaneIsMethod => LaneMethod(2);
    public static string? _ILaneJumpMethod => LaneMethod(3);
    public static string? _ILaneSetMethod => LaneMethod(4);
    public static string? _ILaneGetIntMethod => LaneMethod(5);
    public static string? _ILaneGetStringMethod => LaneMethod(6);
    public static string? _ILaneGetLongMethod => LaneMethod(7);
    public static string? _ILaneGetFloatMethod => LaneMethod(8);
    public static string? _ILaneGetDoubleMethod => LaneMethod(9);
    public static string? _ILaneGetObjectMethod => LaneMethod(10);

    /// <summary>The request method for a call shape (index in call-shape order).</summary>
    internal static string? BridgeMethod(int shape) => SdkState.Current.BridgeMethods[shape];

    /// <summary>The callback method for a call shape (index in call-shape order).</summary>
    internal static string? LaneMethod(int shape) => SdkState.Current.LaneMethods[shape];

    /// <summary>
    /// Reads and parses the descriptor from the current activity. Text that is not a JSON object,
    /// or one without "bridge" or "ILane", raises an error; a missing name leaves its entry empty.
    /// </summary>
    internal static void Read(INativePlatform native)
    {
        var s = SdkState.Current;
        var player = native.FindClass(PlayerClassName);
        var activity = native.GetStaticObject(player, CurrentActivityField);
        var text = activity == null ? null : native.Call(activity, "toString", NativeResult.String) as string;
        s.DescriptorText = text ?? "null";
        s.DescriptorObject = null;
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(s.DescriptorText);
        }
        catch (ArgumentException e)
        {
            // Text with broken UTF-16 (a lone surrogate) is not JSON either.
            throw new FormatException("The bridge descriptor is not JSON text: " + e.Message, e);
        }
        var parsed = node as JsonObject
            ?? throw new FormatException("The bridge descriptor is not a JSON object: " + s.DescriptorText);
        s.DescriptorObject = parsed;
        var bridge = parsed["bridge"] as JsonObject ?? throw new KeyNotFoundException("The bridge descriptor has no \"bridge\" object.");
        var lane = parsed["ILane"] as JsonObject ?? throw new KeyNotFoundException("The bridge descriptor has no \"ILane\" object.");
        s.BridgeClass = Text(bridge, "clazz");
        s.BridgeInstance = Text(bridge, "instance");
        s.LaneClass = Text(lane, "clazz");
        for (var i = 0; i < SdkConst.MethodKeys.Count; i++)
        {
            s.BridgeMethods[i] = Text(bridge, SdkConst.MethodKeys[i]);
            s.LaneMethods[i] = Text(lane, SdkConst.MethodKeys[i]);
        }
    }

    private static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>Reports the descriptor read: the parsed JSON, or a forced warning with the raw text.</summary>
    public static void Log()
    {
        var s = SdkState.Current;
        if (s.DescriptorObject != null) SdkLog.Log(false, "clazz: ", s.DescriptorObject.ToJsonString());
        else SdkLog.LogWarning(true, "clazz: " + s.DescriptorText);
    }
}
