using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>
/// A pool of inactive box copies under a floor's box parent. The line takes its boxes from here
/// and hands them back on arrival, so a running factory does not build and throw away node trees.
/// </summary>
public sealed class Pul : Component
{
    public const int DefaultCount = 80;

    public readonly List<Node> objects = new();
    public Template? pulObj;
    public Node? parent;
    public int count = DefaultCount;

    protected override void Start()
    {
        if (objects.Count == 0 && pulObj != null) Initialize(count, pulObj);
    }

    public void Initialize(int amount, Template template)
    {
        pulObj = template;
        for (var i = 0; i < amount; i++) AddObject();
    }

    public Node AddObject()
    {
        var node = (pulObj ?? throw new InvalidOperationException("The pool has no template.")).Instantiate(parent ?? Node);
        node.SetActive(false);
        objects.Add(node);
        return node;
    }

    /// <summary>The first inactive object, switched on; the last object when every one is in use.</summary>
    public Node GetObject()
    {
        for (var i = 0; i < objects.Count; i++)
        {
            if (!objects[i].ActiveSelf)
            {
                objects[i].SetActive(true);
                return objects[i];
            }
        }
        return objects[^1];
    }

    /// <summary>An inactive object switched on, a new one when every one is in use.</summary>
    public Node Take()
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveSelf && !o.IsDestroyed)
            {
                o.SetActive(true);
                return o;
            }
        }
        var made = AddObject();
        made.SetActive(true);
        return made;
    }

    /// <summary>Puts an object back under the pool's parent, switched off.</summary>
    public void Return(Node node)
    {
        node.SetActive(false);
        var home = parent ?? Node;
        if (node.Parent != home) node.SetParent(home);
    }
}
