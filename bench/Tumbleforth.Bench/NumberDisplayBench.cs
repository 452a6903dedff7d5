using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Game;

namespace Tumbleforth.Bench;

/// <summary>
/// The number display against the runtime's own double formatting, over amounts of every size:
/// without a world, in a running world that holds the player's notation (what the game does), and
/// in the two power-of-ten notations.
/// </summary>
[MemoryDiagnoser]
public class NumberDisplayBench
{
    private World? _world;

    [GlobalSetup(Targets = [nameof(OutputInWorld)])]
    public void MakeWorld()
    {
        _world = new World();
        NumberNotation.Of(_world);
    }

    [GlobalCleanup(Targets = [nameof(OutputInWorld)])]
    public void DropWorld() => _world?.Dispose();

    private static readonly double[] Values =
    [
        0, 0.456, 12.5, 999.6, 1500, 9999, 1.25e6, 3.2e16, 2e18, 7.77e33, 1.5e79, 1.7e308, -1e300, 42,
    ];

    [Benchmark(Baseline = true, OperationsPerInvoke = 14)]
    public int DoubleToString()
    {
        var n = 0;
        foreach (var v in Values) n += v.ToString(CultureInfo.InvariantCulture).Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = 14)]
    public int Output()
    {
        var n = 0;
        foreach (var v in Values) n += NumberSystem.Output(v).Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = 14)]
    public int OutputInWorld()
    {
        var n = 0;
        foreach (var v in Values) n += NumberSystem.Output(v).Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = 14)]
    public int Scientific()
    {
        var n = 0;
        foreach (var v in Values) n += NumberSystem.Output(v, Notation.Scientific).Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = 14)]
    public int Engineering()
    {
        var n = 0;
        foreach (var v in Values) n += NumberSystem.Output(v, Notation.Engineering).Length;
        return n;
    }
}
