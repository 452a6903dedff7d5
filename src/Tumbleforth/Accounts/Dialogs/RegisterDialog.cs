/*
 * Registers an account from a page with an e-mail form and a phone form, which share one
 * LoginInputItem that SwitchInputType binds to the visible form. OnEnter finds the page's nodes
 * and selects the e-mail form; the tab buttons switch it later. SignUp requires the agreement
 * toggle, the field checks and RegisterEmailConfirmDialog, in that order, before it sends the
 * request. A successful answer goes to RegisterSuccessful, which stores the credentials and starts
 * a login with them.
 */
using Tumbleforth.Accounts.Input;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Accounts.Dialogs;

/// <summary>Create an account by e-mail or by phone, after agreeing to the terms and confirming the address.</summary>
public sealed class RegisterDialog : AccountDialogBase
{
    public const string Page = "RegisterPage";
    public const string RegisterSuccessfulTip = "Register Successful";
    public const string RegisterErrorTip = "Register Error:";

    private readonly LoginInputItem _inputItem = new();
    private bool _initialised;

    public AccountType accountType;
    public Toggle? _agreeToggle;
    public Node? pleaseAgreeTips;
    public Node? haveAccountBtn;
    public Node? emailContent;
    public Node? phoneContent;

    public LoginInputItem inputItem => _inputItem;

    public override void OnInit()
    {
        if (!_initialised)
        {
            _initialised = true;
            _inputItem.isRegister = true;
        }
        SetContentWith(Page);
    }

    public override void OnEnter()
    {
        emailContent = ChildByName("mailContent");
        phoneContent = ChildByName("phoneContent");
        pleaseAgreeTips = ChildByName("PleaseAgreeTips");
        _agreeToggle = ChildByName("AgreeToggle")?.GetComponent<Toggle>();
        // Needs emailContent and phoneContent from the lookups above; while they are null, no form
        // is switched or bound.
        SwitchInputType(true);
        haveAccountBtn = Child("HaveAccount");
        _agreeToggle?.SetIsOnWithoutNotify(false);
        pleaseAgreeTips?.SetActive(false);
    }

    public override void InitTouchListener()
    {
        AddButtonClick("layout/ButtonGroup/EmailBtn", () => SwitchInputType(true), 0);
        AddButtonClick("layout/ButtonGroup/PhoneBtn", () => SwitchInputType(false), 0);
        AddButtonClick("closeBtn", Close, 0);
        AddButtonClick("layout/SignBtn", SignUp, 0);
        AddButtonClick("HaveAccount", () => { Close(); Dialogs.OpenDialog<LoginDialog>(); }, 0.5f);
        AddButtonClick("layout/agree/AgreeToggle/TOU", AccountPlatform.Jump2TermsUse, 0.5f);
        AddButtonClick("layout/agree/AgreeToggle/PP", AccountPlatform.Jump2PrivacyCenter, 0.5f);
        // Ticking hides the hint; unticking leaves it as it is, since SignUp is what shows it.
        // OnEnter must already have found the toggle, or nothing is attached.
        if (_agreeToggle != null) _agreeToggle.ValueChanged += on => { if (on) ChangeAgreeTips(true); };
    }

    /// <summary>Shows the e-mail or the phone form and binds the input group to it.</summary>
    public void SwitchInputType(bool isEmail)
    {
        accountType = isEmail ? AccountType.Email : AccountType.Phone;
        emailContent?.SetActive(isEmail);
        phoneContent?.SetActive(!isEmail);
        var content = isEmail ? emailContent : phoneContent;
        // Init detaches the handlers of the former form and hides the marks, but leaves typed text
        // in place. From here on the input group reads this form's fields.
        if (content != null) _inputItem.Init(content);
        _inputItem.pwdInputTypeIsPassword = false;
        _inputItem.pwdConfirmInputTypeIsPassword = false;
        SelectTab(isEmail ? "layout/ButtonGroup/EmailBtn" : "layout/ButtonGroup/PhoneBtn");
    }

    /// <summary>Shows the agreement hint when not agreed, hides it when agreed.</summary>
    public void ChangeAgreeTips(bool isAgree) => pleaseAgreeTips?.SetActive(!isAgree);

    private void SignUp()
    {
        // A page without the toggle counts as not agreed, so sign-up stops here.
        if (_agreeToggle is not { IsOn: true })
        {
            ChangeAgreeTips(false);
            return;
        }
        if (!ReadyToSend(_inputItem)) return;
        // Filled before the confirmation opens, so later edits to the form do not change what is
        // sent.
        var record = new LoginNetSendRegister { email = _inputItem.email, password = _inputItem.password };
        // With the option "1" and a typed "5550100", phone becomes "15550100"; if the e-mail is
        // empty, the confirmation shows "+15550100".
        if (accountType == AccountType.Phone) record.phone = _inputItem.dialingCode + _inputItem.phone;
        // The confirmation shows what names the account: the address, or the phone on the phone form.
        var shown = record.email.Length > 0 ? record.email : "+" + record.phone;
        // The confirm dialog reads its arguments by position and type: the text first, then the
        // callback, whose cast gives the lambda the delegate type tested there.
        Dialogs.OpenDialog<RegisterEmailConfirmDialog>(shown, (Action<bool>)(confirmed =>
        {
            if (!confirmed) return;
            LoginNetManager.instance.SendRegisterAccount(record, answer =>
            {
                if (answer.isSuccess) RegisterSuccessful(record);
                else if (answer.message.Length == 0) CloseToNoNetwork();
                else AccountPlatform.ShowTips(RegisterErrorTip + answer.message);
            });
        }));
    }

    /// <summary>Stores the new account as the last one, says so, logs it in and closes.</summary>
    public void RegisterSuccessful(LoginNetSendRegister sendData)
    {
        // Account and phone are both written whichever form was used, so values left from another
        // account are replaced.
        LoginUIManager.SetLastUserAccount(sendData.email);
        LoginUIManager.SetLastUserPhone(sendData.phone);
        LoginUIManager.SetLastUserPwd(sendData.password);
        LoginUIManager.SetLastVistorUserId(sendData.user_id);
        AccountPrefs.Save();
        AccountPlatform.ShowTips(RegisterSuccessfulTip);

        var account = LoginUIManager.GetLastUserAccount();
        var phone = LoginUIManager.GetLastUserPhone();
        var password = LoginUIManager.GetLastUserPwd();
        if ((account.Length > 0 || phone.Length > 0) && password.Length > 0)
        {
            var net = LoginNetManager.instance;
            // Close below does not wait for this answer. A failed login leaves the new account
            // stored but not logged in.
            net.SendLogin(new LoginNetSendLogin { email = account, phone = phone, password = password }, answer =>
            {
                if (answer.isSuccess && net.isLogin) LoginDialog.LoadGems();
            }, requestTips: true);
        }
        Close();
    }
}
