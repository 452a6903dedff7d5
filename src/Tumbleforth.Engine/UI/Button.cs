using System.Numerics;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.UI;

/// <summary>
/// A clickable control. The pointer presses it when it is the topmost hit (or a child of it is);
/// a release over it while still pressed is a click. Not interactable: it still blocks the
/// pointer (nothing behind it reacts) but neither presses nor clicks; a click on it raises
/// <see cref="RefusedClick"/> instead, so the game can say why nothing happened.
/// </summary>
public sealed class Button : Component, IPointerHandler
{
    private Vector2 _restScale;
    private bool _scaled;

    public event Action? Click;
    public event Action? Pressed;

    /// <summary>Raised when a press ends, clicked or not.</summary>
    public event Action? Released;

    /// <summary>Raised when the button is clicked while it is not interactable.</summary>
    public event Action? RefusedClick;

    public bool Interactable { get; set; } = true;

    /// <summary>True between press and release.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Scale applied while pressed, for feedback (1: none).</summary>
    public float PressScale { get; set; } = 0.94f;

    /// <summary>
    /// Lets go the second click of a double click when the button showed only after the first:
    /// that click opened the page this button is on, and the second one was meant for the same
    /// control, not for whatever of the new page now lies under the pointer (its close or buy button).
    /// </summary>
    public bool IgnoresClickThatOpenedIt { get; set; }

    private double _shownAt = double.NegativeInfinity;

    protected internal override void OnEnable() => _shownAt = Time.RealtimeSinceStartup;

    public void RemoveAllListeners()
    {
        Click = null;
        Pressed = null;
        Released = null;
        RefusedClick = null;
    }

    /// <summary>Raises the click as the input path does (used by the pointer dispatcher).</summary>
    public void RaiseClick()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Click?.Invoke();
    }

    /// <summary>Says the button refused, as a click on it does while it is not interactable (a key standing for that click).</summary>
    public void RaiseRefusedClick()
    {
        if (Interactable || !IsActiveAndEnabled) return;
        RefusedClick?.Invoke();
    }

    public void RaisePressed()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Pressed?.Invoke();
    }

    bool IPointerHandler.OnPointerDown(PointerEventData e)
    {
        if (!Interactable) return true;
        IsPressed = true;
        if (PressScale != 1f && !_scaled)
        {
            _restScale = Node.Scale;
            Node.Scale = _restScale * PressScale;
            _scaled = true;
        }
        RaisePressed();
        return true;
    }

    void IPointerHandler.OnPointerUp(PointerEventData e) => EndPress();

    void IPointerHandler.OnPointerClick(PointerEventData e)
    {
        if (IgnoresClickThatOpenedIt && e.SecondClick && _shownAt >= e.LastClickTime) return;
        // The second click of a double click belongs to the control that took the first: a button
        // already there then, which that click uncovered (a panel's cross closing it over a floor),
        // is not pressed by it. (One that has appeared since is the page's next step, and opts out
        // with IgnoresClickThatOpenedIt.)
        if (e.SecondClick && e.LastClicked is { } first && first != this && _shownAt < e.LastClickTime) return;
        if (!Interactable)
        {
            if (IsActiveAndEnabled) RefusedClick?.Invoke();
            return;
        }
        RaiseClick();
    }

    void IPointerHandler.OnPointerCancel(PointerEventData e) => EndPress();

    private void EndPress()
    {
        var was = IsPressed;
        IsPressed = false;
        if (_scaled)
        {
            _scaled = false;
            Node.Scale = _restScale;
        }
        if (was) Released?.Invoke();
    }

    protected internal override void OnDisable()
    {
        Node.World?.Router.ReleasePress(this);
        EndPress();
    }
}
