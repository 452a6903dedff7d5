using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Sdk;

/// <summary>
/// Fixed texts the in-app bridges answer in place of a native SDK layer: device identifiers of
/// the header, service addresses, attribution tokens and ad-unit ids. Bound from the "Sdk" section.
/// The shipped values are placeholders of the right form; a real build supplies its own.
/// </summary>
public sealed record SdkConfig
{
    public const string Section = "Sdk";

    // ---- device header ----
    public string GoogleAid { get; init; } = "00000000-0000-0000-0000-000000000001";
    public string DeviceUuid { get; init; } = "00000000-0000-0000-0000-000000000002";
    public string Idfv { get; init; } = "00000000-0000-0000-0000-000000000003";
    public string DevicePackageName { get; init; } = "app.tumbleforth.device";

    // ---- texts answered by the bridge ----
    public string PlaceholderEmail { get; init; } = "player@localhost";
    public string TestHost { get; init; } = "localhost";

    // ---- SDK configuration document ----
    public string ContactEmail { get; init; } = "support@localhost";
    public string AnalyticsUrl { get; init; } = "https://localhost:8443/analytics";
    public string AnalyticsHost { get; init; } = "localhost";
    public string DefaultPrivacyUrl { get; init; } = "https://localhost:8443/privacy.html";
    public string DefaultTermsUrl { get; init; } = "https://localhost:8443/terms.html";
    public string DefaultBackendUrl { get; init; } = "https://localhost:8443";
    public string AdjustAppToken { get; init; } = "000000000000";
    public string AdjustEventToken { get; init; } = "000000";
    public string AdjustAdRevenue001 { get; init; } = "000000";
    public string AdjustAdImpression { get; init; } = "000000";
    public string AdjustAdImp20 { get; init; } = "000000";
    public string AdjustAdImp25 { get; init; } = "000000";
    public string AdjustAdImp30 { get; init; } = "000000";
    public string BuglyId { get; init; } = "0000000000";
    public string RewardAdUnitId { get; init; } = "00000000000000000000000000000000";
    public string FullAdUnitId { get; init; } = "00000000000000000000000000000000";
    public string OpenAdUnitId { get; init; } = "00000000000000000000000000000000";

    /// <summary>The configuration of the running world.</summary>
    public static SdkConfig Current => World.Current.Config.Get<SdkConfig>(Section);
}
