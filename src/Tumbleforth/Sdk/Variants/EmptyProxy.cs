using System.Text.Json.Nodes;

namespace Tumbleforth.Sdk.Variants;

/// <summary>
/// The fallback bridge: no A/B switch is on, reward features are not allowed, no header or
/// configuration document, and a full-screen show is refused (while still counted).
/// </summary>
public sealed class EmptyProxy : InAppProxy
{
    private static readonly JsonObject TestConfig = BuiltIn("""{"log": false, "testmode": false, "adtest": false}""");
    private static readonly JsonObject TestJson = BuiltIn(
        """{"fun_rate_switch": 0, "lucky_gold_switch": 0, "audit_mode_switch": 0, "lucky_gift_switch": 0, "game_gold_switch": 0}""");

    internal static JsonObject _testConfig => TestConfig;
    internal static JsonObject _testJson => TestJson;

    protected override JsonObject TestConfigObject => TestConfig;
    protected override JsonObject TestJsonObject => TestJson;

    protected override bool ShowOrLoadAnswer => false;
    protected override bool AllowGameFun() => false;
    protected override string Host => "";
    protected override string Header => "";
    protected override string ConfigJson => "";
}
