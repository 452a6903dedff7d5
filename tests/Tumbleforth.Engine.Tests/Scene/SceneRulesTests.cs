/*
 * Checks rules that hold across the whole scene: who hears application events, which waits stop
 * with the time scale, which tree changes are refused, and the life cycle of each component type
 * in a table. Small private components log what reaches them, and the tests step a host or world
 * and compare those logs. The table is built by reflection, and its test puts a LifeCycleRecorder
 * on the node under test and another on its child.
 */
using System.Collections;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Tests.Scene;

public class SceneRulesTests
{
    private sealed class AppListener : Component
    {
        public readonly List<string> Heard = new();
        protected internal override void OnApplicationPause(bool paused) => Heard.Add(paused ? "pause" : "resume");
        protected internal override void OnApplicationQuit() => Heard.Add("quit");
    }

    [Fact]
    public void Pause_resume_and_quit_reach_live_listeners_only_and_quit_flushes_the_settings()
    {
        var settings = new MemoryStoreProbe();
        using var host = new HeadlessHost(settings);
        var live = host.World.CreateRoot("Live").AddComponent<AppListener>();
        var off = host.World.CreateRoot("Off").AddComponent<AppListener>();
        // Being on a switched-off node and being disabled are tried apart, as either one alone
        // must keep a component from hearing anything.
        off.Node.SetActive(false);
        var disabled = host.World.CreateRoot("Disabled").AddComponent<AppListener>();
        disabled.Enabled = false;
        host.Step();
        host.Pause();
        Assert.True(host.World.IsPaused);
        host.Resume();
        host.Quit();
        host.Quit(); // a second request changes nothing
        Assert.Equal(new[] { "pause", "resume", "quit" }, live.Heard);
        Assert.Empty(off.Heard);
        Assert.Empty(disabled.Heard);
        // One flush in the whole run, though the host was paused, resumed and asked to quit twice.
        Assert.Equal(1, settings.FlushCount);
        Assert.True(host.QuitRequested);
    }

    /// <summary>
    /// Adds nothing of its own; the flush count comes from the base class.
    /// </summary>
    private sealed class MemoryStoreProbe : Tumbleforth.Engine.Storage.MemorySettingsStore;

    /// <summary>
    /// Starts six waits of one second together, three in game time (a routine, Invoke, a tween) and
    /// three in real time (a routine, a node delay, an unscaled call). Each leaves one word in
    /// Done.
    /// </summary>
    private sealed class Waiter : Component
    {
        public readonly List<string> Done = new();
        protected internal override void Start()
        {
            // The full name is needed because Wait alone means the method below inside this class.
            StartRoutine(Wait(Tumbleforth.Engine.Scene.Wait.Seconds(1), "game"));
            StartRoutine(Wait(Tumbleforth.Engine.Scene.Wait.Realtime(1), "real"));
            Invoke(() => Done.Add("invoke"), 1);
            Node.Delay(1, () => Done.Add("real delay"), realtime: true);
            Node.MoveAnchoredX(10, 1).OnComplete(() => Done.Add("tween"));
            Tweens.DelayedCall(1, () => Done.Add("unscaled call"), Node).SetUnscaled();
        }

        private IEnumerator Wait(IWait wait, string name)
        {
            yield return wait;
            Done.Add(name);
        }
    }

