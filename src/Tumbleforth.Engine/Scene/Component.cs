using System.Collections;

namespace Tumbleforth.Engine.Scene;

/// <summary>
/// Behaviour attached to a node. Life cycle: Awake once when first active, OnEnable/OnDisable
/// with the active flag and Enabled, Start before the first Update, Update every frame while
/// active and enabled, OnDestroy once. Pause, resume and quit reach every active component.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awake;
    private bool _live; // enabled and active in the hierarchy: OnEnable has run, OnDisable not yet
    internal bool Started;

    public Node Node { get; private set; } = null!;
    public World World => Node.World ?? throw new InvalidOperationException($"'{Node.Name}' is not in a world.");
    public GameTime Time => World.Time;
    public bool IsDestroyed { get; private set; }

    /// <summary>Whether Update runs for this type; worked out once per type so idle components cost nothing.</summary>
    internal bool HasUpdate;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) Activate(); else Deactivate();
        }
    }

    /// <summary>Enabled and on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _live;

    internal void Attach(Node node)
    {
        Node = node;
        HasUpdate = UpdateProbe.Overrides(GetType());
    }

    internal void Activate()
    {
        if (IsDestroyed || Node.World == null || !Node.ActiveInHierarchy) return;
        if (!_awake)
        {
            _awake = true;
            Awake();
            if (IsDestroyed || !Node.ActiveInHierarchy) return;
        }
        if (!_enabled || _live) return;
        _live = true;
        // Switched on, it has a start and perhaps updates to run: the step walks to it again.
        Node.Stir();
        OnEnable();
    }

    internal void Deactivate()
    {
        if (!_live) return;
        _live = false;
        OnDisable();
    }

    internal void InvokeDestroy()
    {
        if (IsDestroyed) return;
        Deactivate();
        if (_awake) OnDestroy();
        IsDestroyed = true;
    }

    /// <summary>Whether the step has nothing to run for this component now or later while it stays as it is.</summary>
    internal bool StepIdle => !_live || (Started && !HasUpdate);

    internal void RunUpdate()
    {
        if (!Started)
        {
            Started = true;
            Start();
            if (!_live) return;
        }
        if (HasUpdate) Update();
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Removes this component from its node, calling OnDisable and OnDestroy.</summary>
    public void DestroyComponent()
    {
        InvokeDestroy();
        Node.RemoveComponent(this);
    }

    // Convenience passthroughs used throughout game code.
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();

    /// <summary>Starts a routine owned by this component's node; it stops when the node is switched off or destroyed.</summary>
    public Routine StartRoutine(IEnumerator body) => Node.StartRoutine(body, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Node.StopRoutines(this);

    /// <summary>Calls the action after the given game-time delay (frozen while the time scale is 0).</summary>
    public DelayedCall Invoke(Action action, float delaySeconds) => Node.Delay(delaySeconds, action, owner: this);

    public void CancelInvokes() => Node.CancelDelayed(this);
}

internal static class UpdateProbe
{
    private static readonly Dictionary<Type, bool> Cache = new();

    public static bool Overrides(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var has)) return has;
            var m = type.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            has = m != null && m.DeclaringType != typeof(Component);
            Cache[type] = has;
            return has;
        }
    }
}
