using System.Numerics;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Engine.Scene;

/// <summary>
/// One running game: its scene roots, clocks, stored settings, platform services and the
/// registry of its singletons. Static manager names in the game resolve through
/// <see cref="Current"/>, so tests can build fresh worlds that never see each other.
/// </summary>
public sealed class World : IDisposable
{
    private static readonly AsyncLocal<World?> CurrentWorld = new();
    private static World? _processWorld;

    private readonly List<Node> _roots = new();
    private readonly List<Node> _destroyQueue = new();
    private readonly Dictionary<Type, object> _singletons = new();
    private readonly List<Action> _endOfFrame = new();
    private readonly List<ITicker> _tickers = new();

    public World(ISettingsStore? settings = null, PlatformServices? services = null, Config.AppConfig? config = null)
    {
        Settings = settings ?? new MemorySettingsStore();
        Services = services ?? PlatformServices.Silent();
        Config = config ?? Tumbleforth.Engine.Config.AppConfig.Empty();
        Router = new Input.InputRouter(this);
        Current = this;
    }

    /// <summary>
    /// The world of the running code. Set when a world is made or stepped; it flows into async
    /// continuations started from there. Falls back to the last world made in the process.
    /// </summary>
    public static World Current
    {
        get => CurrentWorld.Value ?? _processWorld ?? throw new InvalidOperationException("No world is running.");
        set
        {
            CurrentWorld.Value = value;
            _processWorld = value;
        }
    }

    public static World? CurrentOrNull => CurrentWorld.Value ?? _processWorld;

    /// <summary>
    /// The world made or stepped in this flow of execution only, without the process-wide
    /// fallback: a player's choice read through it never leaks into code run for another world.
    /// </summary>
    public static World? CurrentInFlow => CurrentWorld.Value;

    public GameTime Time { get; } = new();
    public Logging.LogBuffer Lines { get; } = new();
    public Input.InputQueue Input { get; } = new();

    /// <summary>Templates, sprites and other content by name; falls back to the process-wide library.</summary>
    public Resources.ResourceLibrary Resources { get; } = new(Tumbleforth.Engine.Resources.ResourceLibrary.Shared);

    /// <summary>Delivers each frame's input to the scene; holds the keyboard focus and the back chain.</summary>
    public Input.InputRouter Router { get; }
    public ISettingsStore Settings { get; }
    public Config.AppConfig Config { get; }
    public PlatformServices Services { get; }
    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>The canvas size in layout units: 480 wide, portrait 9:16 by default.</summary>
    public Vector2 CanvasSize { get; set; } = new(480, 480f * 16f / 9f);

    /// <summary>Size of the real screen in pixels (the window's, or a fixed one headless).</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Set while a frame walks the tree.</summary>
    public bool InFrame { get; private set; }

    public Node CreateRoot(string name)
    {
        var n = new Node(name);
        AddRootNode(n);
        return n;
    }

    public Node AddRootNode(Node node)
    {
        if (node.Parent != null) throw new InvalidOperationException($"'{node.Name}' has a parent; only parentless nodes become roots.");
        if (node.World == this && _roots.Contains(node)) return node;
        node.SetParent(null);
        SetWorld(node);
        _roots.Add(node);
        node.JoinedWorld();
        return node;
    }

    private void SetWorld(Node node)
    {
        node.World = this;
        foreach (var c in node.Children) SetWorld(c);
    }

    internal void AddRoot(Node node)
    {
        if (!_roots.Contains(node)) _roots.Add(node);
    }

    internal void RemoveRoot(Node node) => _roots.Remove(node);
    internal int IndexOfRoot(Node node) => _roots.IndexOf(node);

