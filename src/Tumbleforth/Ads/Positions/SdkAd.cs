/*
 * Turns the ad operations of the positions into SDK facade calls and holds no state. Commands go
 * through Do and return nothing, yes-or-no questions through Is, and counts through GetInt. What
 * happens to an ad later arrives separately, as callbacks that AdPosition matches by the same
 * position id.
 */
using Tumbleforth.Sdk.Bridge;
using SdkApi = Tumbleforth.Sdk.Facade.Sdk;

namespace Tumbleforth.Ads.Positions;

/// <summary>The ad operations of the SDK wire, each one facade call with the position id as its integer.</summary>
public static class SdkAd
{
    /// <summary>
    /// A null event becomes the text an event without parameters also gives; one holding only
    /// Put1("shop") gives {"ext_key1":"shop"}.
    /// </summary>
    private static string Json(AdEvent? adEvent) => adEvent?.ToString() ?? "{}";

    public static void LoadAd(int position) => SdkApi.Do(SdkConst.AD_LOAD_AD, position, false, "");
    public static void LoadRewardAd(int position) => SdkApi.Do(SdkConst.AD_LOAD_REWARD_AD, position, false, "");
    /// <summary>
    /// No result comes back, so RewardAd stores its actions and opens its callback window before
    /// calling.
    /// </summary>
    public static void Load2ShowRewardAd(int position, AdEvent? adEvent) => SdkApi.Do(SdkConst.AD_LOAD_2_SHOW_REWARD, position, false, Json(adEvent));
    /// <summary>
    /// The text goes out as given, without the null replacement of Json.
    /// </summary>
    public static void Load2ShowBanner(int position, string stringJson) => SdkApi.Do(SdkConst.AD_LOAD_2_SHOW_BANNER, position, false, stringJson);
    public static void Load2ShowNative(int position, string stringJson) => SdkApi.Do(SdkConst.AD_LOAD_2_SHOW_NATIVE, position, false, stringJson);
    /// <summary>
    /// FullAd keeps its callback window open and stores the close action only when this returns
    /// true.
    /// </summary>
    public static bool ShowOrLoadAd(int position, AdEvent? adEvent) => SdkApi.Is(SdkConst.AD_SHOW_OR_LOAD_AD, position, Json(adEvent));
    public static bool ShowOpenAd(int position, AdEvent? adEvent) => SdkApi.Is(SdkConst.AD_SHOW_OPEN_AD, position, Json(adEvent));
    public static bool ShowAd(int position, AdEvent? adEvent) => SdkApi.Is(SdkConst.AD_SHOW_AD, position, Json(adEvent));
    public static bool ShowRewardAd(int position, AdEvent? adEvent) => SdkApi.Is(SdkConst.AD_SHOW_REWARD_AD, position, Json(adEvent));
    /// <summary>
    /// Visibility travels in the flag argument, which commands without a flag fill with false.
    /// </summary>
    public static void SetBannerVisible(int position, bool isVisible) => SdkApi.Do(SdkConst.AD_BANNER_VISIBLE, position, isVisible, "");
    public static void SetNativteVisible(int position, bool isVisible) => SdkApi.Do(SdkConst.AD_NATIVE_VISIBLE, position, isVisible, "");
    public static void UpdateNativeXyWh(int position, string stringJson) => SdkApi.Do(SdkConst.AD_NATIVE_UPDATE_XY_WH, position, false, stringJson);
    public static void CloseAd(int position, string stringJson) => SdkApi.Do(SdkConst.AD_CLOSE_AD, position, false, stringJson);
    public static bool HadCache(int position) => SdkApi.Is(SdkConst.AD_HAD_CACHE, position, "");
    public static bool IsNativeAdFillView(int position) => SdkApi.Is(SdkConst.AD_NATIVE_AD_IS_FILL_VIEW, position, "");
    public static void AdPageShow(int position, AdEvent? adEvent) => SdkApi.Do(SdkConst.AD_AD_PAGE_SHOW, position, false, Json(adEvent));
    public static void AdPageClick(int position, AdEvent? adEvent) => SdkApi.Do(SdkConst.AD_AD_PAGE_CLICK, position, false, Json(adEvent));
    /// <summary>
    /// No position id is sent, so every FullAd asks the same question.
    /// </summary>
    public static int GetFullAdTimes() => SdkApi.GetInt(SdkConst.AD_FULL_AD_TIMES, 0, "");
    public static int GetRewardAdTimes() => SdkApi.GetInt(SdkConst.AD_REWARD_AD_TIMES, 0, "");
}
