/*
 * Times single calls into the framework's event dispatcher, timer, data store and clock. Setup
 * fills one shared instance of each, and each benchmark then makes one call on its own instance,
 * passing a 1/60 s step where time matters. The listeners and timers all write the same counter,
 * which gives the callbacks a visible effect.
 */
using BenchmarkDotNet.Attributes;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Framework.Data;
using Tumbleforth.Framework.Events;
using Tumbleforth.Framework.Time;

namespace Tumbleforth.Bench;

/// <summary>The framework's per-frame and per-event paths: they should allocate nothing.</summary>
[MemoryDiagnoser]
public class FrameworkBenchmarks
{
    private enum Ev { Tick = 0, Other = 1 }

    public sealed class Option
    {
        public int Value { get; set; }
    }

    private readonly SEventDispatch<Ev> _events = new();
    /// <summary>
    /// Built once and reused, so neither the array nor the boxed 1 counts as an allocation of
    /// EmitArgs.
    /// </summary>
    private readonly object[] _args = { 1 };
    private readonly STimer _timer = new();
    private World _world = null!;
    private SDataManager _data = null!;
    private SDateManager _clock = null!;
    private int _calls;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 20; i++)
        {
            var owner = new object();
            // Each owner registers one listener without arguments and one with, so 20 owners give
            // 20 of each kind.
            _events.Add(owner, Ev.Tick, () => _calls++);
            // The cast unboxes, so the first element of _args must stay a boxed int; a boxed long
            // would throw.
            _events.Add(owner, Ev.Tick, (object[] a) => _calls += (int)a[0]);
        }
        // 50 timers of the framework's size: tips, close clips, a few repeating ones.
        for (var i = 0; i < 50; i++) _timer.SetTimer(0.5f + i * 0.1f, () => _calls++, "t" + i);

        _world = new World();
        World.Current = _world;
        _data = SDataManager.instance;
        for (var i = 0; i < 10; i++) _data.AddOption<Option>("bench" + i);
        _clock = SDateManager.instance;
        _clock.CheckInit();
        _clock.OnTimeResponse(1_800_000_000);
    }

    [Benchmark(Description = "emit to 20 listeners, no arguments")]
    public void Emit() => _events.EmitEvent(Ev.Tick);

    [Benchmark(Description = "emit to 20 listeners, one argument")]
    public void EmitArgs() => _events.EmitEvent(Ev.Tick, _args);

    [Benchmark(Description = "timer step, 50 timers")]
    public void TimerStep() => _timer.Update(1f / 60f);

    [Benchmark(Description = "data store step, 10 clean options")]
    public void DataStep() => _data.Update(1f / 60f);

    [Benchmark(Description = "server clock step")]
    public void ClockStep() => _clock.Update(1f / 60f);
}
