using System.Text.Json.Nodes;

namespace Tumbleforth.Sdk.Variants;

/// <summary>
/// An in-app bridge for development: the fixed proxy's ad, A/B and device answers with fixed
/// texts in place of the game configuration, logging and test mode switched on, and no pages opened.
/// </summary>
public sealed class DefaultProxy : InAppProxy
{
    private static readonly JsonObject TestConfig = BuiltIn("""{"log": true, "testmode": true, "adtest": true}""");
    private static readonly JsonObject TestJson = BuiltIn(
        """{"fun_rate_switch": 1, "lucky_gold_switch": 2, "audit_mode_switch": 2, "lucky_gift_switch": 1, "game_gold_switch": 1}""");

    internal static JsonObject _testConfig => TestConfig;
    internal static JsonObject _testJson => TestJson;

    protected override JsonObject TestConfigObject => TestConfig;
    protected override JsonObject TestJsonObject => TestJson;
}
