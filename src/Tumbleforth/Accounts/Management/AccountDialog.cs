/*
 * Presents the current login and the actions on it, reading its state from LoginNetManager rather
 * than keeping a copy. RefreshState redraws the page on entry, when the dialog listener reports a
 * close, and once a logout request is accepted. Logout and deletion send their request and report
 * the outcome as a tip or through the no-network path; deletion first goes through
 * AccountDeletionDialog and, on success, wipes the stored data.
 */
using Tumbleforth.Accounts.Dialogs;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Framework.Util;

namespace Tumbleforth.Accounts.Management;

/// <summary>Shows whether a login is open and under which address or phone; offers login, sign-up, logout, deletion and the links.</summary>
public sealed class AccountDialog : AccountDialogBase
{
    public const string Page = "AccountPage";
    public const string NoUserText = "No User";
    public const string LogoutSuccessfulTip = "Logout Successful";
    public const string DeleteSuccessfulTip = "Cancel Account Successful";
    public const string LogoutErrorTip = "Logout Error:";

    public override void OnInit() => SetContentWith(Page);

    public override void OnEnter()
    {
        RefreshState();
        Dialogs.listener.OnDialogClose(this, _ => RefreshState());
        foreach (var link in new[] { "TAC", "PP", "CU" }) Child(link)?.SetActive(true);
    }

    /// <summary>
    /// Pairs with the registration in OnEnter, which uses this dialog as its key; without it, a
    /// closed dialog would stay registered.
    /// </summary>
    public override void OnClose() => Dialogs.listener.Remove(this);

    public override void InitTouchListener()
    {
        AddButtonClick("closeBtn", Close, 0);
        AddButtonClick("noUser/login", () => { Close(); Dialogs.OpenDialog<LoginDialog>(); }, 0);
        AddButtonClick("noUser/signUp", () => { Close(); Dialogs.OpenDialog<RegisterDialog>(); }, 0);
        AddButtonClick("haveLogin/Logout", Logout, 0);
        AddButtonClick("haveLogin/Cancel", DeleteAccount, 0);
        AddButtonClick("TAC", AccountPlatform.Jump2TermsUse, 0);
        AddButtonClick("PP", AccountPlatform.Jump2PrivacyCenter, 0);
        AddButtonClick("CU", () => Framework.UI.PageLinks.Open(AccountPlatform.ContactUsUrl), 0);
    }

    public void RefreshState()
    {
        if (panel == null) return;
        var net = LoginNetManager.instance;
        var login = net.isLogin;
        // The phone wins when both are present; the account is shown only if the phone is empty.
        SetText("accountText", login ? (net.phono.Length > 0 ? net.phono : net.account) : NoUserText);
        Child("noUser")?.SetActive(!login);
        Child("haveLogin")?.SetActive(login);
    }

    private void Logout()
    {
        AccountPlatform.OpenLoading();
        var accepted = LoginNetManager.instance.SendLogout(answer =>
        {
            AccountPlatform.CloseLoading();
            if (answer.isSuccess) AccountPlatform.ShowTips(LogoutSuccessfulTip);
            else if (answer.message.Length == 0) CloseToNoNetwork();
            else AccountPlatform.ShowTips(LogoutErrorTip + answer.message);
        });
        // A request that was not accepted shows no tip, so the loading display opened above is
        // closed here.
        if (!accepted)
        {
            AccountPlatform.CloseLoading();
            return;
        }
        // Runs on acceptance, without waiting for the answer, and shows isLogin as it stands at
        // that moment.
        RefreshState();
    }

    private void DeleteAccount()
    {
        Dialogs.OpenDialog<AccountDeletionDialog>().SetDeleteCallBack(confirmed =>
        {
            if (!confirmed) return;
            var net = LoginNetManager.instance;
            // Read before sending, so the value does not depend on what the manager holds once the
            // account is gone.
            var email = net.account;
            net.SendDeleteAccount(answer =>
            {
                if (answer.isSuccess)
                {
                    AccountPlatform.ShowTips(DeleteSuccessfulTip);
                    Close();
                    // Must come before PlayerPrefsMgr.DeleteAccount, which quits the app; the
                    // protected password and visitor id are kept through StoredPassword and are
                    // erased separately.
                    Secrets.StoredPassword.Current.EraseAll();
                    // Erases every stored setting, saves and quits the app.
                    PlayerPrefsMgr.DeleteAccount(email);
                }
                else if (answer.message.Length == 0) CloseToNoNetwork();
                else AccountPlatform.ShowTips(LogoutErrorTip + answer.message);
            });
        });
    }
}
