using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game.Ui;

/// <summary>
/// Scrolls the factory from the keyboard while no panel covers it: the arrow keys by a step,
/// Page Up and Page Down by most of a screen, Home to the ground floor and End to the top.
/// </summary>
public sealed class ScrollKeys : Component
{
    /// <summary>How far an arrow key moves the view, in canvas units.</summary>
    public const float Step = 90f;

    /// <summary>The share of the visible height a page key moves, so a little of the last view stays in sight.</summary>
    public const float PageShare = 0.85f;

    public ScrollView? scroll;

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
        var view = scroll ?? GetComponent<ScrollView>();
        if (view == null) return false;
        var page = view.Viewport.Size.Y * PageShare;
        switch (key)
        {
            case Key.Up: MoveUp(view, Step); return true;
            case Key.Down: MoveUp(view, -Step); return true;
            case Key.PageUp: MoveUp(view, page); return true;
            case Key.PageDown: MoveUp(view, -page); return true;
            case Key.Home: view.NormalizedPosition = 0; return true;
            case Key.End: view.NormalizedPosition = 1; return true;
            default: return false;
        }
    }

    /// <summary>Shows what lies the given distance higher up (negative: lower down).</summary>
    private static void MoveUp(ScrollView view, float distance)
    {
        var range = view.ScrollRange;
        if (range <= 0) return;
        view.NormalizedPosition = Math.Clamp(view.NormalizedPosition + distance / range, 0f, 1f);
    }
}
