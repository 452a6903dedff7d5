using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>Makes the saved-text panel exactly as large as the game's canvas.</summary>
public sealed class UIFixSizeDebugSavePanel : Component
{
    protected override void Awake()
    {
        Node.AnchorMin = Node.AnchorMax = Node.Pivot = new System.Numerics.Vector2(0.5f);
        Node.AnchoredPosition = System.Numerics.Vector2.Zero;
        Node.SizeDelta = World.CanvasSize;
    }
}
