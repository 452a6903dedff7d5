using Tumbleforth.Accounts.Input;

namespace Tumbleforth.Accounts.Protocol;

/// <summary>The login state and the slot bookkeeping in the stored settings.</summary>
public sealed partial class LoginNetManager
{
    public const string UserIndexKey = "user_index";
    public const string CurLoginIndexKey = "cur_login_index";
    public const string CurLoginIdKey = "cur_login_id";

    /// <summary>
    /// The stored-settings key of an account's slot. The id alone names the account to the
    /// service, so it is not kept in clear: the key is a SHA-256 of the id (the service's ids are
    /// 128 random bits, beyond guessing back from the hash).
    /// </summary>
    public static string SlotKey(string accountId) =>
        "slot_" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(accountId)));

    /// <summary>The account's slot; a slot an earlier installation stored under the clear id is moved to its hashed key.</summary>
    private static int ReadSlot(string accountId)
    {
        var key = SlotKey(accountId);
        if (!AccountPrefs.HasKey(key) && AccountPrefs.HasKey(accountId))
        {
            AccountPrefs.SetInt(key, AccountPrefs.GetInt(accountId, 0));
            AccountPrefs.DeleteKey(accountId);
        }
        return AccountPrefs.GetInt(key, 0);
    }

    /// <summary>The account id of the open login as stored for this device (kept protected like the password).</summary>
    public static string StoredLoginId => Secrets.StoredPassword.Current.Read(CurLoginIdKey);

    /// <summary>Opens the login and gives the account its slot on this device.</summary>
    internal void CompleteLogin(LoginNetBackLogin back)
    {
        _loginId = back.id;
        _liveUserId = back.liveUserId ?? "";
        var next = AccountPrefs.GetInt(UserIndexKey, 1);
        var slot = ReadSlot(back.id);
        var current = AccountPrefs.GetInt(CurLoginIndexKey, 0);
        Secrets.StoredPassword.Current.Write(CurLoginIdKey, back.id);
        if (slot <= 0)
        {
            AccountPrefs.SetInt(SlotKey(back.id), next);
            AccountPrefs.SetInt(CurLoginIndexKey, next);
        }
        else if (slot != current)
        {
            AccountPrefs.SetInt(CurLoginIndexKey, slot);
        }
        AccountPrefs.Save();
    }

    /// <summary>After a logout or a deletion the next account gets a fresh slot.</summary>
    private void AdvanceSlot()
    {
        var next = AccountPrefs.GetInt(UserIndexKey, 1) + 1;
        AccountPrefs.SetInt(UserIndexKey, next);
        AccountPrefs.SetInt(CurLoginIndexKey, next);
        AccountPrefs.Save();
    }

    /// <summary>Ends the login locally and forgets the stored last account.</summary>
    public void ResetAccount()
    {
        AccountPrefs.LoginQuit();
        _loginId = "";
        _account = "";
        _phono = "";
        AccountPrefs.LoginQuitAfter();
        Secrets.StoredPassword.Current.Delete(CurLoginIdKey);
        AccountPrefs.DeleteKey(LoginUIManager.LastAccountKey);
        Secrets.StoredPassword.Current.Delete(LoginUIManager.LastPasswordKey);
        AccountPrefs.DeleteKey(LoginUIManager.LastPhoneKey);
        LoginUIManager.SetLastUserAccount("");
        LoginUIManager.SetLastUserPhone("");
        LoginUIManager.SetLastUserPwd("");
        AccountPrefs.Save();
        AccountPlatform.SetGems(0);
    }

    /// <summary>
    /// Logs the stored last account in again without the player. The callback tells whether a
    /// login is open afterwards; the remote gem count is loaded on success without waiting for it.
    /// </summary>
    public void QuiteLoginLastUser(Action<bool>? loginCallback)
    {
        var account = LoginUIManager.GetLastUserAccount();
        var password = LoginUIManager.GetLastUserPwd();
        var phone = LoginUIManager.GetLastUserPhone();
        if ((account.Length == 0 && phone.Length == 0) || password.Length == 0)
        {
            // Nothing stored at all: a player without an account keeps the gems earned in play
            // (logging out already set them to 0). A half-stored account counts as a failed login.
            if (account.Length != 0 || phone.Length != 0 || password.Length != 0) AccountPlatform.SetGems(0);
            loginCallback?.Invoke(false);
            return;
        }
        var sent = SendLogin(new LoginNetSendLogin { email = account, phone = phone, password = password }, r =>
        {
            if (isLogin)
            {
                // A load that answers without a wallet means the account holds none: 0.
                AccountPlatform.LoadRemoteGems(gems => AccountPlatform.SetAccountGems(gems ?? 0));
            }
            else
            {
                AccountPlatform.SetGems(0);
            }
            loginCallback?.Invoke(isLogin);
        }, requestTips: false);
        if (!sent) loginCallback?.Invoke(false);
    }
}