    [Fact]
    public void Time_scale_zero_freezes_everything_in_game_time_and_nothing_in_real_time()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var waiter = host.World.CreateRoot("W").AddComponent<Waiter>();
        // This step runs Start, so all six waits are under way before time is stopped.
        host.Step();
        host.World.Time.TimeScale = 0;
        host.RunFor(2);
        // Sorted, so the order in which waits of equal length end does not matter.
        Assert.Equal(new[] { "real", "real delay", "unscaled call" }, waiter.Done.Order());
        host.World.Time.TimeScale = 1;
        // Three real-time entries are in already; the other three make six.
        host.RunUntil(() => waiter.Done.Count == 6, 2, "the game-time waits to end once time runs again");
        // About three seconds of real time have gone by, but game time is only near one, as the
        // frozen seconds were not counted. The tolerance accepts roughly 0.7 to 1.1.
        Assert.Equal(0.9 + 1e-6, host.Time.Time, 0.2);
    }

    [Fact]
    public void A_node_refuses_impossible_tree_changes_and_keeps_its_tree_intact()
    {
        using var world = new World();
        var a = world.CreateRoot("A");
        var b = a.AddChild(new Node("B"));
        var c = b.AddChild(new Node("C"));
        var other = world.CreateRoot("Other");

        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));  // under its own grandchild
        Assert.Throws<InvalidOperationException>(() => other.AddChild(c)); // already has a parent
        Assert.Throws<InvalidOperationException>(() => world.AddRootNode(b));
        // A refused change must throw before it touches any link, so parents, path and number of
        // roots are as they were.
        Assert.Same(b, c.Parent);
        Assert.Same(a, b.Parent);
        Assert.Equal("A/B/C", c.Path);
        Assert.Equal(2, world.Roots.Count);

        // SetParent moves a node that already has a parent, where AddChild refuses it.
        c.SetParent(other);
        Assert.Equal("Other/C", c.Path);
        Assert.Empty(b.Children);

        a.SetAsLastSibling(); // roots reorder like siblings: the last one draws on top
        Assert.Equal(new[] { "Other", "A" }, world.Roots.Select(r => r.Name));
        Assert.Equal(1, a.SiblingIndex);
    }

    // ---- one life-cycle table over every node and control type ----

    /// <summary>Every component type the engine ships (plus a bare node), found by reflection so new controls join the table.</summary>
    public static TheoryData<string> ControlTypes()
    {
        var data = new TheoryData<string> { nameof(Node) };
        // A parameterless constructor is required because AddControl creates the component by
        // reflection; types without one are not in the table. Ordinal sorting keeps the rows in a
        // fixed order.
        foreach (var t in typeof(Component).Assembly.GetTypes()
                     .Where(t => t.IsPublic && !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                     .OrderBy(t => t.Name, StringComparer.Ordinal))
            data.Add(t.Name);
        return data;
    }

    private static void AddControl(Node n, string type)
    {
        if (type == nameof(Node)) return;
        // Single throws if two component types share a name. Non-public types count here too,
        // although the table lists only public ones.
        var t = typeof(Component).Assembly.GetTypes().Single(x => x.Name == type && typeof(Component).IsAssignableFrom(x));
        var c = n.AddComponent((Component)Activator.CreateInstance(t)!);
        // Give the controls that need it something to work with.
        switch (c)
        {
            case Dropdown d: d.SetOptions(new[] { "a", "b" }); break;
            case Animator a: a.AddClip(new AnimationClip("a", 1, loop: true)).DefaultState = "a"; break;
            case ParticleEmitter e: e.Rate = 10; break;
        }
    }

    [Theory]
    [MemberData(nameof(ControlTypes))]
    public void Every_control_goes_through_the_same_life_cycle_and_leaves_nothing_behind(string type)
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateRoot("Parent");
        var node = parent.AddChild(new Node(type) { SizeDelta = new(200, 60) });
        AddControl(node, type);
        var probe = node.AddComponent<LifeCycleRecorder>();
        var childProbe = node.AddChild(new Node("Child")).AddComponent<LifeCycleRecorder>();

        host.Step();
        // Input reaches the controls that take it and passes harmlessly through the others.
        if (Tumbleforth.Engine.Input.HitTest.IsTarget(node)) host.Tap("Parent/" + type);
        else host.TapAt(HeadlessHost.CentreOf(node));
        parent.SetActive(false);
        host.Step();
        parent.SetActive(true);
        host.Step();
        node.Destroy();
        Assert.DoesNotContain("destroy", probe.Calls);
        host.Step();

        var expected = new[] { "awake", "enable", "start", "update" };
        // Only the first four and last two calls are compared, so the test does not depend on how
        // many updates a tap brings.
        Assert.Equal(expected, probe.Calls.Take(4));
        Assert.Equal(expected, childProbe.Calls.Take(4));
        Assert.Equal(new[] { "disable", "destroy" }, probe.Calls.TakeLast(2));
        Assert.Equal(new[] { "disable", "destroy" }, childProbe.Calls.TakeLast(2));
        // One from switching the parent off, one from the destruction.
        Assert.Equal(2, probe.Calls.Count(c => c == "disable"));
        Assert.Empty(parent.Children);
        Assert.All(node.Components, c => Assert.True(c.IsDestroyed));
        // The tap may have given the control the focus; destroying it has to let go of that.
        Assert.Null(host.World.Router.Focused);
        // Only Parent may remain, so nothing a control placed at the top level outlives it.
        Assert.Single(host.World.Roots);
    }
}
