using System.Numerics;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Framework.UI;

namespace Tumbleforth.Content.Framework;

/// <summary>
/// The network-loading page: a dark mask over everything (it takes the taps), a rounded panel
/// with a turning spinner and a line of text. It fades in, and its "PageClose" clip fades it
/// out while the panel shrinks a little.
/// </summary>
public static class NetLoadingPage
{
    public const float OpenSeconds = 0.15f;
    public const float CloseSeconds = 0.2f;

    public static readonly Template Template = new(NetLoadingDialog.Page, Build);

    private static Node Build()
    {
        var root = new Node(NetLoadingDialog.Page).Stretch();

        var mask = root.AddChild(new Node("mask").Stretch());
        mask.AddComponent(new Picture { Color = FrameworkArt.Mask, RaycastTarget = true });

        var panel = root.AddChild(new Node("panel") { SizeDelta = new Vector2(236, 196) });
        panel.AddComponent(new Picture { Color = FrameworkArt.PanelEdge, CornerRadius = 28, RaycastTarget = true });
        var inner = panel.AddChild(new Node("inner").Stretch(3, 3, 3, 3));
        inner.AddComponent(new Picture { Color = FrameworkArt.Panel, CornerRadius = 25, RaycastTarget = false });

        var spinner = panel.AddChild(new Node("spinner") { SizeDelta = new Vector2(88, 88), AnchoredPosition = new Vector2(0, 26) });
        spinner.AddComponent(new Picture { Sprite = FrameworkArt.Spinner, RaycastTarget = false, PreserveAspect = true });
        spinner.AddComponent<Spinner>();

        var text = panel.AddChild(new Node("text") { SizeDelta = new Vector2(210, 40), AnchoredPosition = new Vector2(0, -58) });
        text.AddComponent(new Label { Text = "Loading...", FontSize = 26, Color = FrameworkArt.Text, Bold = true });

        // Hidden until the open clip starts, so the page never flashes at full strength first.
        var group = root.AddComponent(new CanvasGroup { Alpha = 0f });
        var animator = root.AddComponent(new Animator { Unscaled = true, DefaultState = "PageOpen" });
        animator.AddClip(new AnimationClip("PageOpen", OpenSeconds, (node, t) =>
        {
            group.Alpha = Easing.Evaluate(Ease.OutQuad, t);
            panel.Scale = new Vector2(0.92f + 0.08f * Easing.Evaluate(Ease.OutBack, t));
        }));
        animator.AddClip(new AnimationClip(SDialog.CloseClip, CloseSeconds, (node, t) =>
        {
            group.Alpha = 1f - t;
            panel.Scale = new Vector2(1f - 0.1f * t);
        }));
        return root;
    }
}
