using System.Numerics;

namespace Tumbleforth.Engine.Input;

public enum InputKind { PointerDown, PointerMove, PointerUp, PointerCancel, Scroll, KeyDown, KeyUp, Text }

/// <summary>Keys the game understands; the host maps its own keys onto these.</summary>
public enum Key
{
    None, Back, Enter, Backspace, Delete, Left, Right, Home, End, Tab, F3,
    Up, Down, PageUp, PageDown, Space, F1, U, Digit1, Digit2, Digit3, Digit4,

    /// <summary>Paste (Ctrl+V): the clipboard's text into the focused field.</summary>
    Paste,

    /// <summary>Shift+Tab: the previous field.</summary>
    BackTab,

    /// <summary>Shift+Left / Shift+Right / Shift+Home / Shift+End: the caret moves and the selection follows it.</summary>
    SelectLeft, SelectRight, SelectHome, SelectEnd,

    /// <summary>Ctrl+A, Ctrl+C, Ctrl+X in a text field.</summary>
    SelectAll, Copy, Cut,
}

public static class KeyChords
{
    /// <summary>The key a chord stands for where nothing selects: Shift+Home is Home to the factory.</summary>
    public static Key WithoutShift(this Key key) => key switch
    {
        Key.SelectLeft => Key.Left,
        Key.SelectRight => Key.Right,
        Key.SelectHome => Key.Home,
        Key.SelectEnd => Key.End,
        _ => key,
    };
}

/// <summary>One input event in canvas units (origin at the canvas centre, y up).</summary>
public readonly record struct InputEvent(InputKind Kind, Vector2 Position, float Scroll = 0, Key Key = Key.None, char Char = '\0');

/// <summary>
/// Input the host collected since the last frame. The host (window, headless tests) only
/// enqueues; the world delivers the events to the scene at the start of the next frame.
/// </summary>
public sealed class InputQueue
{
    private readonly List<InputEvent> _pending = new();
    private readonly List<InputEvent> _delivering = new();

    /// <summary>Last known pointer position in canvas units.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    public void PointerDown(Vector2 p) => Add(new InputEvent(InputKind.PointerDown, p));
    public void PointerMove(Vector2 p) => Add(new InputEvent(InputKind.PointerMove, p));
    public void PointerUp(Vector2 p) => Add(new InputEvent(InputKind.PointerUp, p));

    /// <summary>
    /// The press in progress ends without a click wherever the pointer is: the window lost the
    /// focus or the pointer while it was held, so its release (if one comes) says nothing.
    /// </summary>
    public void PointerCancel() => Add(new InputEvent(InputKind.PointerCancel, PointerPosition));

    /// <summary>
    /// Wheel scroll at a point, in canvas units; positive moves the content up, showing what lies
    /// further down (a wheel turned towards the user, which raylib reports as negative).
    /// </summary>
    public void Scroll(Vector2 p, float amount) => Add(new InputEvent(InputKind.Scroll, p, amount));

    /// <summary>
    /// Canvas units one notch of a mouse wheel scrolls: about three lines of a desktop list, a
    /// fifth of a floor of the factory.
    /// </summary>
    public const float WheelNotch = 56f;

    /// <summary>Mouse-wheel notches at a point (positive shows what lies further down); fractions come from smooth wheels and touchpads.</summary>
    public void Wheel(Vector2 p, float notches) => Scroll(p, notches * WheelNotch);
    public void KeyDown(Key key) => Add(new InputEvent(InputKind.KeyDown, PointerPosition, Key: key));
    public void KeyUp(Key key) => Add(new InputEvent(InputKind.KeyUp, PointerPosition, Key: key));
    public void Text(char c) => Add(new InputEvent(InputKind.Text, PointerPosition, Char: c));

    private void Add(InputEvent e)
    {
        lock (_pending) _pending.Add(e);
        if (e.Kind is InputKind.PointerDown or InputKind.PointerMove or InputKind.PointerUp) PointerPosition = e.Position;
        if (e.Kind == InputKind.PointerDown) PointerHeld = true;
        if (e.Kind is InputKind.PointerUp or InputKind.PointerCancel) PointerHeld = false;
    }

    /// <summary>Hands the events of this frame to the dispatcher, oldest first; the list is reused.</summary>
    public IReadOnlyList<InputEvent> TakeFrame()
    {
        _delivering.Clear();
        lock (_pending)
        {
            _delivering.AddRange(_pending);
            _pending.Clear();
        }
        return _delivering;
    }
}
