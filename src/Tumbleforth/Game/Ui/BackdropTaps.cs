using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game.Ui;

/// <summary>
/// Put on the dimmed backdrop of a panel. The controls under the dim still look tappable, so a tap
/// on the backdrop over one is never lost: a control that works over every panel (marked with
/// <see cref="WorksOverPanels"/>: the settings gear) takes the click as if
/// nothing lay on it; over any other, a tip says what the panel waits for. Taps on the panel's
/// own card, and on the backdrop where nothing lies beneath, are left alone.
/// </summary>
public sealed class BackdropTaps : Component, IPointerHandler
{
    /// <summary>What the panel waits for, in the game's voice.</summary>
    public string tip = "";

    /// <summary>
    /// Whether a control marked <see cref="WorksOverPanels"/> takes the click through this backdrop.
    /// Off for pages above the game's canvas (the account pages), where the settings would open
    /// out of sight beneath them.
    /// </summary>
    public bool letMarkedThrough = true;

    private double _shownAt = double.NegativeInfinity;

    protected override void OnEnable() => _shownAt = World.Time.RealtimeSinceStartup;

    bool IPointerHandler.OnPointerDown(PointerEventData e) => e.Hit == Node;

    void IPointerHandler.OnPointerClick(PointerEventData e)
    {
        // A double click on what opened the panel (the gem count, the level-up arrow, the truck):
        // its second click was meant for that control, not as a tap beside the card, and a tip
        // would cover the card's title and cross the moment it appears.
        if (e.SecondClick && _shownAt >= e.LastClickTime) return;
        // Another panel's backdrop under this one (the welcome over the first choice) lets the look through too.
        var beneath = ButtonOf(HitTest.Topmost(World, e.Position, Node, static n => n.GetComponent<BackdropTaps>() is { IsActiveAndEnabled: true }));
        if (beneath == null) return;
        if (letMarkedThrough && beneath.GetComponent<WorksOverPanels>() != null && beneath.Interactable)
        {
            beneath.RaiseClick();
            return;
        }
        GameTip.Show(World, tip);
    }

    private static Button? ButtonOf(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<Button>() is { } b) return b;
        }
        return null;
    }
}

/// <summary>Marks a button that stays usable while a panel's backdrop lies over it.</summary>
public sealed class WorksOverPanels : Component;