    internal void SetRootIndex(Node node, int index)
    {
        if (!_roots.Remove(node)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), node);
    }

    internal void QueueDestroy(Node node)
    {
        if (!_destroyQueue.Contains(node)) _destroyQueue.Add(node);
    }

    /// <summary>Queues work owned by no node (sequences, value tweens); it ticks each frame before the tree walk.</summary>
    public void AddTicker(ITicker ticker) => _tickers.Add(ticker);

    internal List<ITicker> TickerList => _tickers;

    /// <summary>Runs an action once at the end of the current (or next) frame.</summary>
    public void AtEndOfFrame(Action action) => _endOfFrame.Add(action);

    // ---- singletons of this world ----

    public void Register<T>(T instance) where T : class => _singletons[typeof(T)] = instance;

    public T? Find<T>() where T : class => _singletons.TryGetValue(typeof(T), out var o) ? (T)o : null;

    public T Get<T>() where T : class => Find<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is not set up in this world.");

    public void Unregister<T>(T instance) where T : class
    {
        if (_singletons.TryGetValue(typeof(T), out var o) && ReferenceEquals(o, instance)) _singletons.Remove(typeof(T));
    }

    /// <summary>Finds a node anywhere in the world by path from a root ("Canvas/Panel/Ok").</summary>
    public Node? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != rootName) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    public Node? FindByName(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
            var f = r.FindByName(name);
            if (f != null) return f;
        }
        return null;
    }

    public Node? FindByTag(string tag)
    {
        foreach (var r in _roots)
        {
            if (r.Tag == tag) return r;
            var f = r.FindByTag(tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Hooks run every frame before the tree walk (input dispatch) and after it.</summary>
    public event Action<World>? BeforeUpdate;
    public event Action<World>? AfterUpdate;

    /// <summary>
    /// One frame: clocks advance, input is delivered (before the BeforeUpdate hooks), then each active node runs its queued work
    /// (routines, delayed calls, tweens) and its components' updates, then its children, in tree order.
    /// Destroyed nodes leave at the end of the frame.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        Current = this;
        Time.Advance(deltaSeconds);
        InFrame = true;
        try
        {
            Router.Deliver(Input.TakeFrame());
            BeforeUpdate?.Invoke(this);
            Tickers.Run(_tickers, Time);
            var frame = Time.FrameCount;
            for (var i = 0; i < _roots.Count;)
            {
                var r = _roots[i];
                StepNode(r, frame);
                if (i < _roots.Count && _roots[i] == r) i++;
            }
            AfterUpdate?.Invoke(this);
        }
        finally
        {
            InFrame = false;
        }
        EndFrame();
    }

    private void StepNode(Node node, long frame)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.LastUpdatedFrame == frame) return;
        node.LastUpdatedFrame = frame;
        if (node.StepIdle && PassIdle)
        {
            if (CheckIdleSkips && !IsIdleThrough(node)) throw new InvalidOperationException($"'{node.Path}' was passed by as idle, but work was given to it or below it without stirring it");
            node.IdleSkippedFrame = frame;
            node.IdleSkippedAt = Node.TreeClock();
            IdlePartsPassed++;
            return;
        }
        node.RunTickers(Time);
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsActiveAndEnabled) c.RunUpdate();
            if (!node.ActiveSelf || node.IsDestroyed) return;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count;)
        {
            var child = children[i];
            StepNode(child, frame);
            if (!node.ActiveSelf) return;
            if (i < children.Count && children[i] == child) i++;
        }
        node.StepIdle = IsIdle(node);
    }

    /// <summary>Parts of the tree the step passed by as idle so far (for tests).</summary>
    internal long IdlePartsPassed { get; private set; }

    /// <summary>Whether the step passes idle parts of the tree by (off only to compare with the full walk).</summary>
    internal bool PassIdle { get; set; } = true;

    /// <summary>For tests over the whole game: each part of the tree passed by as idle is looked through, and work found there fails the step.</summary>
    internal bool CheckIdleSkips { get; set; }

    /// <summary>Whether every node at or below a node is switched on and has no work for the step, looked at afresh.</summary>
    private static bool IsIdleThrough(Node node)
    {
        if (!node.ActiveSelf || node.HasTickers) return false;
        foreach (var c in node.Components)
        {
            if (!c.StepIdle) return false;
        }
        foreach (var child in node.Children)
        {
            if (!IsIdleThrough(child)) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether nothing at or below a node just walked has work for the next step: looked at after
    /// the walk, so work added meanwhile (which stirs the node again) counts. A part holding a
    /// switched-off node is not idle: passed by, every node in it counts as walked in that step
    /// (see <see cref="Node.StepIdle"/>), which only holds where the walk would have reached.
    /// </summary>
    private static bool IsIdle(Node node)
    {
        if (node.HasTickers) return false;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!comps[i].StepIdle) return false;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.StepIdle || !child.ActiveSelf) return false;
        }
        return true;
    }

    private void EndFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            for (var i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
            _destroyQueue.Clear();
        }
        if (_endOfFrame.Count > 0)
        {
            var n = _endOfFrame.Count;
            for (var i = 0; i < n; i++) _endOfFrame[i]();
            _endOfFrame.RemoveRange(0, n);
        }
    }

    // ---- application life cycle ----

    /// <summary>The app goes to the background (true) or comes back (false).</summary>
    public void Pause(bool paused)
    {
        Current = this;
        IsPaused = paused;
        Broadcast(c => c.OnApplicationPause(paused));
    }

    public void Focus(bool focused)
    {
        Current = this;
        Broadcast(c => c.OnApplicationFocus(focused));
    }

    /// <summary>Asks the app to end: quit reaches every active component, then the host stops.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        Current = this;
        QuitRequested = true;
        Broadcast(c => c.OnApplicationQuit());
        Settings.Flush();
        Services.Quit.RequestQuit();
    }

    /// <summary>Set by <see cref="Restart"/>: the host builds a fresh world on the same data folder after this one ends.</summary>
    public bool RestartRequested { get; private set; }

    /// <summary>Ends this world like a quit and asks the host to start the game again (after a restore or an import).</summary>
    public void Restart()
    {
        RestartRequested = true;
        Quit();
    }

    private void Broadcast(Action<Component> call)
    {
        var all = new List<Component>();
        foreach (var r in _roots.ToArray()) all.AddRange(r.GetComponentsInChildren<Component>());
        foreach (var c in all)
        {
            if (c.IsActiveAndEnabled) call(c);
        }
    }

    public void Dispose()
    {
        foreach (var r in _roots.ToArray()) r.DestroyNow();
        _roots.Clear();
        foreach (var t in _tickers) t.Kill();
        _tickers.Clear();
        Settings.Dispose();
        if (CurrentWorld.Value == this) CurrentWorld.Value = null;
        if (_processWorld == this) _processWorld = null;
    }
}
