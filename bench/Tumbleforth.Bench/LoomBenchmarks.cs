using BenchmarkDotNet.Attributes;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Sdk.Facade;

namespace Tumbleforth.Bench;

/// <summary>The main-thread queue's share of a frame: idle, and draining a burst of callbacks.</summary>
[MemoryDiagnoser]
public class LoomBenchmarks
{
    private World _world = null!;
    private Loom _loom = null!;
    private Action _work = null!;
    private int _ran;

    [Params(0, 100)]
    public int Queued;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        Loom.Initialize();
        _loom = Loom.Current;
        _work = () => _ran++;
        // Grow the queue's buffers once, as a running game has.
        for (var i = 0; i < 200; i++) _loom.Queue(_work);
        for (var i = 0; i < 200; i++) _loom.Queue(_work, 0.001f);
        _world.Step(0.016f);
    }

    [Benchmark]
    public int Frame()
    {
        for (var i = 0; i < Queued; i++) _loom.Queue(_work);
        _world.Step(0.016f);
        return _ran;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
