using Tumbleforth.Engine.Graphics;

namespace Tumbleforth.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A sprite (or a plain colour when none) drawn in the node's rectangle, optionally part-filled.</summary>
public sealed class Picture : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Part of the picture shown, 0..1, along FillMethod.</summary>
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Fill from the right or top instead of the left or bottom.</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>Keep the sprite's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius when drawn as a plain colour without a sprite.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Sets the node's size to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) Node.Size = Sprite.NaturalSize;
    }
}
