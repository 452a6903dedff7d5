using System.Numerics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Tests.Content;

/// <summary>Screen boxes of named nodes, for checks that one thing never covers another.</summary>
internal static class LayoutBoxes
{
    /// <summary>The node's rectangle in canvas units, after every parent's move and scale.</summary>
    public static (Vector2 Min, Vector2 Max) WorldBox(Node node)
    {
        var (min, max) = node.LocalRect;
        var m = node.WorldMatrix;
        Vector2[] corners = [new(min.X, min.Y), new(max.X, min.Y), new(min.X, max.Y), new(max.X, max.Y)];
        var points = corners.Select(c => Vector2.Transform(c, m)).ToArray();
        return (new(points.Min(p => p.X), points.Min(p => p.Y)), new(points.Max(p => p.X), points.Max(p => p.Y)));
    }

    /// <summary>The font size a one-line label is drawn at once it shrank to fit its box.</summary>
    public static float DrawnSize(Label label)
    {
        var width = TextMetrics.Width(label.Text, label.FontSize);
        var box = label.Node.Size.X;
        if (!label.AutoShrink || label.Wrap || width <= box || width <= 0) return label.FontSize;
        return Math.Max(label.FontSize / 2, label.FontSize * box / width);
    }

    /// <summary>The box a label's text really takes: its width at the drawn size, centred or aligned in the node.</summary>
    public static (Vector2 Min, Vector2 Max) TextBox(Label label)
    {
        var (min, max) = WorldBox(label.Node);
        var size = DrawnSize(label);
        var width = Math.Min(max.X - min.X, TextMetrics.Width(label.Text, size));
        var height = Math.Min(max.Y - min.Y, size * 1.15f);
        var cy = (min.Y + max.Y) / 2;
        var x0 = label.Align switch
        {
            TextAlign.Left => min.X,
            TextAlign.Right => max.X - width,
            _ => (min.X + max.X - width) / 2,
        };
        return (new(x0, cy - height / 2), new(x0 + width, cy + height / 2));
    }

    public static bool Inside((Vector2 Min, Vector2 Max) inner, (Vector2 Min, Vector2 Max) outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y;

    /// <summary>How much two boxes overlap, in canvas units on each axis (zero or less: apart).</summary>
    public static Vector2 Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        new(MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X), MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y));

    public static bool Overlaps((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b, float slack = 0)
    {
        var o = Overlap(a, b);
        return o.X > slack && o.Y > slack;
    }

    /// <summary>Whether the node is drawn on screen: active, and inside the masks of its parents.</summary>
    public static bool Visible(Node node)
    {
        if (!node.ActiveInHierarchy) return false;
        var box = WorldBox(node);
        for (var p = node.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<RectMask>() is not { IsActiveAndEnabled: true }) continue;
            if (!Overlaps(box, WorldBox(p))) return false;
        }
        return true;
    }
}
