/*
 * Builds the two password recovery pages and the notice for a lost connection. Forget collects the
 * e-mail address for the code, and Reset takes that code with the new password typed twice. The
 * builders only lay out inputs and their error texts; they check nothing and send nothing. Each
 * Template holds a builder that returns a complete tree.
 */
using System.Numerics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using static Tumbleforth.Content.Accounts.AccountPageKit;

namespace Tumbleforth.Content.Accounts;

/// <summary>The password recovery pages and the no-network page.</summary>
public static class PasswordPages
{
    public static readonly Template Forget = new("ForgetPasswordPage", BuildForget);
    public static readonly Template Reset = new("ResetPage", BuildReset);
    public static readonly Template NoNet = new("NoNetPage", BuildNoNet);

    private static Node BuildForget()
    {
        const float w = 440, h = 440;
        var root = Page("ForgetPasswordPage", w, h, "Forgot Password");
        Text(root, "hint", "Enter your e-mail address and we will send you a secure code.", new Vector2(0, 86), new Vector2(360, 56), 20, AccountArt.SoftText, wrap: true);
        // The fields hang straight on the root here, with no content node between as on the login
        // page, so a path to an input differs between the two.
        Field(root, "email", "inputEmail", "E-mail address", new Vector2(0, 8), "errorEmail", "Invalid email address.");
        EnterPresses(root, Button(root, "ConfirmBtn", "Send Code", new Vector2(0, -104), new Vector2(300, 60), AccountArt.Primary, AccountArt.PrimaryText, 28));
        CloseButton(root, w, h);
        return root;
    }

    private static Node BuildReset()
    {
        const float w = 440, h = 600;
        var root = Page("ResetPage", w, h, "New Password");
        Text(root, "hint", "Type the code from your e-mail and choose a new password.", new Vector2(0, 168), new Vector2(360, 56), 20, AccountArt.SoftText, wrap: true);
        // The minimum length appears here only as a caption. If the check on the code changes,
        // this text has to change with it, and the same goes for the six characters named below.
        Field(root, "code", "inputCode", "Secure code", new Vector2(0, 90), "errorCode", "The code has 4 characters or more.");
        Field(root, "password", "inputPassword", "New password (6+ characters)", new Vector2(0, 4), "errorPassword", "Use 6 characters or more.", eye: true);
        // The three fields stand 86 apart, at 90, 4 and -82, the same rows as in the registration
        // form. The button at -190 leaves room under the last one.
        Field(root, "passwordConfirm", "inputPasswordConfirm", "Repeat the new password", new Vector2(0, -82), "errorPasswordConfirm", "The passwords do not match.", eye: true);
        EnterPresses(root, Button(root, "ConfirmBtn", "Set Password", new Vector2(0, -190), new Vector2(300, 60), AccountArt.Primary, AccountArt.PrimaryText, 28));
        CloseButton(root, w, h);
        return root;
    }

    private static Node BuildNoNet()
    {
        const float w = 400, h = 400;
        var root = Page("NoNetPage", w, h, "No Connection");
        // The sprite keeps its proportions within the 90 by 90 square, and it ignores the pointer
        // because it is only decoration.
        root.AddChild(new Node("icon") { SizeDelta = new Vector2(90, 90), AnchoredPosition = new Vector2(0, 62) })
            .AddComponent(new Picture { Sprite = AccountArt.NoNet, PreserveAspect = true, RaycastTarget = false });
        Text(root, "text", "The account service cannot be reached. Check your connection and try again.", new Vector2(0, -28), new Vector2(340, 60), 20, AccountArt.Text, wrap: true);
        // Kept in a variable because the key component added below needs the Button component
        // found on this node, so the button has to be built first.
        var ok = Button(root, "OK", "OK", new Vector2(0, -116), new Vector2(220, 58), AccountArt.Primary, AccountArt.PrimaryText, 28);
        // Its one answer: Space or Enter takes it, as on the game's own notices.
        root.AddComponent(new Game.Ui.MainButtonKeys { main = ok.GetComponent<Button>() });
        CloseButton(root, w, h);
        return root;
    }
}
