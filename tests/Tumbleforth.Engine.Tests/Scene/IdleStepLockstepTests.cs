/*
 * Builds the same random tree twice from one seed and lets Actor components change it while both
 * worlds take 300 steps. Each copy has its own random source, and the two draw equal numbers only
 * while their calls come in the same order. One call out of place therefore shifts the draws after
 * it, and the logs part from there. The test then compares the two logs entry by entry.
 */
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Tests.Scene;

/// <summary>
/// Two copies of one tree, stepped side by side, one passing idle parts by and one walking every
/// node, each component changing the tree at random as it updates (the same seed for both):
/// every update, start and queued call must come in the same order in both.
/// </summary>
public class IdleStepLockstepTests
{
    /// <summary>
    /// One copy of the tree with what its actors share. Nodes only grows: destroyed nodes stay in
    /// it, so an index picks the matching node in both copies.
    /// </summary>
    private sealed class Play
    {
        public readonly World World = new();
        public readonly List<Node> Nodes = new();
        public readonly List<string> Log = new();
        public Random Random = null!;
    }

    /// <summary>Updates write themselves down, then now and then change some node of the tree.</summary>
    private sealed class Actor : Component
    {
        public Play Play = null!;

        protected internal override void Start() => Play.Log.Add($"{Time.FrameCount} start {Node.Name}");

        protected internal override void Update()
        {
            Play.Log.Add($"{Time.FrameCount} update {Node.Name}");
            var r = Play.Random;
            // About seven updates in ten stop here, after logging and a single draw.
            if (r.NextDouble() > 0.3) return;
            var target = Play.Nodes[r.Next(Play.Nodes.Count)];
            if (target.IsDestroyed) return;
            var op = r.Next(8);
            Play.Log.Add($"{Time.FrameCount} {Node.Name} does {op} to {target.Name}");
            switch (op)
            {
                case 0:
                    // Name and frame are kept in locals so that the queued call reports when it
                    // was queued, not when it runs.
                    var name = target.Name;
                    var frame = Time.FrameCount;
                    target.Delay(r.Next(3) * 0.1f, () => Play.Log.Add($"{Time.FrameCount} call on {name} queued in {frame}"));
                    break;
                case 1:
                    target.SetActive(!target.ActiveSelf);
                    break;
                case 2:
                    // Under this node: further on in the walk, or back among nodes already walked.
                    var parent = r.Next(2) == 0 ? Node : Play.Nodes[r.Next(Play.Nodes.Count)];
                    // SetParent throws when a node would go under itself or its own descendant, so
                    // such picks are dropped.
                    if (!parent.IsDestroyed && !IsAncestorOrSelf(target, parent)) target.SetParent(parent);
                    break;
                case 3:
                    if (target.GetComponent<Actor>() is { } actor) actor.Enabled = !actor.Enabled;
                    break;
                case 4:
                    // Build also gives a node no more than one actor, so with this check
                    // GetComponent in case 3 has just one to find.
                    if (target.GetComponent<Actor>() == null) target.AddComponent(new Actor { Play = Play });
                    break;
                case 5:
                    // The list's length is part of the name, which tells children of the same
                    // target apart in the log. The child has no actor until case 4 happens to pick
                    // it.
                    var child = target.AddChild(new Node($"{target.Name}+{Play.Nodes.Count}"));
                    Play.Nodes.Add(child);
                    break;
                case 6:
                    // Just one pick in four destroys, and never the actor's own node, so the tree
                    // is not used up too soon.
                    if (target != Node && r.Next(4) == 0) target.Destroy();
                    break;
                default:
                    target.StartRoutine(Blink(target, r.Next(1, 4)));
                    break;
            }
        }

        private System.Collections.IEnumerator Blink(Node on, int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                // Yielding first means that a routine logs nothing when it is started, only when a
                // step resumes it.
                yield return null;
                Play.Log.Add($"{Time.FrameCount} routine on {on.Name} step {i}");
            }
        }

        private static bool IsAncestorOrSelf(Node a, Node of)
        {
            for (var n = of; n != null; n = n.Parent)
            {
                if (n == a) return true;
            }
            return false;
        }
    }

    private static Play Build(int seed, bool passIdle)
    {
        var play = new Play { Random = new Random(seed) };
        play.World.PassIdle = passIdle;
        play.World.CheckIdleSkips = passIdle;
        // A separate source shapes the tree, with a seed of its own (seed 1 gives 38), so building
        // takes no draws from the one the actors use.
        var shape = new Random(seed * 31 + 7);
        for (var k = 0; k < 3; k++)
        {
            var root = play.World.CreateRoot($"r{k}");
            play.Nodes.Add(root);
        }
        // Mostly plain nodes (pictures and labels in a game), a few with an actor.
        for (var i = 0; i < 60; i++)
        {
            // Any node made so far can be the parent, which gives branches of uneven depth; about
            // 15 of the 60 nodes get an actor.
            var parent = play.Nodes[shape.Next(play.Nodes.Count)];
            var node = parent.AddChild(new Node($"n{i}"));
            play.Nodes.Add(node);
            if (shape.Next(4) == 0) node.AddComponent(new Actor { Play = play });
        }
        return play;
    }

    public static TheoryData<int> Seeds() => new() { 1, 2, 3, 4, 5, 6, 8, 9, 10, 11 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Passing_idle_parts_by_runs_the_same_calls_in_the_same_order_as_walking_every_node(int seed)
    {
        var walked = Build(seed, passIdle: false);
        var passed = Build(seed, passIdle: true);
        using var w1 = walked.World;
        using var w2 = passed.World;
        for (var step = 0; step < 300; step++)
        {
            walked.World.Step(0.05f);
            passed.World.Step(0.05f);
        }
        // These three checks keep the comparison from passing emptily: enough must happen, one
        // world must really pass parts by and the other must not.
        Assert.True(walked.Log.Count > 500, $"only {walked.Log.Count} calls: too little happened to compare");
        Assert.True(passed.World.IdlePartsPassed > 1000, $"only {passed.World.IdlePartsPassed} parts passed by");
        Assert.Equal(0, walked.World.IdlePartsPassed);
        // The fallback is -1 because 0 is a real position. Lengths are compared as well, since one
        // log could be just the beginning of the other.
        var firstDifference = Enumerable.Range(0, Math.Min(walked.Log.Count, passed.Log.Count)).FirstOrDefault(i => walked.Log[i] != passed.Log[i], -1);
        Assert.True(firstDifference < 0 && walked.Log.Count == passed.Log.Count,
            firstDifference < 0 ? $"{walked.Log.Count} calls walking every node, {passed.Log.Count} passing idle parts by"
                : $"call {firstDifference}: walking every node '{walked.Log[firstDifference]}', passing idle parts by '{passed.Log[firstDifference]}'");
    }
}
