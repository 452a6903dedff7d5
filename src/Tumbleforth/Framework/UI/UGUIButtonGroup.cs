/*
 * Selection lives only in the pictures' sprites: a click resets the whole list, then marks the
 * clicked button.
 */
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Framework.UI;

/// <summary>Keeps one button of a group shown as selected: a click selects it.</summary>
public sealed class UGUIButtonGroup : Component
{
    public List<Button> buttons = new();
    public Sprite? selectedSprite;
    public Sprite? notSelectedSprite;

    protected override void Start()
    {
        // Buttons added to the list after this loop get no click handler, and nothing is selected
        // yet.
        foreach (var button in buttons)
        {
            var target = button;
            button.Click += () => SelectedButton(target);
        }
    }

    public void SelectedButton(Button target)
    {
        foreach (var b in buttons)
        {
            var image = b.GetComponent<Picture>();
            if (image != null) image.Sprite = notSelectedSprite;
        }
        // Must follow the loop, which also resets the target.
        var selected = target.GetComponent<Picture>();
        if (selected != null) selected.Sprite = selectedSprite;
    }
}
