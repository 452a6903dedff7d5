using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>The strip over every panel that tells a player with too few gems what is missing and how to earn more.</summary>
public sealed class GemTip : Component
{
    public const string ShowState = "Show";

    public Label? text;
    public Animator? animator;

    public static GemTip? Find() => World.CurrentOrNull?.Find<GemTip>();

    public void ShowShortage(int have, int price)
    {
        if (text != null) text.Text = GemRewards.ShortageText(have, price);
        Node.SetActive(true);
        animator?.Play(ShowState);
    }
}
