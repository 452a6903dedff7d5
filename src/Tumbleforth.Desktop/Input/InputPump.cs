using System.Numerics;
using Raylib_cs;
using Tumbleforth.Desktop.Rendering;
using Tumbleforth.Engine.Input;

namespace Tumbleforth.Desktop.Input;

/// <summary>
/// Turns this frame's mouse and keyboard state into the engine's input events: the mouse acts
/// as a finger (press, move while anywhere, release) in canvas units, the wheel scrolls at
/// the pointer, typed characters and editing keys reach the focused input, Esc is "back".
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

    private Vector2 _lastMouse = new(float.NaN);

    /// <summary>Set when F11 was pressed this frame; the host toggles fullscreen.</summary>
    public bool FullscreenToggled { get; private set; }

    public void Poll(InputQueue queue, in Viewport viewport)
    {
        var mouse = Raylib.GetMousePosition();
        var p = viewport.ToCanvas(mouse);
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            queue.PointerMove(p);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) queue.PointerDown(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) queue.PointerUp(p);
        var wheel = Raylib.GetMouseWheelMove();
        // In wheel notches (the scroll view sets how far a notch goes); rolling the wheel towards
        // you moves the content up, as with a page.
        if (wheel != 0) queue.Scroll(p, -wheel);

        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 32 || cp == 127 || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) continue;
            if (cp <= 0xFFFF) queue.Text((char)cp);
            else
            {
                var v = cp - 0x10000;
                queue.Text((char)(0xD800 + (v >> 10)));
                queue.Text((char)(0xDC00 + (v & 0x3FF)));
            }
        }

        foreach (var (raylibKey, key) in Keys)
        {
            if (Raylib.IsKeyPressed(raylibKey) || Raylib.IsKeyPressedRepeat(raylibKey)) queue.KeyDown(key);
            if (Raylib.IsKeyReleased(raylibKey)) queue.KeyUp(key);
        }
        FullscreenToggled = Raylib.IsKeyPressed(KeyboardKey.F11);
    }
}
