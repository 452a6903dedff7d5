using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Accounts.Input;

public sealed partial class LoginInputItem
{
    public void OnInputCommitEmail(string text)
    {
        var ok = LoginUIManager.VerifyEmail(_emailInput?.Text ?? text, isRegister, out var message);
        SetMarkText(_emailErrorTips, message);
        CheckInput(_emailInput, _emailErrorTips, ok);
    }

    public void OnInputCommitPassword(string text)
    {
        CheckInput(_pwdInput, _pwdErrorTips, LoginUIManager.VerifyPassword(_pwdInput?.Text ?? text));
        // A password changed after the confirmation was typed is compared with it again.
        if (_pwdConfirmInput is { Text.Length: > 0 }) OnInputCommitPwdConfirm(_pwdConfirmInput.Text);
    }

    /// <summary>
    /// While either password field is edited, a shown "do not match" mark goes as soon as the two
    /// match; it is shown again only when a field is left, not at every key.
    /// </summary>
    private void OnPasswordPairEdited(string _)
    {
        if (_pwdConfirmErrorTips is not { ActiveSelf: true } || _pwdInput == null || _pwdConfirmInput == null) return;
        if (LoginUIManager.IsSamePassword(_pwdInput.Text, _pwdConfirmInput.Text)) _pwdConfirmErrorTips.SetActive(false);
    }

    public void OnInputCommitPwdConfirm(string text) =>
        CheckInput(_pwdConfirmInput, _pwdConfirmErrorTips, LoginUIManager.IsSamePassword(_pwdInput?.Text ?? "", _pwdConfirmInput?.Text ?? text));

    public void OnInputCommitSecureCode(string text) =>
        CheckInput(_secureCodeInput, _secureCodeErrorTips, LoginUIManager.VerifySecureCode(_secureCodeInput?.Text ?? text));

    /// <summary>Clears a field that holds only spaces, then shows the mark when wrong and hides it when right.</summary>
    public static void CheckInput(TextInput? field, Node? mark, bool isCorrect)
    {
        if (field == null) return;
        if (field.Text.Trim().Replace(" ", "", StringComparison.Ordinal).Length == 0) field.Text = "";
        mark?.SetActive(!isCorrect);
    }

    /// <summary>Checks every present field; the secure code, password and confirmation whenever the page has them.</summary>
    public InputFormatErrorTag GetInputFormatErrorTag()
    {
        var tag = InputFormatErrorTag.None;
        if (_emailInput != null && (emailRoot?.ActiveSelf ?? true))
        {
            var ok = LoginUIManager.VerifyEmail(_emailInput.Text, isRegister, out var message);
            SetMarkText(_emailErrorTips, message);
            tag = ok ? InputFormatErrorTag.None : InputFormatErrorTag.Email;
        }
        if (_phoneInput != null && (phoneRoot?.ActiveSelf ?? true) && _phoneInput.Text.Length == 0) tag = InputFormatErrorTag.Phone;
        if (_secureCodeInput != null && !LoginUIManager.VerifySecureCode(_secureCodeInput.Text)) tag |= InputFormatErrorTag.SecureCode;
        if (_pwdInput != null && !LoginUIManager.VerifyPassword(_pwdInput.Text)) tag |= InputFormatErrorTag.Pwd;
        if (_pwdInput != null && _pwdConfirmInput != null && !LoginUIManager.IsSamePassword(_pwdInput.Text, _pwdConfirmInput.Text)) tag |= InputFormatErrorTag.PwdConfirm;
        return tag;
    }

    /// <summary>Shows the marks of the wrong fields; marks are never hidden here.</summary>
    public void UpdateTagErrorState(InputFormatErrorTag tag)
    {
        if ((tag & InputFormatErrorTag.Phone) == InputFormatErrorTag.Phone) _phoneErrorTips?.SetActive(true);
        if ((tag & InputFormatErrorTag.Email) != 0) _emailErrorTips?.SetActive(true);
        if ((tag & InputFormatErrorTag.SecureCode) != 0) _secureCodeErrorTips?.SetActive(true);
        if ((tag & InputFormatErrorTag.Pwd) != 0) _pwdErrorTips?.SetActive(true);
        if ((tag & InputFormatErrorTag.PwdConfirm) != 0) _pwdConfirmErrorTips?.SetActive(true);
    }

    public void ShowTagErrorState(InputFormatErrorTag tag) => UpdateTagErrorState(tag);

    public InputFormatErrorTag CheckInputTextFormat()
    {
        var tag = GetInputFormatErrorTag();
        UpdateTagErrorState(tag);
        return tag;
    }

    private static void SetMarkText(Node? mark, string message)
    {
        var label = mark == null ? null : mark.GetComponent<Label>() ?? mark.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null) label.Text = message;
    }
}
