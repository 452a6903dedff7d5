/*
 * Puts a second page in front of account deletion: the opener sets a callback after opening it,
 * and Delete closes the page and invokes that callback, while Cancel and closeBtn just close.
 */
using Tumbleforth.Accounts.Dialogs;

namespace Tumbleforth.Accounts.Management;

/// <summary>Asks before the account is deleted; the callback runs once, with true, on "Delete".</summary>
public sealed class AccountDeletionDialog : AccountDialogBase
{
    public const string Page = "DeleteConfirmPage";

    private Action<bool>? _onCallBack;

    public void SetDeleteCallBack(Action<bool> action) => _onCallBack = action;

    public override void OnInit() => SetContentWith(Page);

    public override void OnEnter() { }

    public override void InitTouchListener()
    {
        AddButtonClick("Cancel", Close, 0);
        AddButtonClick("closeBtn", Close, 0);
        AddButtonClick("Delete", () =>
        {
            Close();
            // Emptied before the call, so a second click finds null.
            var callback = _onCallBack;
            _onCallBack = null;
            callback?.Invoke(true);
        }, 0);
    }
}
