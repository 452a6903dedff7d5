namespace Tumbleforth.Engine.UI;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A text label drawn with the game font in the node's rectangle.</summary>
public sealed class Label : Graphic
{
    public Label()
    {
        RaycastTarget = false;
    }

    public string Text { get; set; } = string.Empty;
    public float FontSize { get; set; } = 24;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;
    public bool Bold { get; set; }

    /// <summary>Shrink the font (down to half) until the text fits the rectangle's width.</summary>
    public bool AutoShrink { get; set; } = true;

    /// <summary>Wrap onto several lines at spaces when wider than the rectangle.</summary>
    public bool Wrap { get; set; }

    /// <summary>Outline colour (alpha 0: none), for numbers over busy art.</summary>
    public Graphics.Color Outline { get; set; } = Graphics.Color.Clear;
}
