using BenchmarkDotNet.Attributes;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Bench;

/// <summary>One engine frame over a scene of the game's size: 2,000 nodes, 500 of them with an updating component.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World _world = null!;

    /// <summary>A typical per-frame worker: advances a timer and moves its node a little.</summary>
    private sealed class Spinner : Component
    {
        private float _t;
        protected override void Update()
        {
            _t += Time.DeltaTime;
            if (_t > 1f) _t -= 1f;
            Node.Rotation = _t * 360f;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var canvas = Canvas.CreateRoot(_world, "Canvas");
        var nodes = 1;
        var updating = 0;
        // 20 floors of 10 panels, each panel holding labels and pictures: 2,000 nodes in all.
        for (var f = 0; f < 20 && nodes < 2000; f++)
        {
            var floor = canvas.AddChild(new Node("Floor" + f));
            nodes++;
            for (var p = 0; p < 10 && nodes < 2000; p++)
            {
                var panel = floor.AddChild(new Node("Panel" + p));
                panel.AddComponent<Picture>();
                nodes++;
                for (var k = 0; k < 9 && nodes < 2000; k++)
                {
                    var leaf = panel.AddChild(new Node("Leaf" + k));
                    if (k % 2 == 0) leaf.AddComponent<Label>().Text = "1.25K";
                    else leaf.AddComponent<Picture>();
                    if (updating < 500 && k < 3) { leaf.AddComponent<Spinner>(); updating++; }
                    nodes++;
                }
            }
        }
        while (nodes < 2000) { canvas.AddChild(new Node("Extra" + nodes)); nodes++; }
        if (updating != 500) throw new InvalidOperationException($"{updating} updating components, not 500.");
        // A few running tweens, as during play.
        for (var i = 0; i < 10; i++) canvas.GetChild(i).MoveAnchoredX(100, 1e6f).SetLoops(-1, LoopType.Yoyo);
        for (var i = 0; i < 10; i++) _world.Step(1 / 60f); // starts and warms every component
    }

    [Benchmark]
    public void FrameStep() => _world.Step(1 / 60f);

    /// <summary>A frame that also delivers a tap (press and release: two hit tests through the whole tree).</summary>
    [Benchmark]
    public void FrameStepWithTap()
    {
        _world.Input.PointerDown(new System.Numerics.Vector2(10, 10));
        _world.Input.PointerUp(new System.Numerics.Vector2(10, 10));
        _world.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
