/*
 * Shows a booster's icon with a text chosen by the caller; Awake registers the panel in the world,
 * and boosters and timers reach it through Find, which gives null without a current world.
 */
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>The strip that tells what a booster does, or that it was activated.</summary>
public sealed class UIBoosterInfoPanel : Component
{
    public const string ShowState = "Show";

    public Label? description;
    public Picture? icon;
    public Animator? animator;

    public static UIBoosterInfoPanel? Find() => World.CurrentOrNull?.Find<UIBoosterInfoPanel>();

    protected override void Awake() => World.Register(this);

    public void ShowInfo(BoosterBase booster, string desc)
    {
        if (description != null) description.Text = desc;
        if (icon != null) icon.Sprite = booster.iconSprite;
        Node.SetActive(true);
        // Each call asks for the state again, so a later booster's text replaces the one showing.
        animator?.Play(ShowState);
    }
}
