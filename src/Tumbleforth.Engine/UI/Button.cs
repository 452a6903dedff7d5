using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.UI;

/// <summary>
/// A clickable control. The pointer presses it when it is the topmost hit; a release over it
/// while still pressed is a click. Not interactable: it shows dimmed and ignores the pointer.
/// </summary>
public sealed class Button : Component
{
    public event Action? Click;
    public event Action? Pressed;

    public bool Interactable { get; set; } = true;

    /// <summary>True between press and release.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Scale applied while pressed, for feedback.</summary>
    public float PressScale { get; set; } = 0.94f;

    public void RemoveAllListeners()
    {
        Click = null;
        Pressed = null;
    }

    /// <summary>Raises the click as the input path does (used by the pointer dispatcher).</summary>
    public void RaiseClick()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Click?.Invoke();
    }

    public void RaisePressed()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Pressed?.Invoke();
    }
}
