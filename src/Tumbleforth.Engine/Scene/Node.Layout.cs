using System.Numerics;

namespace Tumbleforth.Engine.Scene;

/// <summary>
/// Layout: each node is a rectangle placed in its parent's rectangle. Y points up.
/// The rectangle's size is (AnchorMax - AnchorMin) x parent size + SizeDelta; its pivot sits at
/// the anchor reference point plus AnchoredPosition. With the default centred anchors the size is
/// SizeDelta and the position is the offset from the parent's centre.
/// </summary>
public sealed partial class Node
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = Half;
    public Vector2 AnchorMax { get; set; } = Half;
    public Vector2 Pivot { get; set; } = Half;
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>Size of this node's rectangle in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var spread = AnchorMax - AnchorMin;
            if (spread == Vector2.Zero) return SizeDelta;
            return spread * ParentSize + SizeDelta;
        }
        set
        {
            var spread = AnchorMax - AnchorMin;
            SizeDelta = spread == Vector2.Zero ? value : value - spread * ParentSize;
        }
    }

    private Vector2 ParentSize => Parent?.Size ?? World?.CanvasSize ?? Vector2.Zero;
    private Vector2 ParentPivot => Parent?.Pivot ?? Half;

    /// <summary>Position of this node's pivot relative to its parent's pivot.</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference() + AnchoredPosition;
        set => AnchoredPosition = value - AnchorReference();
    }

    private Vector2 AnchorReference()
    {
        if (AnchorMin == Half && AnchorMax == Half && ParentPivot == Half) return Vector2.Zero;
        var ps = ParentSize;
        var parentMin = -ParentPivot * ps;
        var anchor = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        return parentMin + anchor * ps;
    }

    /// <summary>Lower-left and upper-right corners of the rectangle in this node's own space.</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            var size = Size;
            var min = -Pivot * size;
            return (min, min + size);
        }
    }

    /// <summary>Fills the parent's rectangle, with optional insets (left, bottom, right, top).</summary>
    public Node Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Half;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Anchors to a point of the parent (0..1 each axis), with this node's pivot at the same relative point.</summary>
    public Node AnchorAt(float ax, float ay, float x = 0, float y = 0)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(ax, ay);
        AnchoredPosition = new Vector2(x, y);
        return this;
    }

    /// <summary>Transform from this node's space to its parent's.</summary>
    public Matrix3x2 LocalMatrix => LocalMatrixAt(AnchoredPosition);

    /// <summary>
    /// The transform this node would have anchored at another position: a renderer draws scrolled
    /// content as if unscrolled, then moves it by whole pixels.
    /// </summary>
    public Matrix3x2 LocalMatrixAt(Vector2 anchoredPosition)
    {
        var m = Matrix3x2.CreateScale(Scale);
        if (Rotation != 0) m *= Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f);
        m.Translation = Vector2.Transform(Vector2.Zero, m) + AnchorReference() + anchoredPosition;
        return m;
    }

    /// <summary>Transform from this node's space to the canvas (origin at the canvas centre, y up).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Vector2 WorldPosition
    {
        get => WorldMatrix.Translation;
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>Scale accumulated from the root down to this node (rotation ignored).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = Scale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.Scale;
            return s;
        }
    }

    /// <summary>Converts a canvas point into this node's own space.</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        return Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : new Vector2(float.NaN);
    }

    /// <summary>Whether a canvas point lies inside this node's rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var p = WorldToLocal(world);
        var (min, max) = LocalRect;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }
}
