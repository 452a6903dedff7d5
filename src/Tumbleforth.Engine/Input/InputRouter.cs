using System.Numerics;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Input;

/// <summary>
/// Delivers one frame of input to the scene: presses, releases and clicks to the control under
/// the pointer, drags and wheel scrolls to the scroll view under it, text and editing keys to the
/// focused input, Back to the back-handler chain and other keys to the uncovered key handlers.
/// Allocation-free per event.
/// </summary>
public sealed partial class InputRouter
{
    private readonly World _world;
    private readonly PointerEventData _data = new();
    private readonly Dictionary<Key, IFocusable> _keyTargets = new();

    private IPointerHandler? _press;
    private Scene.Component? _pressComponent;
    private IDragHandler? _drag;
    private bool _held;
    private bool _dragProbed;
    private Vector2 _last;

    internal InputRouter(World world) => _world = world;

    /// <summary>Pointer movement (canvas units) after which a press may become a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Real seconds within which a press at the place of the last click is the second click of a double click.</summary>
    public const double DoubleClickSeconds = 0.5;

    /// <summary>Canvas units the second press of a double click may lie from the first click.</summary>
    public const float DoubleClickDistance = 8f;

    private double _lastClickTime = double.NegativeInfinity;
    private Vector2 _lastClickAt;
    private Component? _lastClicked;

    /// <summary>The control holding the keyboard focus, if any.</summary>
    public IFocusable? Focused { get; private set; }

    /// <summary>Keys nobody took (after the focused input, the back chain for Back, and the key handlers).</summary>
    public event Action<Key>? KeyUnhandled;

    /// <summary>The component that took the current press, while the pointer is held.</summary>
    public IPointerHandler? Pressed => _press;

    public Node? HitTestAt(Vector2 point) => HitTest.Topmost(_world, point);

