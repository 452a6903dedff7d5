using System.Text.Json.Nodes;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Sdk.Bridge;

namespace Tumbleforth.Sdk.Variants;

/// <summary>
/// The bridge in use: answers inside the app, reads the app's name, product id and page
/// addresses from the game configuration, and opens the privacy and terms pages in the browser.
/// </summary>
public sealed class FixedAndroidProxy : InAppProxy
{
    private static readonly JsonObject TestConfig = BuiltIn("""{"log": false, "testmode": false, "adtest": false}""");
    private static readonly JsonObject TestJson = BuiltIn(
        """{"fun_rate_switch": 1, "lucky_gold_switch": 2, "audit_mode_switch": 2, "lucky_gift_switch": 1, "game_gold_switch": 1}""");

    private string _privacyUrl = "";
    private string _termsOfUsUrl = "";

    internal static JsonObject _testConfig => TestConfig;
    internal static JsonObject _testJson => TestJson;

    protected override JsonObject TestConfigObject => TestConfig;
    protected override JsonObject TestJsonObject => TestJson;

    protected override string AppName => GameConfig.Current.GameName;
    protected override string Header => DeviceInfoJson.Header(GameConfig.Current.ProductId);

    protected override string ConfigJson
    {
        get
        {
            var g = GameConfig.Current;
            return DeviceInfoJson.Config(g.ProductId, g.privacyUrl, g.termUrl, g.H5TssUrl);
        }
    }

    protected override bool JumpTo(string key, string strValue, int intValue)
    {
        // The page addresses come from the SDK configuration; the address passed in is not used.
        if (key == SdkConst.PRIVACY_CENTER)
        {
            if (_privacyUrl.Length == 0) LoadPageAddresses();
            Framework.UI.PageLinks.Open(_privacyUrl);
        }
        else if (key == SdkConst.TERMS_USE)
        {
            if (_termsOfUsUrl.Length == 0) LoadPageAddresses();
            Framework.UI.PageLinks.Open(_termsOfUsUrl);
        }
        return true;
    }

    private void LoadPageAddresses()
    {
        var json = Mgr.GetString(SdkConst.JSON_NAME, 0, "");
        var o = JsonNode.Parse(json)!.AsObject();
        _privacyUrl = o["privacy_url"]?.GetValue<string>() ?? "";
        _termsOfUsUrl = o["trems_url"]?.GetValue<string>() ?? "";
    }
}
