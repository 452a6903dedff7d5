using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Backend.Gems;

namespace Tumbleforth.Backend;

/// <summary>The gem count on the account service, through the encrypted form post.</summary>
public sealed partial class WebPayManager
{
    /// <summary>Loads the account's gem count; <paramref name="callback"/> runs only when the load succeeds.</summary>
    public void GetGemNum(Action<LoadGameData> callback)
    {
        var parameter = new Dictionary<string, object?>
        {
            ["userId"] = CurrentLoginId(),
            ["basic"] = ProductBasic(),
        };
        NetClient.PostWithUrl<LoadGameData>(AccountUrl(LoginNetType.LoadData), parameter, (ok, data) =>
        {
            if (ok) callback(data);
        });
    }

    /// <summary>
    /// Uploads the gem count; the next change uploads again. <paramref name="answered"/> hears
    /// whether the service took it. One upload is on its way at a time, and a count set meanwhile
    /// goes when it is done (only the newest): two posts in flight may land in either order, and
    /// the service must end on the count set last, not on an older one.
    /// </summary>
    public void SaveGemNum(int num, Action<bool>? answered = null)
    {
        var parameter = new Dictionary<string, object?>
        {
            ["userId"] = CurrentLoginId(),
            ["data"] = new Dictionary<string, object?> { ["wallet"] = new Dictionary<string, object?> { ["gem"] = num } },
            ["basic"] = ProductBasic(),
        };
        _nextGemUpload = (parameter, answered);
        if (_gemUploading) return;
        _gemUploading = true;
        StartRoutine(UploadGems());
    }

    private (Dictionary<string, object?> Parameter, Action<bool>? Answered)? _nextGemUpload;
    private bool _gemUploading;

    private System.Collections.IEnumerator UploadGems()
    {
        try
        {
            while (_nextGemUpload is { } next)
            {
                _nextGemUpload = null;
                var post = NetClient.PostSteps<LoadGameData>(AccountUrl(LoginNetType.UpLoadData), next.Parameter, (ok, _) => next.Answered?.Invoke(ok));
                while (post.MoveNext()) yield return post.Current;
            }
        }
        finally
        {
            _gemUploading = false;
        }
    }

    private static Dictionary<string, object?> ProductBasic() => new() { ["product_id"] = Sdk.GameConfig.Current.ProductId };

    /// <summary>The open login's id; null when the account manager was never made or nobody is logged in.</summary>
    private static string? CurrentLoginId() => LoginNetManager.InstanceOrNull?.loginId;

    /// <summary>An account-service address: from the account manager's table when it exists, else built the same way.</summary>
    private static string AccountUrl(LoginNetType kind)
    {
        var manager = LoginNetManager.InstanceOrNull;
        if (manager != null && manager.urls.TryGetValue(kind, out var url)) return url;
        return LoginNetManager.BuildUrls(ServiceBase())[kind];
    }
}
