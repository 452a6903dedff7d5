namespace Tumbleforth.Desktop.Input;

public enum WindowEventKind : byte { Move, ButtonDown, ButtonUp, KeyDown, KeyRepeat, KeyUp, Char, Wheel, Paste, BackTab, FocusLost, Shortcut }

/// <summary>
/// One event as the window system reported it: the pointer in window pixels (NaN before the
/// pointer was first seen), the mouse button or raylib key code, a typed code point, or the
/// wheel's turn in notches (positive away from the user, as the window system counts it), or for
/// a Shortcut the game's key (a chord with Shift or Ctrl) as a number.
/// </summary>
public readonly record struct WindowEvent(WindowEventKind Kind, float X, float Y, int Code = 0, float Notches = 0);
