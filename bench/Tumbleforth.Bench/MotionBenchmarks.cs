/*
 * Times one 1/60 s world step over a canvas of 100 animated, tweened workers and 10 particle
 * emitters. Setup builds the scene and steps it for 300 frames, or 5 simulated seconds, before
 * anything is measured. The benchmark keeps stepping that same world, so its state carries over
 * from one call to the next until Cleanup disposes it.
 */
using BenchmarkDotNet.Attributes;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Bench;

/// <summary>A frame with the motion a busy factory shows: looping animators, streaming particles, running tweens.</summary>
[MemoryDiagnoser]
public class MotionFrameBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var canvas = Canvas.CreateRoot(_world, "Canvas");
        for (var i = 0; i < 100; i++)
        {
            var worker = canvas.AddChild(new Node("Worker" + i));
            worker.AddComponent<Picture>();
            var animator = worker.AddComponent<Animator>();
            animator.AddClip(new AnimationClip("Work", 0.8f, static (n, t) => n.Rotation = MathF.Sin(t * MathF.Tau) * 10, loop: true)
                .AddEvent(0.4f, static n => n.Scale = n.Scale));
            animator.DefaultState = "Work";
            worker.MoveAnchoredY(50, 1.5f).SetLoops(-1, LoopType.Yoyo);
        }
        for (var i = 0; i < 10; i++)
        {
            var sparks = canvas.AddChild(new Node("Sparks" + i)).AddComponent<ParticleEmitter>();
            // At 60 particles a second living 0.5 to 1.5 s, about 60 are alive at a time and at
            // most about 90, so this cap does not cut the stream.
            sparks.MaxParticles = 100;
            sparks.Rate = 60;
            sparks.LifetimeMin = 0.5f;
            sparks.LifetimeMax = 1.5f;
        }
        for (var i = 0; i < 300; i++) _world.Step(1 / 60f); // emitters reach their steady particle count
    }

    [Benchmark]
    public void MotionFrameStep() => _world.Step(1 / 60f);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
