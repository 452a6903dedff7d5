namespace Tumbleforth.Framework.UI;

/// <summary>The three layers of created UI, bottom to top in drawing order: masks, dialogs, tips.</summary>
public enum UILayer
{
    Mask = 0,
    Dialog = 1,
    Tips = 2,
}
