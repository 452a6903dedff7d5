using System.Numerics;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Framework.UI;

namespace Tumbleforth.Content.Framework;

/// <summary>
/// The tip: a dark rounded bar with one line of text ("bg/title"). "TipsOpen" fades it in while
/// it rises into place, "TipsClose" fades it out.
/// </summary>
public static class TipsTemplate
{
    public const float OpenSeconds = 0.3f;
    public const float CloseSeconds = 0.25f;
    // Low on the screen, over the road: a tip mostly answers a tap beside a panel, and higher up it
    // hid the panel's title and its cross ("tap the cross or press Esc."); the guide's hints sit
    // just above this.
    private const float RestY = -390f;

    public static readonly Template Template = new(UIManager.TipsTemplate, Build);

    private static Node Build()
    {
        var root = new Node(UIManager.TipsTemplate).Stretch();
        var bg = root.AddChild(new Node("bg") { SizeDelta = new Vector2(380, 68), AnchoredPosition = new Vector2(0, RestY) });
        bg.AddComponent(new Picture { Color = FrameworkArt.TipBack, CornerRadius = 20, RaycastTarget = false });
        var title = bg.AddChild(new Node("title").Stretch(18, 6, 18, 6));
        title.AddComponent(new Label { Text = string.Empty, FontSize = 24, Color = FrameworkArt.Text, Wrap = true });

        var group = bg.AddComponent(new CanvasGroup { Alpha = 0f, BlocksRaycasts = false });
        var animator = bg.AddComponent(new Animator { Unscaled = true });
        animator.AddClip(new AnimationClip("TipsOpen", OpenSeconds, (node, t) =>
        {
            group.Alpha = t;
            node.AnchoredPosition = new Vector2(0, RestY - 24f * (1f - Easing.Evaluate(Ease.OutQuad, t)));
        }));
        animator.AddClip(new AnimationClip("TipsClose", CloseSeconds, (node, t) => group.Alpha = 1f - t));
        return root;
    }
}
