using Tumbleforth.Accounts.Protocol;

namespace Tumbleforth.Backend;

/// <summary>The account's whole save on the service (beside the gem store), through the encrypted form post.</summary>
public sealed partial class WebPayManager
{
    /// <summary>How long the last upload at quit may hold the closing game.</summary>
    public static readonly TimeSpan QuitUploadWait = TimeSpan.FromSeconds(3);

    /// <summary>Loads the stored save; <paramref name="callback"/> gets false when the service did not answer or refused.</summary>
    public void LoadCloudSave(Action<bool, CloudSaveAnswer> callback) =>
        NetClient.PostWithUrl<CloudSaveAnswer>(AccountUrl(LoginNetType.LoadSave), SaveParameter(null), callback);

    /// <summary>Uploads the save text; <paramref name="callback"/> tells whether the service kept it.</summary>
    public void UploadCloudSave(string saveText, Action<bool, CloudSaveAnswer> callback, bool atQuit = false)
    {
        if (atQuit) NetClient.PostNow<CloudSaveAnswer>(AccountUrl(LoginNetType.UploadSave), SaveParameter(saveText), callback, QuitUploadWait);
        else NetClient.PostWithUrl<CloudSaveAnswer>(AccountUrl(LoginNetType.UploadSave), SaveParameter(saveText), callback);
    }

    private static Dictionary<string, object?> SaveParameter(string? saveText)
    {
        var p = new Dictionary<string, object?> { ["userId"] = CurrentLoginId(), ["basic"] = ProductBasic() };
        if (saveText != null) p["saveText"] = saveText;
        return p;
    }
}

/// <summary>The service's answer: the stored save text (null when none) and when it was stored (ms since 1970).</summary>
public sealed class CloudSaveAnswer
{
    public string? saveText;
    public long? savedAt;
}
