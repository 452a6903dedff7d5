using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;

namespace Tumbleforth.Content.Factory;

/// <summary>Shows the bottom of the factory (the bay and the first floor) once the stack is laid out.</summary>
public sealed class FactoryView : Component
{
    private float _height = -1;
    private float _bottomDistance;

    protected override void Update()
    {
        var scroll = GetComponent<ScrollView>();
        if (scroll == null) return;
        var h = scroll.Content.Size.Y;
        if (h <= 0) return;
        if (h == _height)
        {
            _bottomDistance = scroll.NormalizedPosition * scroll.ScrollRange;
            return;
        }
        // First layout: show the bottom. Later the stack grows upward: keep what is on screen.
        if (_height < 0) scroll.NormalizedPosition = 0;
        else
        {
            var range = scroll.ScrollRange;
            var fromBottom = _bottomDistance;
            scroll.NormalizedPosition = range <= 0 ? 1 : Math.Clamp(fromBottom / range, 0, 1);
        }
        _height = h;
        _bottomDistance = scroll.NormalizedPosition * scroll.ScrollRange;
    }
}

/// <summary>Turns the truck's wheels with the distance it drives.</summary>
public sealed class WheelSpin : Component
{
    public CarBehavior? car;
    public float radius = 17f;

    protected override void Update()
    {
        if (car == null) return;
        Node.Rotation = -car.Odometer / radius * (180f / MathF.PI) % 360f;
    }
}

/// <summary>The pile of boxes at the bay: shown while boxes wait for the truck.</summary>
public sealed class BayPile : Component
{
    public Picture? pile;

    protected override void Update()
    {
        if (pile == null) return;
        var any = GameManager.GM.amountBoxesStore > 0;
        if (pile.Enabled != any) pile.Enabled = any;
    }
}

/// <summary>The gem count in the top bar.</summary>
public sealed class GemCounter : Component
{
    private int _shown = int.MinValue;
    private Notation _notation;
    private Label? _label;

    protected override void Update()
    {
        _label ??= GetComponent<Label>();
        if (_label == null) return;
        var gems = GameHooks.Gems.Gem;
        var notation = NumberSystem.Current;
        if (gems == _shown && notation == _notation) return;
        _shown = gems;
        _notation = notation;
        _label.Text = NumberSystem.Output(gems);
    }
}
