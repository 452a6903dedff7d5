using System.Numerics;
using Raylib_cs;
using Tumbleforth.Desktop.Rendering;
using Tumbleforth.Engine.Input;

namespace Tumbleforth.Desktop.Input;

/// <summary>
/// Turns the window's mouse and keyboard input into the engine's input events: the mouse acts
/// as a finger (press, move while anywhere, release) in canvas units, the wheel scrolls at
/// the pointer, typed characters, editing keys and Ctrl+V reach the focused input, Esc is "back".
/// </summary>
internal sealed class InputPump
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    [
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Escape, Key.Back),
        (KeyboardKey.F3, Key.F3),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.F1, Key.F1),
        (KeyboardKey.U, Key.U),
        (KeyboardKey.One, Key.Digit1),
        (KeyboardKey.Two, Key.Digit2),
        (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4),
        (KeyboardKey.Kp1, Key.Digit1),
        (KeyboardKey.Kp2, Key.Digit2),
        (KeyboardKey.Kp3, Key.Digit3),
        (KeyboardKey.Kp4, Key.Digit4),
    ];

    /// <summary>Ctrl with a letter: keys that type no character then.</summary>
    private static readonly (KeyboardKey Raylib, Key Game)[] ControlKeys =
    [
        (KeyboardKey.V, Key.Paste),
        (KeyboardKey.A, Key.SelectAll),
        (KeyboardKey.C, Key.Copy),
        (KeyboardKey.X, Key.Cut),
    ];

    private Vector2 _lastMouse = new(float.NaN);

    /// <summary>Set when F11 was pressed this frame; the host toggles fullscreen.</summary>
    public bool FullscreenToggled { get; private set; }

    /// <summary>
    /// Hands this frame's input to the queue: every event the window reported since the last
    /// frame, in order, when the window's callbacks are hooked; otherwise the polled state.
    /// </summary>
    public void Poll(InputQueue queue, in Viewport viewport)
    {
        var mouse = Raylib.GetMousePosition();
        var p = viewport.ToCanvas(mouse);
        if (GlfwEventHooks.Installed)
        {
            FeedPolled(GlfwEventHooks.Events, queue, viewport, mouse);
            GlfwEventHooks.Events.Clear();
            return;
        }
        if (!TakePoll())
        {
            // Nothing drawn yet: the pointer's place is kept, what was pressed is not.
            if (mouse != _lastMouse)
            {
                _lastMouse = mouse;
                queue.PointerMove(p);
            }
            return;
        }
        PollState(queue, mouse, p);
        // The polled wheel is only the frame's last turn: quick notches are lost without the hooks.
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) queue.Wheel(p, -wheel);
    }

    /// <summary>
    /// The polls of the window before its first step: a press or a key then was aimed at a
    /// window that showed nothing yet, and would act on whatever the first frame puts there (the
    /// welcome's START, unseen). What came while the first frame was drawn goes with
    /// <see cref="FirstFrameShown"/>.
    /// </summary>
    public const int UnseenPolls = 1;

    private int _polls;

    /// <summary>Counts a poll of the window; whether its input came once a frame was shown.</summary>
    private bool TakePoll()
    {
        if (_polls >= UnseenPolls) return true;
        _polls++;
        return false;
    }

    /// <summary>
    /// One poll's events, as <see cref="Feed"/> hands them on, except that the presses, keys,
    /// characters and wheel turns of the first <see cref="UnseenPolls"/> polls are dropped
    /// (only the pointer's moves are kept).
    /// </summary>
    public void FeedPolled(WindowEventQueue events, InputQueue queue, in Viewport viewport, Vector2 mouse) =>
        Feed(events, queue, viewport, mouse, shown: TakePoll());

    /// <summary>
    /// Called as soon as the first frame is on the screen: takes in what the window reported
    /// while that frame was drawn (a few hundred milliseconds of an empty window) and drops it
    /// but the pointer's moves, so that only input made once the picture showed reaches the game.
    /// </summary>
    public void FirstFrameShown(InputQueue queue, in Viewport viewport)
    {
        Raylib.PollInputEvents();
        // Without the hooks raylib's own states are left: a key or button held from then is no
        // press at the next poll, and what it queued is cleared by that poll.
        if (!GlfwEventHooks.Installed) return;
        DropUnseen(GlfwEventHooks.Events, queue, viewport, Raylib.GetMousePosition());
        GlfwEventHooks.Events.Clear();
    }

    /// <summary>Events that came before anything was on the screen: only the pointer's moves are taken.</summary>
    public void DropUnseen(WindowEventQueue events, InputQueue queue, in Viewport viewport, Vector2 mouse) =>
        Feed(events, queue, viewport, mouse, shown: false);

    /// <summary>
    /// Turns the window's events into the engine's, in the order they came; a press and release
    /// in one frame both arrive. <paramref name="mouse"/> stands in for a pointer not yet seen.
    /// Before anything was <paramref name="shown"/>, only the pointer's moves are taken.
    /// </summary>
    public void Feed(WindowEventQueue events, InputQueue queue, in Viewport viewport, Vector2 mouse, bool shown = true)
    {
        FullscreenToggled = false;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var at = float.IsNaN(e.X) ? mouse : new Vector2(e.X, e.Y);
            if (!shown && e.Kind != WindowEventKind.Move) continue;
            switch (e.Kind)
            {
                case WindowEventKind.Move:
                    if (at != _lastMouse)
                    {
                        _lastMouse = at;
                        queue.PointerMove(viewport.ToCanvas(at));
                    }
                    break;
                case WindowEventKind.ButtonDown when e.Code == (int)MouseButton.Left:
                    queue.PointerDown(viewport.ToCanvas(at));
                    break;
                case WindowEventKind.ButtonUp when e.Code == (int)MouseButton.Left:
                    queue.PointerUp(viewport.ToCanvas(at));
                    break;
                case WindowEventKind.KeyDown or WindowEventKind.KeyRepeat:
                    if (e.Kind == WindowEventKind.KeyDown && e.Code == (int)KeyboardKey.F11) FullscreenToggled = true;
                    if (GameKey(e.Code) is var down and not Key.None) queue.KeyDown(down);
                    break;
                case WindowEventKind.KeyUp:
                    if (GameKey(e.Code) is var up and not Key.None) queue.KeyUp(up);
                    break;
                case WindowEventKind.Char:
                    Text(queue, e.Code);
                    break;
                case WindowEventKind.BackTab:
                    queue.KeyDown(Key.BackTab);
                    queue.KeyUp(Key.BackTab);
                    break;
                case WindowEventKind.Paste:
                    queue.KeyDown(Key.Paste);
                    queue.KeyUp(Key.Paste);
                    break;
                case WindowEventKind.Shortcut:
                    queue.KeyDown((Key)e.Code);
                    queue.KeyUp((Key)e.Code);
                    break;
                case WindowEventKind.FocusLost:
                    if (queue.PointerHeld) queue.PointerCancel();
                    break;
                case WindowEventKind.Wheel:
                    // In notches (the queue sets how far one goes); rolling the wheel towards you
                    // moves the content up, as with a page.
                    queue.Wheel(viewport.ToCanvas(at), -e.Notches);
                    break;
            }
        }
    }

    private bool _wasFocused = true;

    private void PollState(InputQueue queue, Vector2 mouse, Vector2 p)
    {
        // The release GLFW makes up when the focus goes is no click (see GlfwEventHooks.OnFocus).
        var focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused && queue.PointerHeld) queue.PointerCancel();
        _wasFocused = focused;
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            queue.PointerMove(p);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) queue.PointerDown(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) queue.PointerUp(p);
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) Text(queue, cp);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        foreach (var (raylibKey, key) in Keys)
        {
            var chord = KeyChord.Of((int)raylibKey, shift, control);
            var game = chord != Key.None ? chord : shift && key == Key.Tab ? Key.BackTab : key;
            if (Raylib.IsKeyPressed(raylibKey) || Raylib.IsKeyPressedRepeat(raylibKey)) queue.KeyDown(game);
            if (Raylib.IsKeyReleased(raylibKey)) queue.KeyUp(game);
        }
        foreach (var (raylibKey, key) in ControlKeys)
        {
            if (control && (Raylib.IsKeyPressed(raylibKey) || Raylib.IsKeyPressedRepeat(raylibKey)))
            {
                queue.KeyDown(key);
                queue.KeyUp(key);
            }
        }
        FullscreenToggled = Raylib.IsKeyPressed(KeyboardKey.F11);
    }

    private static Key GameKey(int raylibKey)
    {
        foreach (var (r, key) in Keys)
            if ((int)r == raylibKey) return key;
        return Key.None;
    }

    /// <summary>A typed character; control characters and code points that are no characters are dropped.</summary>
    private static void Text(InputQueue queue, int cp)
    {
        if (cp < 32 || cp == 127 || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) return;
        if (cp <= 0xFFFF) queue.Text((char)cp);
        else
        {
            var v = cp - 0x10000;
            queue.Text((char)(0xD800 + (v >> 10)));
            queue.Text((char)(0xDC00 + (v & 0x3FF)));
        }
    }
}
