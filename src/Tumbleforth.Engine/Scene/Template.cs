namespace Tumbleforth.Engine.Scene;

/// <summary>
/// A reusable piece of scene: code that builds a fresh node tree each time it is copied.
/// Copies made under a parent join that parent's world and wake up at once.
/// </summary>
public sealed class Template
{
    private readonly Func<Node> _build;

    public Template(string name, Func<Node> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a copy under the parent (or as a world root when the parent is null).</summary>
    public Node Instantiate(Node? parent, World? world = null)
    {
        var node = _build();
        if (parent != null) parent.AddChild(node);
        else (world ?? World.Current).AddRootNode(node);
        return node;
    }

    /// <summary>Builds a copy under the parent at a canvas position.</summary>
    public Node Instantiate(Node parent, System.Numerics.Vector2 worldPosition)
    {
        var node = Instantiate(parent);
        node.WorldPosition = worldPosition;
        return node;
    }
}
