using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Framework.Util;

/// <summary>
/// The scene's view of the game: its vertical field of view in degrees. Widening it shows more
/// of the scene on screens taller than the layout was made for.
/// </summary>
public sealed class CameraView : Component
{
    public float FieldOfView { get; set; } = 60f;
}
