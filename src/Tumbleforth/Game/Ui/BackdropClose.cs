using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game.Ui;

/// <summary>
/// Put on the dimmed backdrop (a button) of a page that a tap beside its card closes: the
/// settings, the statistics, the list of keys. The second click of a double click on the control
/// that opened the page lands on the backdrop; it is not a wish to close, so clicks within a
/// moment of the page showing are let go.
/// </summary>
public sealed class BackdropClose : Component
{
    /// <summary>Real seconds after the page shows in which a click on its backdrop is the rest of a double click.</summary>
    public const double DoubleClickSeconds = 0.5;

    public Action? close;

    private double _shownAt = double.NegativeInfinity;
    private Button? _button;

    protected override void Awake()
    {
        _button = Node.GetComponent<Button>();
        if (_button != null) _button.Click += OnClick;
    }

    protected override void OnEnable() => _shownAt = World.Time.RealtimeSinceStartup;

    private void OnClick()
    {
        if (World.Time.RealtimeSinceStartup - _shownAt < DoubleClickSeconds) return;
        close?.Invoke();
    }
}
