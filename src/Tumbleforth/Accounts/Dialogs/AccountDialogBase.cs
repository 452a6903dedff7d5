using Tumbleforth.Accounts.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Framework.UI;

namespace Tumbleforth.Accounts.Dialogs;

/// <summary>Shared lookups of the account dialogs.</summary>
public abstract class AccountDialogBase : SDialog
{
    protected static SDialogManager Dialogs => SDialogManager.instance;

    protected Node? Child(string path) => panel?.Find(path);

    protected Node? ChildByName(string name) => panel == null ? null : panel.Name == name ? panel : panel.FindByName(name);

    protected void SetText(string path, string text)
    {
        var node = Child(path);
        var label = node == null ? null : node.GetComponent<Label>() ?? node.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null) label.Text = text;
    }

    /// <summary>Closes this dialog and opens the no-network dialog in its place.</summary>
    protected void CloseToNoNetwork()
    {
        Close();
        Dialogs.OpenDialog<NoNetWorkDialog>();
    }

    /// <summary>
    /// Marks the fields of <paramref name="input"/> that are wrong. True when all are right and
    /// the network is up; with no network this dialog gives way to the no-network dialog.
    /// </summary>
    protected bool ReadyToSend(LoginInputItem input)
    {
        var tag = input.GetInputFormatErrorTag();
        input.UpdateTagErrorState(tag);
        if (tag != InputFormatErrorTag.None) return false;
        if (AccountPlatform.IsNetworkOk()) return true;
        CloseToNoNetwork();
        return false;
    }

    /// <summary>Lights the tab button of a group as a click on it would.</summary>
    protected void SelectTab(string path)
    {
        var button = Child(path)?.GetComponent<Button>();
        var group = Child(path)?.Parent?.GetComponent<UGUIButtonGroup>();
        if (button != null && group != null) group.SelectedButton(button);
    }
}
