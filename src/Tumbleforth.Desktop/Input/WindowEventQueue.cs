namespace Tumbleforth.Desktop.Input;

/// <summary>
/// The window's events in the order they arrived, kept until the next frame reads them. A
/// preallocated array, so recording allocates nothing; runs of pointer moves collapse into
/// the latest and runs of wheel turns at one place into their sum, so a full array only ever
/// drops moves first.
/// </summary>
public sealed class WindowEventQueue
{
    public const int Capacity = 512;
    private readonly WindowEvent[] _events = new WindowEvent[Capacity];
    private int _count;

    /// <summary>Where the pointer was when the last event arrived, in window pixels (NaN when not yet known).</summary>
    public float PointerX { get; private set; } = float.NaN;
    public float PointerY { get; private set; } = float.NaN;

    /// <summary>Events refused because the array was full (nothing read it for a long time).</summary>
    public long Dropped { get; private set; }

    public int Count => _count;

    public void Move(float x, float y)
    {
        PointerX = x;
        PointerY = y;
        if (_count > 0 && _events[_count - 1].Kind == WindowEventKind.Move)
        {
            _events[_count - 1] = new WindowEvent(WindowEventKind.Move, x, y);
            return;
        }
        Add(new WindowEvent(WindowEventKind.Move, x, y));
    }

    public void Button(int button, bool down) => Add(new WindowEvent(down ? WindowEventKind.ButtonDown : WindowEventKind.ButtonUp, PointerX, PointerY, button));

    public void Key(int key, WindowEventKind kind) => Add(new WindowEvent(kind, PointerX, PointerY, key));

    /// <summary>
    /// A key as the window reported it with its modifiers: a chord a text field knows (Shift+Tab,
    /// Shift+arrows, Home or End, Ctrl+A/C/X) goes as that chord instead of the plain key; Ctrl+V
    /// types no character, so the paste follows the key as an event of its own.
    /// </summary>
    public void Key(int key, WindowEventKind kind, bool shift, bool control)
    {
        if (kind != WindowEventKind.KeyUp)
        {
            if (key == (int)Raylib_cs.KeyboardKey.Tab && shift)
            {
                BackTab();
                return;
            }
            if (KeyChord.Of(key, shift, control) is var chord and not Engine.Input.Key.None)
            {
                Shortcut(chord);
                return;
            }
        }
        Key(key, kind);
        if (key == (int)Raylib_cs.KeyboardKey.V && control && kind != WindowEventKind.KeyUp) Paste();
    }

    /// <summary>A turn of the wheel; every notch counts, however many come within one frame.</summary>
    public void Wheel(float notches)
    {
        if (_count > 0 && _events[_count - 1] is { Kind: WindowEventKind.Wheel } last && SamePlace(last))
        {
            _events[_count - 1] = last with { Notches = last.Notches + notches };
            return;
        }
        Add(new WindowEvent(WindowEventKind.Wheel, PointerX, PointerY, Notches: notches));
    }

    private bool SamePlace(in WindowEvent e) => e.X.Equals(PointerX) && e.Y.Equals(PointerY);

    /// <summary>Shift+Tab (or its repeat).</summary>
    public void BackTab() => Add(new WindowEvent(WindowEventKind.BackTab, PointerX, PointerY));

    /// <summary>Ctrl+V (or its repeat).</summary>
    public void Paste() => Add(new WindowEvent(WindowEventKind.Paste, PointerX, PointerY));

    /// <summary>The window lost the focus: a press in progress is cancelled, not clicked by the release made up after it.</summary>
    public void FocusLost() => Add(new WindowEvent(WindowEventKind.FocusLost, PointerX, PointerY));

    /// <summary>A key chord the game knows by its own name (Shift+Left, Ctrl+C, ...).</summary>
    public void Shortcut(Engine.Input.Key key) => Add(new WindowEvent(WindowEventKind.Shortcut, PointerX, PointerY, (int)key));

    public void Char(int codePoint) => Add(new WindowEvent(WindowEventKind.Char, PointerX, PointerY, codePoint));

    public WindowEvent this[int index] => _events[index];

    /// <summary>Forgets what was read (or never will be, as while minimised).</summary>
    public void Clear()
    {
        _count = 0;
    }

    private void Add(in WindowEvent e)
    {
        if (_count == Capacity)
        {
            Dropped++;
            return;
        }
        _events[_count] = e;
        _count++;
    }
}
