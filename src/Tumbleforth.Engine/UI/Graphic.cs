using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.UI;

/// <summary>Something the renderer draws in the node's rectangle; hit by the pointer when RaycastTarget is set.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>The alpha to draw with: the colour's alpha times every canvas group's above.</summary>
    public float RenderAlpha => Color.A * CanvasGroup.AlphaOf(Node);
}
