using Tumbleforth.Framework.UI;

namespace Tumbleforth.Accounts.Dialogs;

/// <summary>Asks the player to confirm the address before the account is made. Arguments: the address and a callback.</summary>
public sealed class RegisterEmailConfirmDialog : AccountDialogBase
{
    public const string Page = "ConfirmPage";

    public string _email = "";
    public Action<bool>? _callBack;

    public override void InitData(object[] args)
    {
        _email = args.Length > 0 ? args[0] as string ?? "" : "";
        _callBack = args.Length > 1 ? args[1] as Action<bool> : null;
    }

    public override void OnInit() => SetContentWith(Page);

    public override void OnEnter() => SetText("email", _email);

    /// <summary>Back goes back to the form, as "Modify" does: nothing is sent.</summary>
    protected override IReadOnlyList<string> BackButtonNames => ["Modify"];

    public override void InitTouchListener()
    {
        AddButtonClick("Confirm", () => Answer(true), 1);
        AddButtonClick("Modify", () => Answer(false), 1);
    }

    private void Answer(bool confirmed)
    {
        Close();
        var callback = _callBack;
        _callBack = null;
        callback?.Invoke(confirmed);
    }
}

/// <summary>The prompt to sign up or log in when something needs an account and none is stored.</summary>
public sealed class RegisterGuideDialog : AccountDialogBase
{
    public const string Page = "SignUpGuidePage";

    public override void OnInit() => SetContentWith(Page);

    public override void OnEnter() { }

    public override void InitTouchListener()
    {
        AddButtonClick("closeBtn", Close, 0);
        AddButtonClick("signUpBtn", () => { Close(); Dialogs.OpenDialog<RegisterDialog>(); }, 0);
        AddButtonClick("loginBtn", () => { Close(); Dialogs.OpenDialog<LoginDialog>(); }, 0);
    }
}

/// <summary>Says the network is not usable. Optional argument: a callback run once when it closes.</summary>
public sealed class NoNetWorkDialog : AccountDialogBase
{
    public const string Page = "NoNetPage";

    public Action? _onCloseCallBack;

    public override void InitData(object[] args) => _onCloseCallBack = args.Length > 0 ? args[0] as Action : null;

    public override void OnInit() => SetContentWith(Page);

    public override void OnEnter() { }

    public override void InitTouchListener()
    {
        AddButtonClick("OK", Dismiss, 0);
        AddButtonClick("closeBtn", Dismiss, 0);
    }

    private void Dismiss()
    {
        Close();
        var callback = _onCloseCallBack;
        _onCloseCallBack = null;
        callback?.Invoke();
    }
}
