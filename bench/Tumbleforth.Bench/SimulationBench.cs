using BenchmarkDotNet.Attributes;
using Tumbleforth.Cli.Simulation;

namespace Tumbleforth.Bench;

/// <summary>
/// The simulator on a factory of 20 open floors (loaded from a made-up save, the bot playing):
/// ten game seconds per operation at the default step of 0.1 s, so game seconds per real
/// second = 10 / mean time in seconds.
/// </summary>
[MemoryDiagnoser]
public class SimulationBench
{
    private Simulation _sim = null!;

    [Params(0.1f)]
    public float Step { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _sim = new Simulation(new SimulationOptions { Step = Step }, SavedFactory.Store(openFloors: 20, level: 100, trackLevel: 100));
        _sim.RunFor(120); // pools filled, boxes on every belt
    }

    [Benchmark]
    public void TenGameSeconds() => _sim.RunFor(_sim.GameSeconds + 10);

    [GlobalCleanup]
    public void Cleanup() => _sim.Dispose();
}
