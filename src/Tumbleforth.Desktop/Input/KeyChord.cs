using Raylib_cs;
using Tumbleforth.Engine.Input;

namespace Tumbleforth.Desktop.Input;

/// <summary>The chords of a desktop text field: Shift with the arrows, Home or End selects; Ctrl+A, Ctrl+C, Ctrl+X.</summary>
internal static class KeyChord
{
    /// <summary>The game's key for a raylib key held with Shift and/or Ctrl; None when it is no chord.</summary>
    public static Key Of(int raylibKey, bool shift, bool control)
    {
        if (control)
        {
            return (KeyboardKey)raylibKey switch
            {
                KeyboardKey.A => Key.SelectAll,
                KeyboardKey.C => Key.Copy,
                KeyboardKey.X => Key.Cut,
                _ => Key.None,
            };
        }
        if (!shift) return Key.None;
        return (KeyboardKey)raylibKey switch
        {
            KeyboardKey.Left => Key.SelectLeft,
            KeyboardKey.Right => Key.SelectRight,
            KeyboardKey.Home => Key.SelectHome,
            KeyboardKey.End => Key.SelectEnd,
            _ => Key.None,
        };
    }
}
