using Tumbleforth.Framework.Events;
using Tumbleforth.Framework.Util;

namespace Tumbleforth.Accounts.Protocol;

/// <summary>
/// Owns the player's login and talks to the account service: prepares each request as a JSON
/// envelope, posts it over HTTPS, decodes the answer and keeps the login state and the stored
/// settings that let the next start log the last account in again. One per world, on a
/// persistent node that also runs its request routines. Main thread only.
/// </summary>
public sealed partial class LoginNetManager : SManager<LoginNetManager>
{
    private Dictionary<LoginNetType, string> _urls = new();
    private string? _loginId;
    private string _account = "";
    private string _phono = "";
    private string _liveUserId = "";
    private int _inFlight;

    public LoginNetListener listener { get; } = new();

    public string? loginId => _loginId;
    public string account => _account;
    public string phono => _phono;
    public string liveUserId => _liveUserId;
    public bool isLogin => !string.IsNullOrEmpty(_loginId);
    public bool isSignUpOK => !string.IsNullOrEmpty(_account);

    /// <summary>A request is in flight (any of them, the unguarded coin upload included).</summary>
    public bool isRequesting => _inFlight > 0;

    /// <summary>The address of each request kind, built once.</summary>
    public IReadOnlyDictionary<LoginNetType, string> urls => _urls;

    protected override void Awake()
    {
        base.Awake();
        LogMask.Install();
        _urls = BuildUrls(AccountPlatform.ServiceBase());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _http = null;
    }

    public static Dictionary<LoginNetType, string> BuildUrls(string serviceBase)
    {
        var b = serviceBase.TrimEnd('/');
        var main = b + "/hpay/sys/";
        return new Dictionary<LoginNetType, string>
        {
            [LoginNetType.Register] = main + "register",
            [LoginNetType.Login] = main + "login",
            [LoginNetType.Logout] = main + "logout",
            [LoginNetType.RefreshToken] = main + "token/refresh",
            [LoginNetType.ResetPwd] = main + "password/reset",
            [LoginNetType.GetSecureCode] = main + "password/find",
            [LoginNetType.VistorLogin] = main + "vistorLogin",
            [LoginNetType.GetCoin] = b + "/ss-apis/acct/v1.0/extra_user/get_coin",
            [LoginNetType.AddCoin] = b + "/ss-apis/acct/v1.0/extra_user/add_coin",
            [LoginNetType.DeleteAccount] = main + "del",
            [LoginNetType.UpLoadData] = main + "sync/data/upload",
            [LoginNetType.LoadData] = main + "sync/data/load",
            [LoginNetType.UploadSave] = main + "sync/save/upload",
            [LoginNetType.LoadSave] = main + "sync/save/load",
        };
    }
}

/// <summary>The manager's event channel (the framework's owner-keyed dispatch): one event, <see cref="OnLogin(object, Action)"/>.</summary>
public sealed class LoginNetListener : SEventDispatch<LoginNetListener.EventType>
{
    public enum EventType
    {
        OnLogin = 0,
    }

    public void OnLogin(object objKey, Action callback) => Add(objKey, EventType.OnLogin, callback);
}
