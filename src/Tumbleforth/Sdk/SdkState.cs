using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Sdk.Bridge;

namespace Tumbleforth.Sdk;

/// <summary>
/// Everything the SDK layer remembers, kept per world so that the static names (Mgr, SdkTest,
/// SdkAb, AndroidClass, AndroidCall) resolve to the running world and tests never share it.
/// The table is safe to read from any thread, so native callbacks can reach it too.
/// </summary>
internal sealed class SdkState
{
    private static readonly ConditionalWeakTable<World, SdkState> States = new();

    // Used only when code runs with no world at all (a log line written before start-up).
    private static readonly SdkState Detached = new();

    public static SdkState Current
    {
        get
        {
            var w = World.CurrentOrNull;
            return w == null ? Detached : States.GetValue(w, static _ => new SdkState());
        }
    }

    public static SdkState Of(World world) => States.GetValue(world, static _ => new SdkState());

    // ---- bridge in use ----
    public readonly object BridgeGate = new();
    public volatile IBridge? Bridge;

    // ---- test switches ----
    public string? TestConfig;
    public volatile bool NeedLog;
    public volatile bool TestMode;
    public Action<bool>? FrameworkLogSwitch;

    // ---- A/B values and network time ----
    public volatile bool AllowGameFun;
    public SdkAction.OnAction? AbHandler;
    public volatile bool HadInitNtpTime;
    public readonly List<Action> AbActions = new();
    public readonly List<Action> NtpActions = new();

    // ---- last Android descriptor read ----
    public JsonObject? DescriptorObject;
    public string? DescriptorText;
    public string? BridgeClass, BridgeInstance;
    public readonly string?[] BridgeMethods = new string?[11];
    public string? LaneClass;
    public readonly string?[] LaneMethods = new string?[11];
    public AndroidCall? Receiver;
}
