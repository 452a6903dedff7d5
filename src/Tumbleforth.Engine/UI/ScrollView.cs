using System.Numerics;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.UI;

/// <summary>
/// A vertical scroll view: a "Viewport" child with a RectMask over the whole view and a
/// "Content" child of it, anchored to the viewport's top, whose height is the scrolled length.
/// Dragging and the wheel move the content, clamped to its ends; a released drag glides on.
/// NormalizedPosition is 1 at the top and 0 at the bottom.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    private float _velocity;
    private bool _dragging;
    private float _lastReported = float.NaN;

    public Node Viewport { get; private set; } = null!;
    public Node Content { get; private set; } = null!;

    /// <summary>Multiplies the wheel amounts (which come in canvas units).</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Keep moving after a drag is released, slowing down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>How far the content can move: its height beyond the viewport's.</summary>
    public float ScrollRange => MathF.Max(0, Content.Size.Y - Viewport.Size.Y);

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float NormalizedPosition
    {
        get
        {
            var range = ScrollRange;
            return range <= 0 ? 1f : 1f - Math.Clamp(Content.AnchoredPosition.Y / range, 0, 1);
        }
        set
        {
            _velocity = 0;
            SetOffset((1f - Math.Clamp(value, 0, 1)) * ScrollRange);
        }
    }

    /// <summary>Distance the content has moved up from the top position.</summary>
    public float Offset => Content.AnchoredPosition.Y;

    protected internal override void Awake()
    {
        Viewport = ControlParts.Child(Node, "Viewport", n => n.Stretch());
        if (Viewport.GetComponent<RectMask>() == null) Viewport.AddComponent<RectMask>();
        Content = ControlParts.Child(Viewport, "Content", n =>
        {
            n.AnchorMin = new Vector2(0, 1);
            n.AnchorMax = new Vector2(1, 1);
            n.Pivot = new Vector2(0.5f, 1);
            n.SizeDelta = new Vector2(0, 0);
        });
    }

    private void SetOffset(float y)
    {
        var clamped = Math.Clamp(y, 0, ScrollRange);
        var p = Content.AnchoredPosition;
        if (p.Y != clamped) Content.AnchoredPosition = new Vector2(p.X, clamped);
        Report();
    }

    private void Report()
    {
        var n = NormalizedPosition;
        if (n == _lastReported) return;
        _lastReported = n;
        ValueChanged?.Invoke(n);
    }

    protected internal override void Update()
    {
        if (!_dragging && _velocity != 0)
        {
            var dt = Time.UnscaledDeltaTime;
            SetOffset(Offset + _velocity * dt);
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(_velocity) < 1f || Offset <= 0 || Offset >= ScrollRange) _velocity = 0;
        }
        else if (Offset > ScrollRange || Offset < 0)
        {
            SetOffset(Offset); // the content shrank: stay inside the ends
        }
    }

    protected internal override void OnDisable()
    {
        Node.World?.Router.ReleasePress(this);
        _dragging = false;
        _velocity = 0;
    }

    bool IDragHandler.OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = 0;
        return true;
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        SetOffset(Offset + e.Delta.Y);
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0) _velocity = (_velocity + e.Delta.Y / dt) * 0.5f;
    }

    void IDragHandler.OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        if (!Inertia) _velocity = 0;
    }

    bool IScrollHandler.OnScroll(PointerEventData e)
    {
        _velocity = 0;
        SetOffset(Offset + e.ScrollDelta * ScrollSensitivity);
        return true;
    }

    /// <summary>Moves the content so the given child of it sits inside the viewport.</summary>
    public void ScrollIntoView(Node item)
    {
        var (min, max) = item.LocalRect;
        var top = -(item.LocalPosition.Y + max.Y);       // distance from the content's top down to the item's top
        var bottom = -(item.LocalPosition.Y + min.Y);
        var view = Viewport.Size.Y;
        if (top < Offset) SetOffset(top);
        else if (bottom > Offset + view) SetOffset(bottom - view);
    }
}
