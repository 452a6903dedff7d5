using Tumbleforth.Sdk.Ab;
using Tumbleforth.Sdk.Bridge;
using Tumbleforth.Sdk.Variants;

namespace Tumbleforth.Sdk.Facade;

/// <summary>
/// What the rest of the game calls to reach the native SDK layer. Each operation is one call of
/// the SDK wire with a fixed key; nothing outside the SDK folder talks to a bridge directly.
/// </summary>
public static partial class Sdk
{
    /// <summary>Version of the SDK layer this game speaks to.</summary>
    public const string Version = "SDK_18.1.0";

    /// <summary>
    /// Starts the SDK layer once at game start: makes the bridge, reads the test switches and the
    /// A/B values, reports the bridge and its descriptor, then tells the native layer the game started.
    /// </summary>
    public static void OnGameInit()
    {
        // Desktop builds keep stack traces on every log level; nothing to switch off here.
        Loom.Initialize();
        var bridge = Mgr.GetBridge();
        SdkTest.Init();
        SdkAb.Init();
        var line = bridge.GetType().Name + "--Version:" + Version;
        if (bridge is DefaultProxy or EmptyProxy) Engine.Logging.Log.Warning(line);
        else SdkLog.Log(false, line);
        AndroidClass.Log();
        On(SdkConst.GAME_INIT, 0, "");
    }

    public static void OnGameEnter() => On(SdkConst.GAME_ENTER, 0, "");

    public static bool IsEmptyPackage => Mgr.IsEmptyPackage;

    // ---- the eleven call shapes ----

    public static void On(string key, int intValue, string strValue) => Mgr.On(key, intValue, strValue);
    public static void Do(string key, int intValue, bool boolValue, string strValue) => Mgr.Do(key, intValue, boolValue, strValue);
    public static bool Is(string key, int intValue, string strValue) => Mgr.Is(key, intValue, strValue);
    public static bool Jump(string key, string strValue, int intValue) => Mgr.Jump(key, strValue, intValue);
    public static void Set(string key, int intValue, bool boolValue, string strValue, object? anyObject) => Mgr.Set(key, intValue, boolValue, strValue, anyObject);
    public static int GetInt(string key, int intValue, string strValue) => Mgr.GetInt(key, intValue, strValue);
    public static string GetString(string key, int intValue, string strValue) => Mgr.GetString(key, intValue, strValue);
    public static long GetLong(string key, int intValue, string strValue) => Mgr.GetLong(key, intValue, strValue);
    public static float GetFloat(string key, int intValue, string strValue) => Mgr.GetFloat(key, intValue, strValue);
    public static double GetDouble(string key, int intValue, string strValue) => Mgr.GetDouble(key, intValue, strValue);
    public static object? GetObject(string key, int intValue, string strValue) => Mgr.GetObject(key, intValue, strValue);

    // ---- device, app and install facts ----

    public static int GetNotchScreen() => GetInt(SdkConst.NOTCH_SCREEN, 0, "");
    public static string GetBuglyId() => GetString(SdkConst.BUGLY_ID, 0, "");
    public static bool IsUpdateUser() => Is(SdkConst.UPDATE_USER, 0, "");
    public static bool IsSdkReady() => Is(SdkConst.SDK_READY, 0, "");
    public static bool IsInstalled(string packageName) => Is(SdkConst.IS_INSTALLED, 0, packageName);
    public static bool HasAmazon() => IsInstalled("com.amazon.mShop.android.shopping");
    public static bool LaunchApp(string packageName) => Jump(SdkConst.LAUNCH_APP, packageName, 0);
    public static string GetAppName() => GetString(SdkConst.APP_NAME, 0, "");
    public static string GetEmail() => GetString(SdkConst.EMAIL, 0, "");
    public static string GetSysLanguageCode() => GetString(SdkConst.SYS_LANGUAGE_CODE, 0, "");
    public static string GetSysCountryCode() => GetString(SdkConst.SYS_COUNTRY_CODE, 0, "");
    public static string GetNetCountryCode() => GetString(SdkConst.AB_NTP_COUNTRY_CODE, 0, "");
    public static string GetHost() => GetString(SdkConst.HOST, 0, "");

    /// <summary>The device header JSON.</summary>
    public static string GetHeader() => GetString(SdkConst.HEADER, 0, "");
    public static string GetGaId() => GetString(SdkConst.GA_ID, 0, "");
    public static string GetProductId() => GetString(SdkConst.PRODUCT_ID, 0, "");
    public static int GetVersionCode() => GetInt(SdkConst.VERSION_CODE, 0, "");
    public static string GetVersionName() => GetString(SdkConst.VERSION_NAME, 0, "");
    public static string GetPackageName() => GetString(SdkConst.PACKAGE_NAME, 0, "");
    public static bool IsNetworkOk() => Is(SdkConst.NETWORK_OK, 0, "");
    public static string GetMediaSource() => GetString(SdkConst.MEDIA_SOURCE, 0, "");
    public static string GetMediaSourceAdSet() => GetString(SdkConst.MEDIA_SOURCE_AD_SET, 0, "");

    /// <summary>The SDK configuration document (its "h5_tss_url" is the backend's address).</summary>
    public static string GetConfigJson() => GetString(SdkConst.JSON_NAME, 0, "");

    // ---- pages and apps ----

    public static void Jump2Feedback(string eMai) => Jump(SdkConst.FEEDBACK, eMai, 0);
    public static void Jump2SendEmail(string eMai) => Jump(SdkConst.SEND_EMAIL, eMai, 0);
    public static bool Jump2PrivacyCenter(string url) => Jump(SdkConst.PRIVACY_CENTER, url, 0);
    public static void Jump2TermsUse(string url) => Jump(SdkConst.TERMS_USE, url, 0);
    public static void Jump2GpMark() => Jump(SdkConst.MARKET, "", 0);
    public static void Jump2Amazon() => Jump(SdkConst.AMAZON, "", 0);

    public static void CopyTextToClipboard(string text) => Set(SdkConst.COPY_TEXT_TO_CLIPBOARD, 0, false, text, null);

    // ---- remote configuration (not cached) ----

    public static string GetStringConfig(string key) => GetString(SdkConst.CONFIG_STRING_VALUE, 0, key);
    public static bool GetBoolConfig(string key) => Is(SdkConst.CONFIG_BOOLEAN_VALUE, 0, key);
    public static int GetIntConfig(string key) => GetInt(SdkConst.CONFIG_INT_VALUE, 0, key);
    public static double GetDoubleConfig(string key) => GetDouble(SdkConst.CONFIG_DOUBLE_VALUE, 0, key);

    // ---- iOS hooks ----

    public static void IOS_SetIdfaRewardCallback(Action<int> callback) => Mgr.IOS_SetIdfaRewardCallback(callback);
    public static void IOS_SetIsHideIdfaReward(Func<bool> isHide) => Mgr.IOS_SetIsHideIdfaReward(isHide);
    public static void IOS_SetIDFACallback(Action callback) => Mgr.IOS_SetIDFACallback(callback);
    public static void IOS_SetAddTipsCallback(Action<string> callback) => Mgr.IOS_SetAddTipsCallback(callback);
    public static void IOS_SetAudioAction(Action audioPause, Action audioResume) => Mgr.IOS_SetAudioAction(audioPause, audioResume);

    /// <summary>One SDK log line (written when the log switch is on).</summary>
    public static void Log(string message) => SdkLog.Log(false, message);
}
