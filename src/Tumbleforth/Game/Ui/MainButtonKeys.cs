using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game.Ui;

/// <summary>
/// Put on a reward panel: while it is up and uncovered, Space or Enter presses its main button
/// (the free "COLLECT"), exactly as a click on it does.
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
