/*
 * Shortens scene building: Child makes a named node under a parent with its position and size, and
 * Pic or Fill then puts a Picture on such a node, which takes no taps unless raycast is passed as
 * true.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Content;

/// <summary>The few builders every screen of the scene is made with: a child rectangle, a picture, a plain fill.</summary>
internal static class SceneBuilders
{
    public static Node Child(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.AddChild(new Node(name));
        n.AnchoredPosition = new Vector2(x, y);
        n.SizeDelta = new Vector2(w, h);
        return n;
    }

    public static Picture Pic(Node node, Sprite? sprite, bool raycast = false)
    {
        var p = node.AddComponent<Picture>();
        p.Sprite = sprite;
        p.RaycastTarget = raycast;
        return p;
    }

    /// <summary>
    /// No sprite is set, so the look comes from the color and the corner radius.
    /// </summary>
    public static Picture Fill(Node node, Color color, bool raycast = false, float radius = 0)
    {
        var p = node.AddComponent<Picture>();
        p.Color = color;
        p.RaycastTarget = raycast;
        p.CornerRadius = radius;
        return p;
    }
}
