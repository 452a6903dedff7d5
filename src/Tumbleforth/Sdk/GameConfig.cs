using System.Text.Json.Serialization;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Sdk;

/// <summary>
/// The app's own configuration: product ids, backend host names, page addresses, names and
/// version. Bound from the "Game" section (config/game.json and the layers above it).
/// </summary>
public sealed record GameConfig
{
    public const string Section = "Game";

    /// <summary>Use the test product id and the test backend host.</summary>
    public bool IDTestMode { get; init; }

    public int productId { get; init; } = 21025;
    public int testProductId { get; init; } = 498;

    /// <summary>Backend host name (and port), without the scheme.</summary>
    public string h5TssUrl { get; init; } = "localhost:8443";

    /// <summary>Test backend host name (and port), without the scheme.</summary>
    public string testh5TssUrl { get; init; } = "localhost:8443";

    /// <summary>Prefix of the guide marks in the stored settings and the app name the bridge answers.</summary>
    public string GameName { get; init; } = "Tumbleforth";

    public string privacyUrl { get; init; } = "https://localhost:8443/privacy.html";
    public string termUrl { get; init; } = "https://localhost:8443/terms.html";
    public string contactUsUrl { get; init; } = "mailto:support@localhost";
    public string IosAppId { get; init; } = "0000000000";
    public string PackageName { get; init; } = "app.tumbleforth.idle";
    public string Version { get; init; } = "1.0.0";
    public int BundleVersionCode { get; init; } = 1;

    /// <summary>The product id in use: the test one in test mode.</summary>
    [JsonIgnore]
    public int ProductId => IDTestMode ? testProductId : productId;

    /// <summary>The backend's secure origin in use: "https://" and the test or the normal host.</summary>
    [JsonIgnore]
    public string H5TssUrl => "https://" + (IDTestMode ? testh5TssUrl : h5TssUrl);

    /// <summary>The configuration of the running world.</summary>
    public static GameConfig Current => World.Current.Config.Get<GameConfig>(Section);
}
