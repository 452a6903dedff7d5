using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Accounts;

/// <summary>
/// What the account code needs from the rest of the app, in one place: the service address,
/// product id, advertising id, network state, tips, the loading dialog and the gem count.
/// </summary>
internal static class AccountPlatform
{
    private sealed class GameHost
    {
        public bool IDTestMode { get; set; }
        public int productId { get; set; } = 21025;
        public int testProductId { get; set; } = 498;
        public string h5TssUrl { get; set; } = "localhost:8443";
        public string testh5TssUrl { get; set; } = "localhost:8443";
        public string contactUsUrl { get; set; } = "";
    }

    private static GameHost Game => World.Current.Config.Get<GameHost>("Game");

    /// <summary>The service's base address ("h5_tss_url"): an https origin.</summary>
    public static string ServiceBase() => "https://" + (Game.IDTestMode ? Game.testh5TssUrl : Game.h5TssUrl);

    public static int ProductId => Game.IDTestMode ? Game.testProductId : Game.productId;

    public static string ContactUsUrl => Game.contactUsUrl;

    public static string GetGaId() => World.Current.Services.Device.DeviceId;

    public static bool IsNetworkOk() => true;

    /// <summary>Whether debug lines are written.</summary>
    public static bool IsLog => true;

    public static void ShowTips(string message) => Log.Info("tips->" + message);

    public static void OpenLoading() { }

    public static void CloseLoading() { }

    public static void SetGems(int gems) => Log.Info("gems->" + gems);

    /// <summary>Opens an encrypted answer payload with the backend's answer key; null when it cannot.</summary>
    public static string? DecryptAnswer(string cipherText) => null;

    /// <summary>Asks the gem store for the account's remote gem count; the callback gets it, or null when the load failed.</summary>
    public static void LoadRemoteGems(Action<int?> onLoaded) => onLoaded(null);
}

/// <summary>Debug lines of the account code, with secrets masked.</summary>
internal static class AccountLog
{
    public static void Debug(string tag, params object?[] values)
    {
        if (!AccountPlatform.IsLog) return;
        Log.Debug(Protocol.LogMask.Mask(Line(tag, values)));
    }

    public static void Error(string tag, params object?[] values) => Log.Error(Protocol.LogMask.Mask(Line(tag, values)));

    private static string Line(string tag, object?[] values)
    {
        var parts = new string[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var s = values[i]?.ToString();
            parts[i] = string.IsNullOrEmpty(s) ? "null" : s;
        }
        return tag + "->" + string.Join(", ", parts);
    }
}

/// <summary>The stored settings the account code writes (every write through one wrapper).</summary>
internal static class AccountPrefs
{
    private static Engine.Storage.ISettingsStore Store => World.Current.Settings;
    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) { Store.DeleteKey(key); Store.Flush(); }
    public static void Save() => Store.Flush();
    public static void SignInSuccessUpdateKey() { }
    public static void LoginQuit() { }
    public static void LoginQuitAfter() { }
}
