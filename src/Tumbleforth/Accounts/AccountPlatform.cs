using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Framework.Util;

namespace Tumbleforth.Accounts;

/// <summary>
/// What the account code needs from the rest of the app, in one place: the service address,
/// product id, advertising id, network state, tips, the loading dialog and the gem count.
/// </summary>
internal static class AccountPlatform
{
    /// <summary>The service's base address: "h5_tss_url" of the SDK configuration document; "" when it has none.</summary>
    public static string ServiceBase()
    {
        var json = Sdk.Facade.Sdk.GetConfigJson();
        if (string.IsNullOrEmpty(json)) return "";
        try
        {
            return System.Text.Json.Nodes.JsonNode.Parse(json)?["h5_tss_url"]?.GetValue<string>() ?? "";
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            Log.Error("LoginNetManager->the SDK configuration cannot be read: " + e.Message);
            return "";
        }
    }

    public static int ProductId => Sdk.GameConfig.Current.ProductId;

    public static string ContactUsUrl => Sdk.GameConfig.Current.contactUsUrl;

    public static string GetGaId() => Sdk.Facade.Sdk.GetGaId();

    public static bool IsNetworkOk() => Sdk.Facade.Sdk.IsNetworkOk();

    public static void Jump2TermsUse() => Sdk.Facade.Sdk.Jump2TermsUse("");

    public static void Jump2PrivacyCenter() => Sdk.Facade.Sdk.Jump2PrivacyCenter("");

    /// <summary>Whether debug lines are written.</summary>
    public static bool IsLog => Framework.Util.Util.IsLog;

    /// <summary>A short message for the player.</summary>
    public static void ShowTips(string message)
    {
        var ui = Framework.UI.UIManager.instance;
        if (ui != null) ui.ShowTips(message);
        else Log.Warning("Accounts->no UI for the tip: " + message);
    }

    public static void OpenLoading() => Framework.UI.SDialogManager.instance.OpenDialog<Framework.UI.NetLoadingDialog>();

    public static void CloseLoading() => Framework.UI.SDialogManager.instance.CloseDialog<Framework.UI.NetLoadingDialog>();

    public static void SetGems(int gems) => Backend.Gems.SGameDataManager.SetGems(gems);

    /// <summary>
    /// The count a login loaded from the account, with the gems earned here without a login added
    /// (null: the account holds none). Without such gems a null count changes nothing.
    /// </summary>
    public static void SetAccountGems(int? accountGems)
    {
        var spent = Backend.WebPayManager.InstanceOrNull?.TakeSpentWhileLoading() ?? 0;
        if (accountGems == null && spent == 0 && Backend.Gems.UnsentGems.Amount == 0 && Backend.Gems.UnsentGems.Pending == null) return;
        SetGems((int)Math.Max(0, (long)Backend.Gems.UnsentGems.AfterLogin(accountGems ?? 0) - spent));
    }

    /// <summary>Opens an encrypted answer payload with the backend's answer key; null when it cannot.</summary>
    public static string? DecryptAnswer(string cipherText)
    {
        if (!Backend.BackendConfig.Current.HasAesMaterial) return null;
        return Backend.AESHelper.Decrypt(cipherText);
    }

    /// <summary>
    /// Asks the gem store for the account's remote gem count, again after a failed load while the
    /// login stays open. The callback runs only when a load succeeds: with the count, or null when
    /// the answer held no wallet.
    /// </summary>
    public static void LoadRemoteGems(Action<int?> onLoaded)
    {
        Backend.WebPayManager.instance.LoadAccountGems(data => onLoaded(data.clientData?.wallet?.gem));
        // Every way into an account loads its gems here; the whole save follows the same login.
        Game.CloudSync.Current?.LoggedIn();
    }
}

/// <summary>Debug lines of the account code ("tag->a, b"), with secrets masked.</summary>
internal static class AccountLog
{
    public static void Debug(string tag, params object?[] values)
    {
        if (!AccountPlatform.IsLog) return;
        Log.Debug(Protocol.LogMask.Mask(Framework.Util.Util.ToLogMessage(tag, values)));
    }

    public static void Error(string tag, params object?[] values) => Log.Error(Protocol.LogMask.Mask(Framework.Util.Util.ToLogMessage(tag, values)));
}

/// <summary>The stored settings the account code writes, all through the framework's one wrapper.</summary>
internal static class AccountPrefs
{
    public static bool HasKey(string key) => PlayerPrefsMgr.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => PlayerPrefsMgr.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => PlayerPrefsMgr.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => PlayerPrefsMgr.SetInt(key, value);
    public static void SetString(string key, string value) => PlayerPrefsMgr.SetString(key, value);
    public static void DeleteKey(string key) => PlayerPrefsMgr.DeleteKey(key);
    public static void Save() => PlayerPrefsMgr.Save();
    public static void SignInSuccessUpdateKey() => PlayerPrefsMgr.SignInSuccessUpdateKey();

    // Hooks around the end of a login; account keys are not qualified, so nothing moves.
    public static void LoginQuit() { }
    public static void LoginQuitAfter() { }
}
