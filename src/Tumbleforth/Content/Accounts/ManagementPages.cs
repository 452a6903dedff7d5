/*
 * Builds the account page and the page that asks before an account is deleted, each as a fresh
 * node tree behind a Template. The account page holds two button groups in one place, for a
 * signed-out and a signed-in player, and starts in the signed-out state. Code that shows the page
 * has to swap the groups and the name text together.
 */
using System.Numerics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using static Tumbleforth.Content.Accounts.AccountPageKit;

namespace Tumbleforth.Content.Accounts;

/// <summary>The account page and the deletion confirmation.</summary>
public static class ManagementPages
{
    public static readonly Template Account = new("AccountPage", BuildAccount);
    public static readonly Template DeleteConfirm = new("DeleteConfirmPage", BuildDeleteConfirm);

    private static Node BuildAccount()
    {
        const float w = 440, h = 520;
        var root = Page("AccountPage", w, h, "Account");
        root.AddChild(new Node("icon") { SizeDelta = new Vector2(96, 96), AnchoredPosition = new Vector2(0, 116) })
            .AddComponent(new Picture { Sprite = AccountArt.Person, PreserveAspect = true, RaycastTarget = false });
        // The starting text belongs to the signed-out state, in which noUser is active; showing
        // haveLogin calls for replacing this text as well.
        Text(root, "accountText", "No User", new Vector2(0, 46), new Vector2(380, 40), 26, AccountArt.Text, bold: true);

        var none = root.AddChild(new Node("noUser") { SizeDelta = new Vector2(360, 150), AnchoredPosition = new Vector2(0, -50) });
        Button(none, "login", "Log In", new Vector2(0, 36), new Vector2(300, 58), AccountArt.Primary, AccountArt.PrimaryText);
        Button(none, "signUp", "Sign Up", new Vector2(0, -34), new Vector2(300, 54), AccountArt.Secondary, AccountArt.SecondaryText);

        // Same size and position as noUser, so the page keeps its layout whichever group shows. It
        // starts inactive because two active groups would cover each other.
        var have = root.AddChild(new Node("haveLogin") { SizeDelta = new Vector2(360, 150), AnchoredPosition = new Vector2(0, -50) });
        Button(have, "Logout", "Log Out", new Vector2(0, 36), new Vector2(300, 58), AccountArt.Primary, AccountArt.PrimaryText);
        // The node called Cancel carries the Delete Account caption here, while on the deletion
        // page Cancel is the caption of the button that declines. Code that binds by name has to
        // know which page it is on.
        Button(have, "Cancel", "Delete Account", new Vector2(0, -34), new Vector2(300, 54), AccountArt.Danger, AccountArt.PrimaryText);
        have.SetActive(false);

        Link(root, "TAC", "Terms of Use", new Vector2(-128, -184), new Vector2(130, 32), 19);
        Link(root, "PP", "Privacy", new Vector2(0, -184), new Vector2(100, 32), 19);
        Link(root, "CU", "Contact Us", new Vector2(124, -184), new Vector2(120, 32), 19);
        CloseButton(root, w, h);
        return root;
    }

    private static Node BuildDeleteConfirm()
    {
        const float w = 420, h = 360;
        var root = Page("DeleteConfirmPage", w, h, "Delete Account?");
        Text(root, "text", "Your account and everything stored on this device will be erased, and the game will close. This cannot be undone.", new Vector2(0, 30), new Vector2(360, 96), 20, AccountArt.Text, wrap: true);
        // Two buttons 164 wide at -92 and 92 leave a gap of 20 between them: the left one ends at
        // -10 and the right one starts at 10.
        Button(root, "Cancel", "Cancel", new Vector2(-92, -100), new Vector2(164, 58), AccountArt.Secondary, AccountArt.SecondaryText);
        Button(root, "Delete", "Delete", new Vector2(92, -100), new Vector2(164, 58), AccountArt.Danger, AccountArt.PrimaryText);
        CloseButton(root, w, h);
        return root;
    }
}
