/*
 * Builds the account requests and applies their answers to the login state. A guarded method
 * checks isRequesting, fills a record and passes it to Send, which serialises it and starts the
 * DoSendRequest routine. The decoded answer reaches a callback that first updates the fields and
 * stored settings and then calls onFinish, so the caller already sees the new state. Logging out
 * is purely local and finishes before its method returns. The coin upload skips the isRequesting
 * check, yet other requests are refused while it is on its way.
 */
using System.Globalization;
using Tumbleforth.Accounts.Input;

namespace Tumbleforth.Accounts.Protocol;

/// <summary>
/// The requests. Each returns false when refused before anything was sent (another request in
/// flight, or no login where one is needed; the callback never runs), else true and the callback
/// runs exactly once with the decoded answer.
/// </summary>
public sealed partial class LoginNetManager
{
    public const string LoginSuccessfulTip = "Login Successful";

    private void Send<TRecord, TAnswer>(LoginNetType type, TRecord? record, bool tips, Action<LoginNetResponseData<TAnswer>> onAnswer)
        where TRecord : LoginNetRequestDataBase
    {
        // Serialised here, before the routine starts, so user_id is fixed by the _loginId of this
        // moment; a state change a request depends on must come before Send.
        var prepared = RequestDataToJson(record);
        StartRoutine(DoSendRequest(type, prepared, bytes => onAnswer(ByteToResponseData<TAnswer>(bytes)), tips));
    }

    public bool SendRegisterAccount(LoginNetSendRegister data, Action<LoginNetResponseData<object>>? onFinish)
    {
        if (isRequesting) return false;
        Send<LoginNetSendRegister, object>(LoginNetType.Register, data, true, r =>
        {
            // Registering yields no login id: account and phone are remembered only on success,
            // while isLogin stays as it was.
            if (r.isSuccess)
            {
                _account = data.email;
                _phono = data.phone;
                AccountPrefs.SignInSuccessUpdateKey();
            }
            onFinish?.Invoke(r);
        });
        return true;
    }

    public bool SendLogin(LoginNetSendLogin data, Action<LoginNetResponseData<LoginNetBackLogin>>? onFinish, bool requestTips)
    {
        if (isRequesting) return false;
        // A login attempt first ends the previous login.
        _account = data.email;
        _phono = data.phone;
        // Has to be cleared before Send: RequestDataToJson copies a non-null _loginId into
        // user_id, so the old id would travel with the new login. If the attempt fails, the player
        // stays logged out.
        _loginId = null;
        Send<LoginNetSendLogin, LoginNetBackLogin>(LoginNetType.Login, data, requestTips, r =>
        {
            // A success answer without an id opens no login, though onFinish still gets it;
            // callers should check isLogin, as QuiteLoginLastUser does.
            if (r.isSuccess && r.dataObject is { } back && !string.IsNullOrEmpty(back.id)) CompleteLogin(back);
            onFinish?.Invoke(r);
        });
        return true;
    }

    public bool SendVisitorLogin(Action<LoginNetResponseData<LoginNetBackVisitorLogin>>? onFinish)
    {
        if (isRequesting) return false;
        // userId is the visitor id stored by the last successful visitor login, read from the
        // settings and not from _loginId.
        var record = new LoginNetSendVistorLogin
        {
            uuid = AccountPlatform.GetGaId(),
            userId = LoginUIManager.GetLastVistorUserId(),
            timeZone = GetTimeZone(),
        };
        _loginId = null;
        Send<LoginNetSendVistorLogin, LoginNetBackVisitorLogin>(LoginNetType.VistorLogin, record, true, r =>
        {
            // The returned token is not kept: requests name the account by user_id.
            if (r.isSuccess && r.dataObject is { } back && !string.IsNullOrEmpty(back.id))
            {
                // Unlike CompleteLogin, this path touches neither the slots nor the stored login
                // id; only the last visitor id is saved for the next call.
                _loginId = back.id;
                LoginUIManager.SetLastVistorUserId(back.id);
                AccountPrefs.Save();
                OnLoginSuccessful();
            }
            onFinish?.Invoke(r);
        });
        return true;
    }

