using System.Numerics;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>
/// Lays out the floor stack: the open floors plus the next locked one are shown, bottom first,
/// and the holder and the scroll content grow to fit them.
/// </summary>
public sealed class UISetFloors : Component
{
    public const float FloorHeight = 272.65f;
    public const float ExtraContentHeight = 966.2249f;

    public readonly List<Node> floors = new();
    public float sizeFloor = FloorHeight;
    public Vector2 sizeAllFloors;

    /// <summary>The scroll view's content area: the parent of this object's parent.</summary>
    public Node? contentScroll;

    protected override void Awake() => World.Register(this);

    protected override void Start()
    {
        floors.Clear();
        var root = GameManager.GM.rootFloors ?? Node;
        for (var i = 0; i < root.ChildCount; i++) floors.Add(root.GetChild(i));
        contentScroll ??= Node.Parent?.Parent;
        ChangeUIFloors();
    }

    public void ChangeUIFloors()
    {
        if (floors.Count == 0) return;
        var n = Math.Clamp(GameManager.GM.openFloors + 1, 1, floors.Count);
        for (var j = 0; j < floors.Count; j++) floors[j].SetActive(j < n);
        sizeAllFloors = new Vector2(480, sizeFloor * n);
        Node.Size = sizeAllFloors;
        if (contentScroll != null) contentScroll.Size = new Vector2(contentScroll.Size.X, sizeFloor * n + ExtraContentHeight);
        for (var j = 0; j < n; j++)
        {
            var f = floors[j];
            f.AnchorMin = f.AnchorMax = new Vector2(0.5f, 0);
            f.Pivot = new Vector2(0.5f, 0);
            f.AnchoredPosition = new Vector2(f.AnchoredPosition.X, sizeFloor * j);
        }
    }
}
