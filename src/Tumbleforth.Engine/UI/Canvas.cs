using System.Numerics;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.UI;

/// <summary>
/// The root of a screen's UI: keeps its node the size of the world's canvas (480 units wide,
/// portrait), centred on the origin, so children can anchor to its edges.
/// </summary>
public sealed class Canvas : Component
{
    protected internal override void Awake() => Fit();

    protected internal override void Update() => Fit();

    private void Fit()
    {
        var n = Node;
        n.AnchorMin = n.AnchorMax = n.Pivot = new Vector2(0.5f, 0.5f);
        n.SizeDelta = World.CanvasSize;
    }

    /// <summary>Makes a root node carrying a canvas.</summary>
    public static Node CreateRoot(World world, string name)
    {
        var n = world.CreateRoot(name);
        n.AddComponent<Canvas>();
        return n;
    }
}

/// <summary>
/// How the canvas sits in a window: scaled to fit whole (letterboxed) and centred. Both the
/// window host (drawing, pointer) and tests use the same sums.
/// </summary>
public readonly record struct CanvasScaler(Vector2 ScreenSize, Vector2 CanvasSize)
{
    /// <summary>Width of the canvas in layout units the game is laid out for.</summary>
    public const float ReferenceWidth = 480f;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale => MathF.Min(ScreenSize.X / CanvasSize.X, ScreenSize.Y / CanvasSize.Y);

    /// <summary>Top-left pixel of the canvas area in the window.</summary>
    public Vector2 Offset => (ScreenSize - CanvasSize * Scale) / 2;

    /// <summary>Window pixel (origin top-left, y down) to canvas point (origin centre, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel)
    {
        var local = (pixel - Offset) / Scale;
        return new Vector2(local.X - CanvasSize.X / 2, CanvasSize.Y / 2 - local.Y);
    }

    public Vector2 CanvasToScreen(Vector2 point)
    {
        var local = new Vector2(point.X + CanvasSize.X / 2, CanvasSize.Y / 2 - point.Y);
        return local * Scale + Offset;
    }

    /// <summary>Whether a window pixel falls on the canvas rather than on the letterbox bars.</summary>
    public bool OnCanvas(Vector2 pixel)
    {
        var c = ScreenToCanvas(pixel);
        return MathF.Abs(c.X) <= CanvasSize.X / 2 && MathF.Abs(c.Y) <= CanvasSize.Y / 2;
    }

    public static CanvasScaler For(World world) => new(world.ScreenSize, world.CanvasSize);
}
