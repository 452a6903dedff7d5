using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Backend.Gems;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;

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

    /// <summary>Seconds before a failed load of a login's count is asked again, doubling up to <see cref="LastRetrySeconds"/>.</summary>
    public const double FirstRetrySeconds = 5;
    public const double LastRetrySeconds = 60;

    private int _gemLoadTicket;
    private int _gemLoading;
    private string? _gemLoadingFor;
    private int _spentWhileLoading;

    /// <summary>
    /// Loads the open login's gem count for <paramref name="loaded"/>, and asks again after a load
    /// that fails or goes unanswered for as long as that login is open; a newer load replaces this one.
    /// Until it answers the count here is not the account's: uploading it would replace what the
    /// account holds (a load lost to a network blip, then one gem won, and the account's hundreds
    /// became this computer's few). So while it loads, uploads wait, and gems won or spent in play
    /// count as won without a login (<see cref="UnsentGems"/>), to be added to the account's count.
    /// </summary>
    public void LoadAccountGems(Action<LoadGameData> loaded)
    {
        var ticket = ++_gemLoadTicket;
        _gemLoading = ticket;
        _gemLoadingFor = CurrentLoginId();
        _spentWhileLoading = 0;
        // An upload waiting from before the login carries a count that is not the account's.
        _nextGemUpload = null;
        StartRoutine(LoadUntilAnswered(ticket, CurrentLoginId(), loaded));
    }

    /// <summary>
    /// Whether the open login's count is still on its way: the count here is not the account's yet.
    /// A load for a login that has gone since (still waiting on its answer) does not count: the
    /// login open now has its own count.
    /// </summary>
    public bool GemsLoading => _gemLoading != 0 && LoginNetManager.InstanceOrNull?.isLogin == true && CurrentLoginId() == _gemLoadingFor;

    /// <summary>Gems spent while the login's count loads beyond those won meanwhile: taken from the account's count when it comes.</summary>
    internal void SpentWhileLoading(int gems) => _spentWhileLoading = (int)Math.Min((long)_spentWhileLoading + gems, int.MaxValue);

    /// <summary>The spending <see cref="SpentWhileLoading"/> counted, once.</summary>
    public int TakeSpentWhileLoading()
    {
        var spent = _spentWhileLoading;
        _spentWhileLoading = 0;
        return spent;
    }

    private System.Collections.IEnumerator LoadUntilAnswered(int ticket, string? loginId, Action<LoadGameData> loaded)
    {
        var delay = FirstRetrySeconds;
        try
        {
            while (StillLoading(ticket, loginId))
            {
                var parameter = new Dictionary<string, object?> { ["userId"] = loginId, ["basic"] = ProductBasic() };
                LoadGameData? answer = null;
                var post = NetClient.PostSteps<LoadGameData>(AccountUrl(LoginNetType.LoadData), parameter, (ok, data) =>
                {
                    if (ok) answer = data;
                });
                while (post.MoveNext()) yield return post.Current;
                if (!StillLoading(ticket, loginId)) yield break;
                if (answer != null)
                {
                    _gemLoading = 0;
                    loaded(answer);
                    yield break;
                }
                Log.Info($"Gems: the account's gem count did not load; asked again in {delay:0} s, and until then gems won here wait to be added to it");
                yield return Wait.Realtime(delay);
                delay = Math.Min(delay * 2, LastRetrySeconds);
            }
        }
        finally
        {
            if (_gemLoading == ticket)
            {
                // Given up (logged out, another account): what waited was for the login that went.
                // A count set since for the login open now goes up as it would have.
                _gemLoading = 0;
                if (_nextGemUpload is { } waiting && !IsFor(waiting.Parameter, CurrentLoginId())) _nextGemUpload = null;
                if (_nextGemUpload != null && !_gemUploading)
                {
                    _gemUploading = true;
                    StartRoutine(UploadGems());
                }
            }
        }
    }

    private static bool IsFor(Dictionary<string, object?> parameter, string? loginId) =>
        parameter.TryGetValue("userId", out var id) && string.Equals(id as string, loginId, StringComparison.Ordinal);

    private bool StillLoading(int ticket, string? loginId) =>
        ticket == _gemLoading && !string.IsNullOrEmpty(loginId) && CurrentLoginId() == loginId;

    /// <summary>
    /// Uploads the gem count; the next change uploads again. <paramref name="answered"/> hears
    /// whether the service took it. One upload is on its way at a time, and a count set meanwhile
    /// goes when it is done (only the newest): two posts in flight may land in either order, and
    /// the service must end on the count set last, not on an older one. While the open login's
    /// count loads, nothing goes (see <see cref="LoadAccountGems"/>).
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
        // While the login's count loads, the newest count waits; the loaded count replaces it.
        if (_gemUploading || GemsLoading) return;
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
