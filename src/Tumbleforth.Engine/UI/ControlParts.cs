/*
 * Lets controls reuse child nodes that already exist by name and build only the missing ones, with
 * LabelChild going through Child.
 */
using System.Numerics;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.UI;

/// <summary>Controls are made of plain child nodes; these find a named part or build it when missing.</summary>
internal static class ControlParts
{
    public static Node Child(Node parent, string name, Action<Node> build)
    {
        var existing = parent.Find(name);
        if (existing != null) return existing;
        var n = new Node(name);
        // Runs before the node is attached, so build cannot reach the parent through it.
        build(n);
        parent.AddChild(n);
        return n;
    }

    public static Label LabelChild(Node parent, string name, float fontSize, Graphics.Color color, TextAlign align = TextAlign.Left, float inset = 10)
    {
        var node = Child(parent, name, n =>
        {
            n.Stretch(inset, 0, inset, 0);
            var l = n.AddComponent<Label>();
            l.FontSize = fontSize;
            l.Color = color;
            l.Align = align;
        });
        // A node found by name skips the setup above, so a Label added here keeps its default
        // size, colour and alignment.
        return node.GetComponent<Label>() ?? node.AddComponent<Label>();
    }

    public static Vector2 Half => new(0.5f, 0.5f);
}
