using BenchmarkDotNet.Attributes;
using Tumbleforth.Content.Factory;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Game;

namespace Tumbleforth.Bench;

/// <summary>
/// One frame of a full factory, headless: 20 open floors at their last level, both bars of every
/// floor kept full, boxes on every belt and on the lift, the truck on its rounds.
/// </summary>
[MemoryDiagnoser]
public class FactoryFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = FullFactory();
        // Run long enough that every pool holds what a running factory needs.
        _host.RunFor(90);
    }

    /// <summary>A factory with every floor open at level 999 and every acceleration bar full for good.</summary>
    public static HeadlessHost FullFactory()
    {
        var host = new HeadlessHost();
        FactoryScene.Build(host.World);
        host.Step(2);
        var gm = host.World.Get<GameManager>();
        var ud = host.World.Get<UpdateData>();
        for (var i = 1; i < ud.workersMachinery.Count; i++)
        {
            var line = ud.workersMachinery[i].GetComponent<WorkerMachineryBehavior>()!;
            line.SetDesigns(ud.products[i], ud.workers[i % ud.workers.Count], ud.walls[i % ud.walls.Count]);
            gm.OpenFloor(i);
        }
        foreach (var track in ud.updates.Values) track.currentUpdate = track.maxUpdate;
        host.Step(2);
        foreach (var node in ud.workersMachinery)
        {
            var line = node.GetComponent<WorkerMachineryBehavior>()!;
            foreach (var bar in new[] { line.machineryAcceleration!, line.machineryHorizontalAcceleration! })
            {
                bar.ChangeBar(MachineryAcceleration.LimitVolume);
                bar.valueReduction = 0; // stays full
            }
        }
        return host;
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
