using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// The upgrade panel's keys, while it is up and uncovered: 1, 2, 3 and 4 choose x1, x10, x100
/// and MAX (the buttons named "1", "10", "100" and "0"), U or Enter buys. Each key presses the
/// control itself, so it does exactly what a click does and nothing when the click would not.
/// </summary>
public sealed class UpgradePanelKeys : Component
{
    public UIUpdateBehavior? panel;

    private IDisposable? _keys;

    protected override void OnEnable()
    {
        _keys?.Dispose();
        _keys = World.Router.AddKeyHandler(OnKey, Node);
    }

    protected override void OnDisable()
    {
        _keys?.Dispose();
        _keys = null;
    }

    private bool OnKey(Key key)
    {
        var ui = panel ?? GetComponent<UIUpdateBehavior>();
        if (ui == null) return false;
        switch (key)
        {
            case Key.Digit1: return Press(Multiplier(ui, "1"));
            case Key.Digit2: return Press(Multiplier(ui, "10"));
            case Key.Digit3: return Press(Multiplier(ui, "100"));
            case Key.Digit4: return Press(Multiplier(ui, "0"));
            case Key.U or Key.Enter: return Press(ui.updateButton);
            default: return false;
        }
    }

    private static Button? Multiplier(UIUpdateBehavior ui, string name)
    {
        foreach (var picture in ui.multiplierButtons)
        {
            if (picture.Node.Name == name) return picture.GetComponent<Button>();
        }
        return null;
    }

    /// <summary>Takes the key even when the button refuses (an unaffordable buy), so it never falls through.</summary>
    private static bool Press(Button? button)
    {
        if (button == null) return false;
        if (button.Interactable) button.RaiseClick();
        else button.RaiseRefusedClick(); // says why, as a click on it does
        return true;
    }
}
