namespace Tumbleforth.Desktop.Input;

public enum WindowEventKind : byte { Move, ButtonDown, ButtonUp, KeyDown, KeyRepeat, KeyUp, Char }

/// <summary>
/// One event as the window system reported it: the pointer in window pixels (NaN before the
/// pointer was first seen), the mouse button or raylib key code, or a typed code point.
/// </summary>
public readonly record struct WindowEvent(WindowEventKind Kind, float X, float Y, int Code = 0);
