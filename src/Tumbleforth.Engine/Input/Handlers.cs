namespace Tumbleforth.Engine.Input;

/// <summary>
/// A control that reacts to presses. Events start at the topmost node under the pointer and
/// bubble up through its parents until a handler returns true. The handler that took the press
/// gets the release, and a click when the release is over its own node (or a child of it).
/// </summary>
public interface IPointerHandler
{
    bool OnPointerDown(PointerEventData e);
    void OnPointerUp(PointerEventData e) { }
    void OnPointerClick(PointerEventData e) { }

    /// <summary>The press ended without a click: a drag took over or the control went away.</summary>
    void OnPointerCancel(PointerEventData e) { }
}

/// <summary>A control that follows a held pointer once it moved past the drag threshold (scroll views).</summary>
public interface IDragHandler
{
    bool OnBeginDrag(PointerEventData e);
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e);
}

/// <summary>A control that takes mouse-wheel scrolling under the pointer.</summary>
public interface IScrollHandler
{
    bool OnScroll(PointerEventData e);
}

/// <summary>A control that can hold the keyboard focus (text inputs): typed text and editing keys go to it.</summary>
public interface IFocusable
{
    /// <summary>False while the control refuses the focus (not interactable).</summary>
    bool CanFocus => true;

    void OnFocus();
    void OnBlur();

    /// <summary>A key went down (down true) or up; return true from a key-down to take that key.</summary>
    bool OnKey(Key key, bool down);
    void OnText(char c);
}
