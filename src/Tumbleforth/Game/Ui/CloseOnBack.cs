using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game.Ui;

/// <summary>
/// Put on a panel: while it is up, Back (Esc) presses its close button, so the player leaves it
/// the same way a tap on the cross does. The newest panel to open hears Back first.
/// </summary>
public sealed class CloseOnBack : Component
{
    public Button? close;

    private IDisposable? _back;

    protected override void OnEnable()
    {
        _back?.Dispose();
        _back = World.Router.AddBackHandler(Press, Node);
    }

    protected override void OnDisable()
    {
        _back?.Dispose();
        _back = null;
    }

    private bool Press()
    {
        if (close is not { Interactable: true, IsActiveAndEnabled: true }) return false;
        close.RaiseClick();
        return true;
    }
}
