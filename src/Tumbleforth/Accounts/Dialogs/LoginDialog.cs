using Tumbleforth.Accounts.Input;
using Tumbleforth.Accounts.Protocol;

namespace Tumbleforth.Accounts.Dialogs;

/// <summary>Log in by e-mail or by phone with a password.</summary>
public sealed class LoginDialog : AccountDialogBase
{
    public const string Page = "LoginPage";

    /// <summary>Said when a login got no answer: the service is down, unreachable or not configured.</summary>
    public const string NoServiceMessage = "The account service cannot be reached. Check your connection and try again later.";

    private readonly LoginInputItem _inputItem = new();
    private bool _markOnEnter;
    private string _message = "";

    public AccountType accountType;

    public LoginInputItem inputItem => _inputItem;

    public override void OnInit() => SetContentWith(Page);

    public override void OnEnter()
    {
        var content = Child("InputContent");
        if (content != null) _inputItem.Init(content);
        _inputItem.pwdInputTypeIsPassword = false;
        SelectEmail();
        if (_markOnEnter) ShowTagErrorState();
        _markOnEnter = false;
        ShowServiceMessage(_message);
    }

    public override void InitTouchListener()
    {
        AddButtonClick("ButtonGroup/EmailBtn", SelectEmail, 0);
        AddButtonClick("ButtonGroup/PhoneBtn", SelectPhone, 0);
        AddButtonClick("CreateAccount", () => { Close(); Dialogs.OpenDialog<RegisterDialog>(); }, 0.5f);
        AddButtonClick("ForgetPassword", () => { Close(); Dialogs.OpenDialog<ForgotPasswordDialog>(); }, 0.5f);
        AddButtonClick("LoginBtn", LogIn, 0.5f);
        AddButtonClick("closeBtn", Close, 0.5f);
    }

    public override void OnClose()
    {
        _markOnEnter = false;
        _message = "";
    }

    private void SelectEmail()
    {
        accountType = AccountType.Email;
        _inputItem.emailRoot?.SetActive(true);
        _inputItem.phoneRoot?.SetActive(false);
        SelectTab("ButtonGroup/EmailBtn");
    }

    private void SelectPhone()
    {
        accountType = AccountType.Phone;
        _inputItem.emailRoot?.SetActive(false);
        _inputItem.phoneRoot?.SetActive(true);
        SelectTab("ButtonGroup/PhoneBtn");
    }

    public void OnLoginSuccessful()
    {
        LoginNetManager.instance.OnLoginSuccessful();
        Close();
    }

    /// <summary>Marks the e-mail and password fields as wrong (after the page is placed, when it is not yet).</summary>
    public void ShowTagErrorState()
    {
        if (panel == null)
        {
            _markOnEnter = true;
            return;
        }
        _inputItem.UpdateTagErrorState(InputFormatErrorTag.Email | InputFormatErrorTag.Pwd);
    }

    /// <summary>
    /// Shows what the service answered (or that it could not be reached) under the fields; ""
    /// hides the line. Kept until the next attempt, also when the page is placed later.
    /// </summary>
    public void ShowServiceMessage(string message)
    {
        _message = message;
        var line = Child("message");
        if (line == null) return;
        SetText("message", message);
        line.SetActive(message.Length > 0);
    }

    private void LogIn()
    {
        ShowServiceMessage("");
        if (!ReadyToSend(_inputItem)) return;

        // The tab in view names the account: an address typed before switching to the phone tab is not sent.
        var record = new LoginNetSendLogin { email = accountType == AccountType.Email ? _inputItem.email : "" };
        if (accountType == AccountType.Phone)
        {
            record.phone = _inputItem.dialingCode + _inputItem.phone;
            LoginUIManager.SetLastUserPhone(record.phone);
        }
        record.password = _inputItem.password;
        LoginUIManager.SetLastUserAccount(record.email);
        LoginUIManager.SetLastUserPwd(record.password);
        AccountPrefs.Save();

        var net = LoginNetManager.instance;
        net.SendLogin(record, answer =>
        {
            if (answer.isSuccess && net.isLogin)
            {
                OnLoginSuccessful();
                if (record.email.Length == 0) LoginUIManager.SetLastUserPhone(record.phone);
                else LoginUIManager.SetLastUserAccount(record.email);
                AccountPrefs.Save();
                LoadGems();
                return;
            }
            net.OnLoginError(record, answer);
            if (answer.code == LoginNetResponseData<LoginNetBackLogin>.ForceLogin) Close();
            // No answer at all: say so instead of leaving the player with a silent flash.
            else if (answer.message.Length == 0) ShowServiceMessage(NoServiceMessage);
            // A rejection names no field, but its message still tells the player why.
            else if (answer.isRejectLogin) ShowServiceMessage(answer.message);
        }, requestTips: true);
    }

    /// <summary>Asks the gem store for the account's gem count and shows it when it answers.</summary>
    internal static void LoadGems() => AccountPlatform.LoadRemoteGems(AccountPlatform.SetAccountGems);
}
