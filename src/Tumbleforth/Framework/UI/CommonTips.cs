/*
 * Chains two one-shot timers on the shared SPlayer.timer: the first covers the opening clip and
 * the hold, and its callback starts the closing clip and the timer that destroys the node.
 */
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Framework.Time;

namespace Tumbleforth.Framework.UI;

/// <summary>A tip: its text under "bg/title"; it plays "TipsOpen", stays two seconds, plays "TipsClose" and goes.</summary>
public sealed class CommonTips : Component
{
    public const float ShowSeconds = 2f;

    public void ShowTips(string msg)
    {
        var title = Node.FindCom<Label>("bg/title");
        if (title != null) title.Text = msg;
        var animator = Node.FindCom<Animator>("bg");
        if (animator == null) return;
        var open = animator.GetClip("TipsOpen");
        var close = animator.GetClip("TipsClose");
        if (open == null || close == null) return;
        animator.Play(open.Name);
        var tip = Node;
        // With a 0.5 second opening clip this fires after about 2.5 seconds.
        SPlayer.timer.SetTimer(open.Length + ShowSeconds, () =>
        {
            // The keyless timer is not tied to the node, which may be destroyed before it fires.
            if (tip.IsDestroyed) return;
            animator.Play(close.Name);
            SPlayer.timer.SetTimer(close.Length, () => UIManager.instance?.DestroyUI(tip), null, 1);
        }, null, 1);
    }
}
