using BenchmarkDotNet.Attributes;
using Tumbleforth.Content.BonusBoxes;
using Tumbleforth.Content.Factory;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Game;

namespace Tumbleforth.Bench;

/// <summary>
/// One frame of the factory with both bonus boxes in the air (their flights stretched so they
/// never land) and the coin shower running: the boxes' movers, holders and animations, the
/// emitter, on top of the factory.
/// </summary>
[MemoryDiagnoser]
public class BonusBoxBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        FactoryScene.Build(_host.World);
        BonusBoxesSetup.InstallInto(_host.World);
        _host.Step(2);
        foreach (var holder in new[] { "BoxWingsHolder", "DroneBoxHolder" })
        {
            var h = _host.World.Find("Canvas/" + BonusBoxesSetup.LayerName + "/" + holder)!.GetComponent<BonusBoxHolder>()!;
            h.Mover!.duration = 1e6f;
            h.Mover.Seed(3);
            h.time = 0;
        }
        _host.RunUntil(() => _host.World.Find("Canvas/" + BonusBoxesSetup.LayerName + "/BoxWingsHolder")!.GetChild(0).GetComponent<BonusBoxMover>()!.IsFlying, 120, "the winged box to fly");
        _host.World.Get<Effects>().coinEffect!.EmitDuration = float.PositiveInfinity;
        _host.World.Get<Effects>().PlayCoinEffect();
        _host.World.Get<Effects>().CancelInvokes();
        _host.RunFor(5);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