    public bool SendGetSecureCode(LoginNetSendGetSecureCode data, Action<LoginNetResponseData<LoginEmpty>>? onFinish)
    {
        if (isRequesting) return false;
        Send<LoginNetSendGetSecureCode, LoginEmpty>(LoginNetType.GetSecureCode, data, true, r => onFinish?.Invoke(r));
        return true;
    }

    public bool SendResetPwd(LoginNetSendResetPwd data, Action<LoginNetResponseData<LoginNetBackResetPwd>>? onFinish)
    {
        if (isRequesting) return false;
        Send<LoginNetSendResetPwd, LoginNetBackResetPwd>(LoginNetType.ResetPwd, data, true, r => onFinish?.Invoke(r));
        return true;
    }

    public bool SendRefreshToken(Action<LoginNetResponseData<LoginNetBackRefreshToken>>? onFinish)
    {
        if (isRequesting || !isLogin) return false;
        // The bare base record is enough, since RequestDataToJson fills in user_id; that is why an
        // open login is required.
        Send<LoginNetRequestDataBase, LoginNetBackRefreshToken>(LoginNetType.RefreshToken, new LoginNetRequestDataBase(), false, r => onFinish?.Invoke(r));
        return true;
    }

    public bool SendDeleteAccount(Action<LoginNetResponseData<bool>>? onFinish)
    {
        if (isRequesting) return false;
        Send<DeleteAccount, object>(LoginNetType.DeleteAccount, new DeleteAccount(), true, r =>
        {
            if (r.isSuccess)
            {
                _loginId = null;
                ResetAccount();
                AdvanceSlot();
            }
            // The answer is rebuilt because the request decodes to object and the caller expects
            // bool. Only code, message and description are carried over, so judge the outcome by
            // the code.
            onFinish?.Invoke(new LoginNetResponseData<bool> { code = r.code, message = r.message, description = r.description });
        });
        return true;
    }

    /// <summary>Ends the login on this device only; the service is not contacted.</summary>
    public bool SendLogout(Action<LoginNetResponseData<bool>>? onFinish)
    {
        // Refused during a request because a login answer arriving after the reset would open a
        // login again.
        if (isRequesting || !isLogin) return false;
        ResetAccount();
        AdvanceSlot();
        onFinish?.Invoke(new LoginNetResponseData<bool> { code = LoginNetResponseData<bool>.Success, dataObject = true });
        return true;
    }

    /// <summary>The local twin of <see cref="SendLogout"/>.</summary>
    public bool SendAccountDeletion(Action<LoginNetResponseData<bool>>? onFinish) => SendLogout(onFinish);

    /// <summary>Adds coins to the account; not held back by a request in flight, and the answer is not used.</summary>
    public void AddGoldHttp(long gold)
    {
        if (!isLogin) return;
        var record = new LoginNetGetGetCoin { goldCoin = gold, userId = _loginId ?? "" };
        Send<LoginNetGetGetCoin, object>(LoginNetType.AddCoin, record, true, _ => { });
    }

    public void OnLoginSuccessful() => AccountPlatform.ShowTips(LoginSuccessfulTip);

    /// <summary>Whole hours of the local offset from UTC: "+8", "0", "-5".</summary>
    public string GetTimeZone()
    {
        var clock = World.Services.Clock;
        var offset = clock.LocalZone.GetUtcOffset(clock.UtcNow);
        // The cast cuts toward zero and drops the minutes: +5:30 gives 5.5, then 5 and "+5"; -3:30
        // gives "-3"; -0:30 gives "0".
        var hours = (int)offset.TotalHours;
        return hours > 0 ? "+" + hours.ToString(CultureInfo.InvariantCulture) : hours.ToString(CultureInfo.InvariantCulture);
    }
}
