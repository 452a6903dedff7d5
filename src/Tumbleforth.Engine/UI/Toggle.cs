/*
 * Holds one boolean and mirrors it in the active state of a child node. A click on an interactable
 * switch assigns IsOn, which stores and shows the new value through SetIsOnWithoutNotify and only
 * then raises ValueChanged, so listeners already read the new state.
 */
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.UI;

/// <summary>
/// An on/off switch: a click flips it. Its "Checkmark" child (built when missing) is shown
/// while it is on.
/// </summary>
public sealed class Toggle : Component, IPointerHandler
{
    private bool _isOn;

    public event Action<bool>? ValueChanged;

    public bool Interactable { get; set; } = true;

    public Node Checkmark { get; private set; } = null!;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            // Assigning the current value ends here, so a listener that writes the same value back
            // starts no loop.
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        // Before Awake there is no Checkmark: the value is only stored, and Awake shows it later.
        Checkmark?.SetActive(value);
    }

    protected internal override void Awake()
    {
        Checkmark = ControlParts.Child(Node, "Checkmark", n =>
        {
            n.Stretch(6, 6, 6, 6);
            var p = n.AddComponent<Picture>();
            p.Color = new Graphics.Color(0.2f, 0.7f, 0.35f);
            p.CornerRadius = 4;
            p.RaycastTarget = false;
        });
        Checkmark.SetActive(_isOn);
    }

    bool IPointerHandler.OnPointerDown(PointerEventData e) => true;

    void IPointerHandler.OnPointerClick(PointerEventData e)
    {
        if (Interactable) IsOn = !IsOn;
    }

    protected internal override void OnDisable() => Node.World?.Router.ReleasePress(this);
}
