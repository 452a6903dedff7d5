using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game.Ui;

/// <summary>
/// A cloud drifting slowly left across the sky; once it has passed the left edge it starts
/// again from <see cref="startPosition"/>. Speeds and the edge are in world units, a tenth of the
/// canvas height each.
/// </summary>
public sealed class UIClouds : Component
{
    /// <summary>Horizontal world position past which the cloud starts over.</summary>
    public const float LeftEdge = -11.37f;

    public Node? startPosition;

    /// <summary>Canvas units in one world unit of this world.</summary>
    public float WorldUnit => World.CanvasSize.Y / 10f;

    public float speed = 0.05f;

    protected override void Update()
    {
        var unit = WorldUnit;
        var p = Node.WorldPosition;
        p.X -= speed * unit * Time.DeltaTime;
        Node.WorldPosition = p.X / unit < LeftEdge && startPosition != null ? startPosition.WorldPosition : p;
    }
}
