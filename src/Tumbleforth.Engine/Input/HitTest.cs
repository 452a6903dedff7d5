using System.Numerics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Input;

/// <summary>
/// Finds the topmost node under a canvas point. Draw order is tree order (a parent under its
/// children, later siblings and later roots on top), so the walk goes backwards. Inactive nodes,
/// graphics with RaycastTarget off and anything outside an ancestor's RectMask are skipped.
/// </summary>
public static class HitTest
{
    public static Node? Topmost(World world, Vector2 point) => Topmost(world, point, null, null);

    /// <summary>
    /// The topmost node under the point as if <paramref name="skip"/> and all below it were not
    /// there, and as if the nodes <paramref name="passThrough"/> picks took no hits themselves
    /// (their children still do): what lies beneath a panel's backdrop.
    /// </summary>
    public static Node? Topmost(World world, Vector2 point, Node? skip, Predicate<Node>? passThrough)
    {
        var roots = world.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var hit = Walk(roots[i], point, skip, passThrough);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Node? Walk(Node node, Vector2 point, Node? skip, Predicate<Node>? passThrough)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node == skip) return null;
        if (PassesThrough(node)) return null;
        var masked = HasMask(node);
        if (masked && !node.ContainsWorldPoint(point)) return null;
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = Walk(children[i], point, skip, passThrough);
            if (hit != null) return hit;
        }
        if (IsTarget(node) && (masked || node.ContainsWorldPoint(point)) && passThrough?.Invoke(node) != true) return node;
        return null;
    }

    private static bool PassesThrough(Node node)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { BlocksRaycasts: false } g && g.IsActiveAndEnabled) return true;
        }
        return false;
    }

    private static bool HasMask(Node node)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask m && m.IsActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>
    /// A node takes hits when one of its live graphics has RaycastTarget set; a node with no
    /// graphic at all takes hits over its rectangle when it carries a live pointer, drag or scroll handler.
    /// </summary>
    public static bool IsTarget(Node node)
    {
        var comps = node.Components;
        var anyGraphic = false;
        var handler = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Graphic g)
            {
                if (g.RaycastTarget) return true;
                anyGraphic = true;
            }
            else if (c is IPointerHandler or IDragHandler or IScrollHandler) handler = true;
        }
        return handler && !anyGraphic;
    }

    /// <summary>Whether the node is the given ancestor or lies below it.</summary>
    public static bool IsSelfOrBelow(Node? node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n == ancestor) return true;
        }
        return false;
    }
}
