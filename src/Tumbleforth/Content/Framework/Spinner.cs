using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Content.Framework;

/// <summary>Turns its node steadily in real time (clockwise), whatever the game's time scale.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 300f;

    protected override void Update()
    {
        Node.Rotation = (Node.Rotation - DegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
    }
}
