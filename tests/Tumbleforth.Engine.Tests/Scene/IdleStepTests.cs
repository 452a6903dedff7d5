using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Tests.Scene;

/// <summary>
/// The step passes by parts of the tree with nothing to run; whatever gives such a part work
/// again must be run from the next step on, exactly as if every node were walked each step.
/// </summary>
public class IdleStepTests
{
    /// <summary>A root with a deep branch of plain nodes (no work), stepped until the branch is idle.</summary>
    private static (World World, Node Leaf) IdleBranch()
    {
        var world = new World();
        var node = world.CreateRoot("root");
        for (var i = 0; i < 4; i++) node = node.AddChild(new Node($"n{i}"));
        world.Step(0.1f);
        world.Step(0.1f);
        return (world, node);
    }

    public static TheoryData<string> WaysToGiveWork() => new()
    {
        "add a component",
        "enable a disabled component",
        "switch on a node that was off",
        "queue a delayed call",
        "start a routine",
        "move a busy node under it",
    };

    [Theory]
    [MemberData(nameof(WaysToGiveWork))]
    public void Work_given_deep_in_an_idle_branch_runs_from_the_next_step(string way)
    {
        var (world, leaf) = IdleBranch();
        using var _ = world;
        var calls = new List<string>();
        switch (way)
        {
            case "add a component":
                calls = leaf.AddComponent<LifeCycleRecorder>().Calls;
                break;
            case "enable a disabled component":
                {
                    var off = leaf.AddChild(new Node("holder"));
                    var rec = off.AddComponent<LifeCycleRecorder>();
                    rec.Enabled = false;
                    world.Step(0.1f);
                    world.Step(0.1f);
                    rec.Calls.Clear();
                    rec.Enabled = true;
                    calls = rec.Calls;
                    break;
                }
            case "switch on a node that was off":
                {
                    var off = leaf.AddChild(new Node("off"));
                    var rec = off.AddComponent<LifeCycleRecorder>();
                    world.Step(0.1f);
                    off.SetActive(false);
                    world.Step(0.1f);
                    world.Step(0.1f);
                    rec.Calls.Clear();
                    off.SetActive(true);
                    calls = rec.Calls;
                    break;
                }
            case "queue a delayed call":
                leaf.Delay(0f, () => calls.Add("update"));
                break;
            case "start a routine":
                leaf.StartRoutine(Every(calls));
                break;
            case "move a busy node under it":
                {
                    var busy = world.CreateRoot("elsewhere").AddChild(new Node("busy"));
                    var rec = busy.AddComponent<LifeCycleRecorder>();
                    world.Step(0.1f);
                    rec.Calls.Clear();
                    // Its old root goes idle without it; the idle branch takes it.
                    busy.SetParent(leaf);
                    calls = rec.Calls;
                    break;
                }
        }
        world.Step(0.1f);
        Assert.Contains("update", calls);
    }

    private static System.Collections.IEnumerator Every(List<string> calls)
    {
        while (true)
        {
            yield return null;
            calls.Add("update");
        }
    }

    [Fact]
    public void A_component_keeps_updating_every_step_under_an_idle_sibling_branch()
    {
        var (world, leaf) = IdleBranch();
        using var _ = world;
        var rec = leaf.Parent!.AddChild(new Node("beside")).AddComponent<LifeCycleRecorder>();
        for (var i = 0; i < 5; i++) world.Step(0.1f);
        Assert.Equal(5, rec.Calls.Count(c => c == "update"));
    }

    /// <summary>Queues a call on a node under a part the walk has passed, then moves that node after itself.</summary>
    private sealed class MoverOfPassedNode : Component
    {
        public Node Passed = null!;
        public bool PlaceAfterThePass;
        public List<long> Fired = null!;
        public bool Done;

        protected internal override void Update()
        {
            if (Done) return;
            Done = true;
            var frame = Time.FrameCount;
            var moved = PlaceAfterThePass ? Passed.AddChild(new Node("placed after")) : Passed;
            moved.Delay(0f, () => Fired.Add(Time.FrameCount - frame));
            moved.SetParent(Node);
        }
    }

    [Theory]
    // Walked with the part it was in, so not again in that step: the call runs in the next.
    [InlineData(false, 1)]
    // Not yet walked when it was placed there, so walked in its new place in the same step.
    [InlineData(true, 0)]
    public void A_node_moved_from_a_part_the_walk_passed_by_runs_once_in_the_step(bool placeAfterThePass, long stepsLater)
    {
        var (world, leaf) = IdleBranch();
        using var _ = world;
        var fired = new List<long>();
        var mover = world.CreateRoot("later").AddComponent<MoverOfPassedNode>();
        mover.Passed = leaf;
        mover.PlaceAfterThePass = placeAfterThePass;
        mover.Fired = fired;
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.True(world.IdlePartsPassed > 0, "the branch was never passed by");
        Assert.Equal(new[] { stepsLater }, fired);
    }
}
