using System.Numerics;

namespace Tumbleforth.Engine.Scene;

/// <summary>
/// One object of the scene tree: a name, a tag, an active flag, an ordered list of children,
/// a rectangle laid out in its parent (see Node.Layout.cs) and a list of components.
/// </summary>
public sealed partial class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public Node(string name = "Node")
    {
        Name = name;
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>The world this node lives in; set when it joins a world's tree.</summary>
    public World? World { get; internal set; }

    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True once Destroy has been asked for; the node leaves the tree at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Frame number of the last update this node ran, so a node moved during a walk runs once.</summary>
    internal long LastUpdatedFrame = -1;

    /// <summary>
    /// Set by the step when nothing at or below this node had work for it (no queued work, no
    /// component to start or update): the step then passes the node by until something is added
    /// or switched on here or below, which clears it here and on every ancestor (<see cref="Stir"/>).
    /// Most of a factory's nodes are pictures and labels, and the step ran 60 times a second over them.
    /// </summary>
    internal bool StepIdle;

    /// <summary>The frame in which the step passed this node by as idle (its subtree counts as walked in that frame), and when.</summary>
    internal long IdleSkippedFrame = -1;
    internal long IdleSkippedAt;

    /// <summary>When this node last took its place under its parent (on the same count as <see cref="IdleSkippedAt"/>).</summary>
    private long _placedAt;

    private static long s_treeClock;

    /// <summary>A count that goes up with each move in any tree and each part passed by: what came first.</summary>
    internal static long TreeClock() => Interlocked.Increment(ref s_treeClock);

    /// <summary>Something here may have work for the step: this node and its ancestors are walked again.</summary>
    internal void Stir()
    {
        for (var n = this; n != null; n = n.Parent) n.StepIdle = false;
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
            {
                if (!n._activeSelf) return false;
            }
            return !IsDestroyed;
        }
    }

    public Node GetChild(int index) => _children[index];

    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? (World?.IndexOfRoot(this) ?? 0);
        set
        {
            if (Parent == null)
            {
                World?.SetRootIndex(this, value); // roots draw in order too: later ones on top
                return;
            }
            var list = Parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        // Its parent was walked for it, or passed by with it on: either way it is walked again.
        Stir();
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) PropagateActiveChange(isActive);
    }

    /// <summary>Makes this node a child of the given parent (null: a root of its world), at the end of its children.</summary>
    public void SetParent(Node? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        if (parent != null)
        {
            for (var p = parent; p != null; p = p.Parent)
            {
                if (p == this) throw new InvalidOperationException($"Node '{Name}' cannot become a child of itself or of its own descendant '{parent.Name}'.");
            }
        }
        var world = parent?.World ?? World;
        var worldPos = keepWorldPosition ? WorldPosition : default;
        var worldScale = keepWorldPosition ? LossyScale : default;
        var wasActive = ActiveInHierarchy && World != null;
        MarkWalkedIfPassedBy();

        if (Parent != null) Parent._children.Remove(this);
        else World?.RemoveRoot(this);

        Parent = parent;
        _placedAt = TreeClock();
        if (parent != null) parent._children.Add(this);
        else world?.AddRoot(this);

        if (World != world) SetWorldRecursive(world);
        // The new parent may have been idle; this node may not be.
        Stir();

        if (keepWorldPosition)
        {
            WorldPosition = worldPos;
            var ps = parent?.LossyScale ?? Vector2.One;
            Scale = new Vector2(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y);
        }

        var isActive = ActiveInHierarchy && World != null;
        if (wasActive != isActive) PropagateActiveChange(isActive);
    }

    /// <summary>
    /// A node taken from under an ancestor the step passed by as idle in this frame counts as
    /// walked in it, as it would have been had the step gone through: moved further along the
    /// tree, it does not run a second time in the frame.
    /// </summary>
    private void MarkWalkedIfPassedBy()
    {
        if (World is not { InFrame: true } world) return;
        var frame = world.Time.FrameCount;
        // Under an ancestor passed by, this node was in that part then only if every link up to it was.
        var placed = _placedAt;
        for (var a = Parent; a != null; a = a.Parent)
        {
            if (a.IdleSkippedFrame == frame && a.IdleSkippedAt > placed)
            {
                LastUpdatedFrame = frame;
                IdleSkippedFrame = frame;
                IdleSkippedAt = a.IdleSkippedAt;
                return;
            }
            placed = Math.Max(placed, a._placedAt);
        }
    }

    /// <summary>Adds a child at the end (or at the given index) of this node's children.</summary>
    public Node AddChild(Node child, int index = -1)
    {
        if (child.Parent != null && child.Parent != this)
            throw new InvalidOperationException($"Node '{child.Name}' already has the parent '{child.Parent.Name}'; move it with SetParent.");
        child.SetParent(this);
        if (index >= 0) child.SiblingIndex = index;
        return child;
    }

    private void SetWorldRecursive(World? world)
    {
        World = world;
        foreach (var c in _children) c.SetWorldRecursive(world);
    }

    /// <summary>Destroys this node at the end of the current frame (at once when it belongs to no world).</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (World == null) { DestroyNow(); return; }
        World.QueueDestroy(this);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var wasActive = ActiveInHierarchy && World != null;
        if (wasActive) PropagateActiveChange(false);
        MarkDestroyed();
        if (Parent != null) Parent._children.Remove(this);
        else World?.RemoveRoot(this);
        Parent = null;
    }

    private void MarkDestroyed()
    {
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].MarkDestroyed();
        for (var i = 0; i < _components.Count; i++) _components[i].InvokeDestroy();
        CancelScheduled();
        IsDestroyed = true;
    }

    public override string ToString() => Path;

    /// <summary>Slash-separated names from the root down to this node.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;
}