    internal void Deliver(IReadOnlyList<InputEvent> events)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputKind.PointerDown: PointerDown(e.Position); break;
                case InputKind.PointerMove: PointerMove(e.Position); break;
                case InputKind.PointerUp: PointerUp(e.Position); break;
                case InputKind.PointerCancel: PointerCancel(); break;
                case InputKind.Scroll: Scroll(e.Position, e.Scroll); break;
                case InputKind.KeyDown: KeyDown(e.Key); break;
                case InputKind.KeyUp: KeyUp(e.Key); break;
                case InputKind.Text: Focused?.OnText(e.Char); break;
            }
        }
    }

    private void PointerDown(Vector2 p)
    {
        // A press while one is still held means its release was lost (the window system never
        // sent it): the old press ends without a click, since nobody released it on its button.
        if (_held) PointerCancel();
        _held = true;
        _dragProbed = false;
        _drag = null;
        _last = p;
        var hit = HitTest.Topmost(_world, p);
        _data.Position = p;
        _data.PressPosition = p;
        _data.Delta = Vector2.Zero;
        _data.ScrollDelta = 0;
        _data.Hit = hit;
        _data.PressHit = hit;
        _data.Dragging = false;
        _data.LastClickTime = _lastClickTime;
        _data.LastClicked = _lastClicked;
        _data.SecondClick = _world.Time.RealtimeSinceStartup - _lastClickTime <= DoubleClickSeconds && Vector2.Distance(p, _lastClickAt) <= DoubleClickDistance;

        SetFocus(FindFocusable(hit));
        _press = null;
        _pressComponent = null;
        for (var n = hit; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IPointerHandler h && comps[i].IsActiveAndEnabled && h.OnPointerDown(_data))
                {
                    _press = h;
                    _pressComponent = comps[i];
                    return;
                }
            }
        }
    }

    private void PointerMove(Vector2 p)
    {
        var delta = p - _last;
        _last = p;
        if (!_held) return;
        _data.Position = p;
        _data.Delta = delta;
        if (_drag == null && !_dragProbed && Vector2.Distance(p, _data.PressPosition) >= DragThreshold)
        {
            _dragProbed = true;
            _data.Dragging = true;
            _drag = FindDrag(_data.PressHit);
            if (_drag != null) CancelPress();
            else _data.Dragging = false;
        }
        if (_drag != null) _drag.OnDrag(_data);
    }

    private void PointerUp(Vector2 p)
    {
        if (!_held) return;
        if (p != _last) PointerMove(p);
        _held = false;
        _data.Position = p;
        _data.Delta = Vector2.Zero;
        if (EndDrag()) return;
        var press = _press;
        var comp = _pressComponent;
        _press = null;
        _pressComponent = null;
        if (press == null || comp == null) return;
        var hit = HitTest.Topmost(_world, p);
        _data.Hit = hit;
        press.OnPointerUp(_data);
        // A button shrinks while held; a release near its edge is judged on the button at rest
        // (as the player saw it when pressing), or a tap on its rim would be lost.
        if (!HitTest.IsSelfOrBelow(hit, comp.Node)) hit = HitTest.Topmost(_world, p);
        if (comp.IsActiveAndEnabled && !comp.IsDestroyed && HitTest.IsSelfOrBelow(hit, comp.Node))
        {
            (_lastClickTime, _lastClickAt, _lastClicked) = (_world.Time.RealtimeSinceStartup, p, comp);
            press.OnPointerClick(_data);
        }
    }

    /// <summary>Ends the held press or drag where it is, never with a click.</summary>
    private void PointerCancel()
    {
        if (!_held) return;
        _held = false;
        _data.Delta = Vector2.Zero;
        EndDrag();
        CancelPress();
    }

    /// <summary>Ends the drag under way, if there is one.</summary>
    private bool EndDrag()
    {
        if (_drag == null) return false;
        var drag = _drag;
        _drag = null;
        drag.OnEndDrag(_data);
        _data.Dragging = false;
        return true;
    }

    private void CancelPress()
    {
        var press = _press;
        _press = null;
        _pressComponent = null;
        press?.OnPointerCancel(_data);
    }

    private IDragHandler? FindDrag(Node? from)
    {
        for (var n = from; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IDragHandler d && comps[i].IsActiveAndEnabled && d.OnBeginDrag(_data)) return d;
            }
        }
        return null;
    }

    private void Scroll(Vector2 p, float amount)
    {
        var hit = HitTest.Topmost(_world, p);
        _data.Position = p;
        _data.ScrollDelta = amount;
        _data.Hit = hit;
        for (var n = hit; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IScrollHandler s && comps[i].IsActiveAndEnabled && s.OnScroll(_data)) return;
            }
        }
    }

    private static IFocusable? FindFocusable(Node? from)
    {
        for (var n = from; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IFocusable f && comps[i].IsActiveAndEnabled) return f.CanFocus ? f : null;
            }
        }
        return null;
    }

    /// <summary>Moves the keyboard focus; the old holder hears OnBlur first (text inputs end their edit there).</summary>
    public void SetFocus(IFocusable? target)
    {
        if (ReferenceEquals(Focused, target)) return;
        var old = Focused;
        Focused = target;
        old?.OnBlur();
        if (ReferenceEquals(Focused, target)) target?.OnFocus();
    }

    /// <summary>Drops the focus when it is held by the given control (it was switched off or destroyed).</summary>
    public void ReleaseFocus(IFocusable control)
    {
        if (ReferenceEquals(Focused, control)) SetFocus(null);
    }

    /// <summary>Forgets a press or drag held by a control that went away, so it never clicks or drags later.</summary>
    public void ReleasePress(object control)
    {
        if (ReferenceEquals(_press, control)) CancelPress();
        if (ReferenceEquals(_drag, control)) { _drag = null; _data.Dragging = false; }
    }

    private void KeyDown(Key key)
    {
        var focused = Focused;
        if (focused != null && focused.OnKey(key, true))
        {
            _keyTargets[key] = focused; // its key-up goes there even if the focus moved meanwhile
            return;
        }
        // Without a field to select in, Shift+Home is Home (the factory's top).
        key = key.WithoutShift();
        if (key == Key.Back && Back()) return;
        if (key != Key.Back && DeliverToKeyHandlers(key)) return;
        KeyUnhandled?.Invoke(key);
    }

    private void KeyUp(Key key)
    {
        if (_keyTargets.Remove(key, out var target)) target.OnKey(key, false);
    }
}
