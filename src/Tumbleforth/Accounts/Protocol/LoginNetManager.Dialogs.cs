using Tumbleforth.Accounts.Dialogs;
using Tumbleforth.Framework.UI;

namespace Tumbleforth.Accounts.Protocol;

public sealed partial class LoginNetManager
{
    /// <summary>
    /// A login refused with a message (not a rejection, not a forced login) shows the service's
    /// message in the login dialog, opening it when it is not open. The message says what was
    /// wrong (the password, a limit of tries); marking the address field would claim that the
    /// address is malformed.
    /// </summary>
    public void OnLoginError(LoginNetSendLogin sendData, LoginNetResponseData<LoginNetBackLogin> responseData)
    {
        if (!responseData.isEmailOrPwdError) return;
        var dialogs = SDialogManager.instance;
        var dialog = dialogs.GetDialog<LoginDialog>();
        if (dialog is not { isOpen: true }) dialog = dialogs.OpenDialog<LoginDialog>();
        dialog.ShowServiceMessage(responseData.message);
    }
}
