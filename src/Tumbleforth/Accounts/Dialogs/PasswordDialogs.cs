/*
 * Recovers a forgotten password in two pages: the first requests a secure code for a typed
 * address, the second sends that code with a new password. The address is handed to the second
 * dialog as an open argument, so both requests name the same account. Each page checks its fields
 * through ReadyToSend, then handles the answer three ways: success, a failure with an empty
 * message, which takes the no-network path, and a failure with a message, shown as a tip. A
 * successful reset stores the new credentials and logs in with them.
 */
using Tumbleforth.Accounts.Input;
using Tumbleforth.Accounts.Protocol;

namespace Tumbleforth.Accounts.Dialogs;

/// <summary>Asks for a secure code sent to the account's address.</summary>
public sealed class ForgotPasswordDialog : AccountDialogBase
{
    public const string Page = "ForgetPasswordPage";
    public const string SentTip = "Send Secure Code Successful";
    public const string ErrorTip = "Error:";

    private readonly LoginInputItem _inputItem = new();

    public LoginInputItem inputItem => _inputItem;

    public override void OnInit() => SetContentWith(Page);

    public override void OnEnter()
    {
        if (panel != null) _inputItem.Init(panel);
    }

    public override void InitTouchListener()
    {
        AddButtonClick("closeBtn", () => { Close(); Dialogs.OpenDialog<LoginDialog>(); }, 0);
        AddButtonClick("ConfirmBtn", RequestCode, 0.5f);
    }

    private void RequestCode()
    {
        if (!ReadyToSend(_inputItem)) return;
        // Copied before sending, so the reset page receives the address the code was requested for
        // even if the field changes while waiting.
        var email = _inputItem.email;
        LoginNetManager.instance.SendGetSecureCode(new LoginNetSendGetSecureCode { email = email }, answer =>
        {
            if (answer.isSuccess)
            {
                Close();
                AccountPlatform.ShowTips(SentTip);
                Dialogs.OpenDialog<ResetPasswordDialog>(email);
            }
            else if (answer.message.Length == 0) CloseToNoNetwork();
            else AccountPlatform.ShowTips(ErrorTip + answer.message);
        });
    }
}

/// <summary>Sets a new password with the secure code, then logs in with it. Argument: the address the code went to.</summary>
public sealed class ResetPasswordDialog : AccountDialogBase
{
    public const string Page = "ResetPage";

    private readonly LoginInputItem _inputItem = new();

    public string _email = "";
    public bool _loginFlag;

    public LoginInputItem inputItem => _inputItem;

    /// <summary>
    /// A missing or non-string argument becomes an empty address.
    /// </summary>
    public override void InitData(object[] args) => _email = args.Length > 0 ? args[0] as string ?? "" : "";

    public override void OnInit() => SetContentWith(Page);

    public override void OnEnter()
    {
        if (panel != null) _inputItem.Init(panel);
        // Must follow Init: the setters act on the bound fields and do nothing while these are
        // null. The new password is readable until the eye button masks it.
        _inputItem.pwdInputTypeIsPassword = false;
        _inputItem.pwdConfirmInputTypeIsPassword = false;
    }

    public override void InitTouchListener()
    {
        AddButtonClick("closeBtn", () => { Close(); Dialogs.OpenDialog<LoginDialog>(); }, 0);
        AddButtonClick("ConfirmBtn", SetPassword, 0.5f);
    }

    private void SetPassword()
    {
        if (!ReadyToSend(_inputItem)) return;
        var email = _email;
        var record = new LoginNetSendResetPwd { email = email, captcha = _inputItem.secureCode, newPassword = _inputItem.password };
        LoginNetManager.instance.SendResetPwd(record, answer =>
        {
            if (answer.isSuccess)
            {
                Close();
                LoginUIManager.SetLastUserAccount(email);
                LoginUIManager.SetLastUserPwd(record.newPassword);
                AccountPrefs.Save();
                _loginFlag = true;
                Dialogs.OpenDialog<LoginDialog>();
                // Read back from the store, so the login uses what was saved; if either value
                // comes back empty, no login is sent.
                var account = LoginUIManager.GetLastUserAccount();
                var password = LoginUIManager.GetLastUserPwd();
                if (account.Length > 0 && password.Length > 0)
                {
                    var net = LoginNetManager.instance;
                    net.SendLogin(new LoginNetSendLogin { email = account, password = password }, login =>
                    {
                        // A failed login leaves the login dialog open for another try.
                        if (!login.isSuccess || !net.isLogin) return;
                        Dialogs.CloseDialog<LoginDialog>();
                        LoginDialog.LoadGems();
                    }, requestTips: true);
                }
                return;
            }
            if (answer.message.Length == 0)
            {
                CloseToNoNetwork();
                return;
            }
            AccountPlatform.ShowTips(ForgotPasswordDialog.ErrorTip + answer.message);
            // A refused code also marks its field; leaving the field with at least 4 characters
            // hides the mark again.
            if (answer.code == LoginNetResponseData<LoginNetBackResetPwd>.SecureCodeRefused) _inputItem.UpdateTagErrorState(InputFormatErrorTag.SecureCode);
        });
    }
}
