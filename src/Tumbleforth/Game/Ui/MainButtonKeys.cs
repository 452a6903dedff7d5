using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game.Ui;

/// <summary>
/// Put on a panel with one obvious answer (a reward's free "COLLECT", the welcome's START, the
/// product choice's DONE, a notice's OK): while it is up and uncovered, Space or Enter presses
/// that button, exactly as a click on it does.
/// </summary>
public sealed class MainButtonKeys : Component
{
    public Button? main;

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
        if (key is not (Key.Space or Key.Enter) || main == null) return false;
        main.RaiseClick();
        return true;
    }
}
