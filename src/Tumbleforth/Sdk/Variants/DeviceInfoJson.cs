/*
 * Builds two JSON documents as compact text: a device header and an SDK configuration. Both mix
 * literals written here with values read from the running world's SdkConfig on each call, and they
 * share no state. DefaultConfig only chooses arguments and leaves the building to Config.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tumbleforth.Sdk.Variants;

/// <summary>The device header and SDK configuration documents the in-app bridges answer.</summary>
internal static class DeviceInfoJson
{
    /// <summary>The compact device header; members in the order readers expect.</summary>
    public static string Header(int productId)
    {
        var c = SdkConfig.Current;
        // Insertion order is the output order, so moving an entry changes the text. Unset texts
        // are sent as empty strings rather than left out, and "uuid" and "android_id" share one
        // configured value, so they always match.
        var o = new JsonObject
        {
            ["version_code"] = 13,
            ["media_source"] = "af_organic",
            ["dpi"] = 0,
            ["imsi"] = "",
            ["screen_height"] = 1024,
            ["country"] = "CA",
            ["adset"] = "",
            ["is_upgrade_user"] = 1,
            ["imei"] = "",
            ["google_aid"] = c.GoogleAid,
            ["uuid"] = c.DeviceUuid,
            ["os"] = 2,
            ["version_name"] = "1.4.0",
            ["package_name"] = c.DevicePackageName,
            ["screen_width"] = 768,
            ["android_id"] = c.DeviceUuid,
            ["os_language"] = "en-CA",
            ["product_id"] = productId,
            ["stats_sdk_version"] = "2.2.1",
            ["net"] = "WIFI",
            ["idfv"] = c.Idfv,
            ["adgroup"] = "",
            ["os_version"] = "12.4.1",
            ["phone_model"] = "iPad Air 2",
            ["install_days"] = 1,
            ["ab_test"] = -1,
            ["campaign"] = "",
        };
        return o.ToJsonString();
    }

    /// <summary>The SDK configuration document with the given product id and addresses.</summary>
    public static string Config(int productId, string privacyUrl, string termsUrl, string backendUrl)
    {
        var c = SdkConfig.Current;
        // The one productId fills both product members, and AnalyticsHost fills both host members.
        // Key spellings are part of the output: termsUrl travels under "trems_url".
        var o = new JsonObject
        {
            ["productId"] = productId,
            ["releaseProductId"] = productId,
            ["from_sdk"] = new JsonObject
            {
                ["adjust_app_token"] = c.AdjustAppToken,
                ["adjust_event_token"] = c.AdjustEventToken,
                ["adjust_ad_revenue_001"] = c.AdjustAdRevenue001,
                ["adjust_ad_impression"] = c.AdjustAdImpression,
                ["adjust_ad_imp20"] = c.AdjustAdImp20,
                ["adjust_ad_imp25"] = c.AdjustAdImp25,
                ["adjust_ad_imp30"] = c.AdjustAdImp30,
            },
            ["analy_sdk"] = new JsonObject { ["url"] = c.AnalyticsUrl },
            ["privacy_url"] = privacyUrl,
            ["mail"] = c.ContactEmail,
            ["trems_url"] = termsUrl,
            ["h5_tss_url"] = backendUrl,
            ["bugly_id"] = c.BuglyId,
            ["http_host"] = c.AnalyticsHost,
            ["nat_host"] = c.AnalyticsHost,
            ["nat_3_reward"] = c.RewardAdUnitId,
            ["nat_2_full"] = c.FullAdUnitId,
            ["nat_1_open"] = c.OpenAdUnitId,
        };
        return o.ToJsonString();
    }

    /// <summary>The default proxy's document: fixed product id and the published default addresses.</summary>
    public static string DefaultConfig()
    {
        var c = SdkConfig.Current;
        // Both product members therefore become 2559, whatever product id the game configuration
        // holds.
        return Config(2559, c.DefaultPrivacyUrl, c.DefaultTermsUrl, c.DefaultBackendUrl);
    }
}
