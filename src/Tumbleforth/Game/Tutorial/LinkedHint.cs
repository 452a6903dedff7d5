using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>A hint made of parts in different places: the other parts are shown and hidden with this one.</summary>
public sealed class LinkedHint : Component
{
    public readonly List<Node> parts = new();

    protected override void OnEnable()
    {
        foreach (var p in parts) p.SetActive(true);
    }

    protected override void OnDisable()
    {
        foreach (var p in parts) p.SetActive(false);
    }
}
