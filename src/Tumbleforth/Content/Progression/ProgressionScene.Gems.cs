using System.Numerics;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using static Tumbleforth.Content.Progression.Kit;
using static Tumbleforth.Content.SceneBuilders;

namespace Tumbleforth.Content.Progression;

public static partial class ProgressionScene
{
    public const float GemTipSeconds = 4f;

    /// <summary>
    /// The gem tip: the hint box of the guide with a gem, over every panel of the canvas (a gem
    /// button sits on the bonus panels too), low on the screen under the panels' cards so their
    /// buttons stay in sight. It lets taps through, so nothing waits for it to go.
    /// </summary>
    private static void BuildGemTip(Refs r)
    {
        var node = r.Canvas.AddChild(new Node("GemTip")).AnchorAt(0.5f, 0, 0, 36);
        node.SizeDelta = new Vector2(440, 132);
        node.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        Pic(node, ProgressionArt.TextBox);
        Pic(Child(node, "Gem", -178, 0, 52, 52), Factory.FactoryArt.GemIcon);
        var tip = node.AddComponent<GemTip>();
        r.World.Register(tip);
        tip.text = Text(node, "Text", "", 30, 0, 350, 116, 20, Ink, bold: false);
        Graphic[]? graphics = null;
        var show = new AnimationClip(GemTip.ShowState, GemTipSeconds, (n, t) =>
        {
            var k = t < 0.2f ? t / 0.2f : t > GemTipSeconds - 0.3f ? (GemTipSeconds - t) / 0.3f : 1f;
            n.Scale = new Vector2(0.8f + 0.2f * k);
            graphics ??= n.GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();
            foreach (var g in graphics) g.Alpha = k;
        });
        show.AddEvent(GemTipSeconds, n => n.SetActive(false));
        tip.animator = Animate(node, null, show);
        tip.animator.Unscaled = true;
        node.SetActive(false);
    }
}
