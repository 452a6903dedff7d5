using Tumbleforth.Engine.Scene;
using Tumbleforth.Framework.UI;

namespace Tumbleforth.Accounts.Dialogs;

/// <summary>The background shade behind the dialogs: on while any dialog is open, off when the last one closes.</summary>
public sealed class DialogMask : Component
{
    public const string OpenClip = "NetLoadOpen";
    public const string CloseClip = "NetLoadClose";

    protected override void Awake()
    {
        var listener = SDialogManager.instance.listener;
        listener.OnDialogOpen(this, SwitchMaskState);
        listener.OnDialogClose(this, SwitchMaskState);
    }

    protected override void OnDestroy() => SDialogManager.instance.listener.Remove(this);

    public void SwitchMaskState(Type dialogType)
    {
        var open = SDialogManager.instance.hasAnyDialog;
        Node.GetComponent<Engine.Motion.Animator>()?.Play(open ? OpenClip : CloseClip);
        Node.SetActive(open);
    }
}
