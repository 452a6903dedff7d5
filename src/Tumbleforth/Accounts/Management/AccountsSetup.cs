using System.Numerics;
using Tumbleforth.Accounts.Dialogs;
using Tumbleforth.Content.Accounts;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Framework.UI;

namespace Tumbleforth.Accounts.Management;

/// <summary>Puts the account screens into a world's UI: the pages, the dialog mask and the account button.</summary>
public static class AccountsSetup
{
    public const string MaskName = "DialogMask";
    public const string ButtonName = "AccountBtn";

    /// <summary>
    /// Puts the account screens into a built game: into the world's UI (made, with its layers,
    /// when the scene has none) and onto a round button of the game's main screen, just under the
    /// top bar at the left edge, where the top bar's own buttons leave room.
    /// </summary>
    public static Node InstallInto(World world)
    {
        var ui = UIManager.instance ?? Content.Framework.FrameworkContent.BuildUIRoot(world);
        var canvas = world.Find("Canvas");
        Node? button = canvas?.Find(ButtonName);
        if (canvas != null && button == null)
        {
            // Among the heads-up parts (after the level bar, else the top bar), so every panel
            // and guide card opened later draws over it and takes the taps around it.
            var hud = canvas.Find("LevelBar") ?? canvas.Find("TopBar");
            button = canvas.AddChild(new Node(ButtonName) { SizeDelta = new Vector2(46, 46) }, hud == null ? -1 : hud.SiblingIndex + 1);
            button.AnchorAt(0, 1, 8, -104);
            Face(button, 23);
        }
        return Install(ui, button);
    }

    /// <summary>
    /// Registers the pages, adds the shade behind dialogs to the mask layer and gives
    /// <paramref name="accountButton"/> (or, when none is given, a small button of its own at the
    /// top right of the UI root, under the dialogs) the action that opens the account dialog.
    /// </summary>
    public static Node Install(UIManager ui, Node? accountButton = null)
    {
        AccountContent.Register();
        var maskLayer = ui.MaskLayer ?? ui.Node;
        if (maskLayer.Find(MaskName) == null)
        {
            var mask = maskLayer.AddChild(new Node(MaskName).Stretch());
            mask.AddComponent(new Picture { Color = new Engine.Graphics.Color(0.02f, 0.03f, 0.06f, 0.45f), RaycastTarget = true });
            var group = mask.AddComponent(new CanvasGroup { Alpha = 0f });
            var animator = mask.AddComponent(new Engine.Motion.Animator { Unscaled = true });
            animator.AddClip(new Engine.Motion.AnimationClip(DialogMask.OpenClip, 0.15f, (_, t) => group.Alpha = t));
            animator.AddClip(new Engine.Motion.AnimationClip(DialogMask.CloseClip, 0.15f, (_, t) => group.Alpha = 1f - t));
            mask.AddComponent<DialogMask>();
            mask.SetActive(SDialogManager.instance.hasAnyDialog);
        }
        accountButton ??= ui.Node.Find(ButtonName) ?? BuildButton(ui.Node);
        if (accountButton.GetComponent<AccountButton>() == null) accountButton.AddComponent<AccountButton>();
        return accountButton;
    }

    private static Node BuildButton(Node parent)
    {
        var b = new Node(ButtonName) { SizeDelta = new Vector2(64, 64) };
        b.AnchorAt(1, 1, -14, -96);
        parent.AddChild(b, 0);
        Face(b, 32);
        return b;
    }

    private static void Face(Node b, float radius)
    {
        b.AddComponent(new Picture { Color = Engine.Graphics.Color.Hex("#1f2b3d"), CornerRadius = radius });
        b.AddComponent<Button>();
        b.AddChild(new Node("icon").Stretch(4, 4, 4, 4)).AddComponent(new Picture { Sprite = AccountArt.Person, PreserveAspect = true, RaycastTarget = false });
    }
}
