using System.Runtime.CompilerServices;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Sdk.Facade;

/// <summary>
/// The main-thread queue. Code on any thread (native callbacks, pool work) queues actions here;
/// they run on the main thread in the next frame, or in the first frame at or after a delay.
/// Each world has one, on a persistent root object named "Loom".
/// </summary>
public sealed class Loom : Component
{
    /// <summary>Most work items <see cref="RunAsync"/> lets run at once.</summary>
    public const int MaxThreads = 8;

    private static readonly ConditionalWeakTable<World, Loom> Instances = new();
    private static readonly object CreateGate = new();

    private readonly List<Action> _actions = new();
    private readonly List<DelayedQueueItem> _delayed = new();
    private readonly List<Action> _currentActions = new();
    private readonly List<DelayedQueueItem> _currentDelayed = new();
    private int _numThreads;
    private World? _world;

    /// <summary>Work items started by <see cref="RunAsync"/> and not finished yet.</summary>
    public int RunningWorkItems => Volatile.Read(ref _numThreads);

    /// <summary>Whether the running world has a queue yet.</summary>
    public static bool _initialized => World.CurrentOrNull is { } w && Instances.TryGetValue(w, out _);

    /// <summary>The queue of the running world, made on first use.</summary>
    public static Loom Current
    {
        get
        {
            Initialize();
            return Instances.TryGetValue(World.Current, out var l) ? l : throw new InvalidOperationException("Loom: the running world has no main-thread queue.");
        }
    }

    /// <summary>Makes the running world's queue if it has none: a root object "Loom" that stays for the world's life.</summary>
    public static void Initialize()
    {
        var world = World.CurrentOrNull ?? throw new InvalidOperationException("Loom: no world is running, so there is no main thread to queue on.");
        if (Instances.TryGetValue(world, out _)) return;
        lock (CreateGate)
        {
            if (Instances.TryGetValue(world, out _)) return;
            var node = world.CreateRoot("Loom");
            var loom = node.AddComponent<Loom>();
            // A scene without a node to wake (inactive parent) still needs the queue at once.
            loom.Adopt(world);
        }
    }

    protected override void Awake() => Adopt(World);

    private void Adopt(World world)
    {
        if (_world != null) return;
        _world = world;
        Instances.AddOrUpdate(world, this);
        world.Register(this);
    }

    /// <summary>Queues an action for the next frame on the main thread.</summary>
    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>Queues an action for the first frame at least <paramref name="time"/> seconds of engine time from now.</summary>
    public static void QueueOnMainThread(Action action, float time) => Current.Queue(action, time);

    /// <summary>Queues on this queue; safe from any thread.</summary>
    public void Queue(Action action, float time = 0f)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (time == 0f || float.IsNaN(time))
        {
            lock (_actions) _actions.Add(action);
            return;
        }
        var due = (float)(_world ?? World).Time.Time + time;
        lock (_delayed) _delayed.Add(new DelayedQueueItem(due, action));
    }

    /// <summary>
    /// Runs an action on the thread pool, at most <see cref="MaxThreads"/> at once: the caller waits
    /// while that many are running. Errors of the action are swallowed. Returns no thread object.
    /// </summary>
    public static Thread? RunAsync(Action a)
    {
        var loom = Current;
        while (Volatile.Read(ref loom._numThreads) >= MaxThreads) Thread.Sleep(1);
        Interlocked.Increment(ref loom._numThreads);
        ThreadPool.QueueUserWorkItem(static s => s.loom.RunAction(s.a), (loom, a), preferLocal: false);
        return null;
    }

    /// <summary>The body of a pool work item: runs it, swallows its error, always releases its slot.</summary>
    public void RunAction(Action action)
    {
        try
        {
            action();
        }
        catch (Exception)
        {
            // Work items report through their own callbacks; a failure must not take the pool down.
        }
        finally
        {
            Interlocked.Decrement(ref _numThreads);
        }
    }

    protected override void Update()
    {
        lock (_actions)
        {
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }
        for (var i = 0; i < _currentActions.Count; i++) Run(_currentActions[i]);
        _currentActions.Clear();

        var now = (float)Time.Time;
        lock (_delayed)
        {
            _currentDelayed.Clear();
            var keep = 0;
            for (var i = 0; i < _delayed.Count; i++)
            {
                var item = _delayed[i];
                if (item.Time <= now) _currentDelayed.Add(item);
                else _delayed[keep++] = item;
            }
            _delayed.RemoveRange(keep, _delayed.Count - keep);
        }
        for (var i = 0; i < _currentDelayed.Count; i++) Run(_currentDelayed[i].Action);
        _currentDelayed.Clear();
    }

    // One failing action is logged and the rest of the frame's batch still runs: nothing queued is lost.
    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("Loom: a queued action failed: " + e);
        }
    }

    protected override void OnDestroy()
    {
        if (_world != null && Instances.TryGetValue(_world, out var l) && l == this)
        {
            Instances.Remove(_world);
            _world.Unregister(this);
        }
    }
}
