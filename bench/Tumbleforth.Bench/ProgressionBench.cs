/*
 * Measures a started game in one long-lived host, and loading a saved game into a new host. Setup
 * drives the first host through the tutorial and product choice, then activates the boosters;
 * FrameWithBoosters and Save both work on that host. Setup also fills a separate settings store,
 * which the load benchmark copies on each call.
 */
using BenchmarkDotNet.Attributes;
using Tumbleforth.Content.Factory;
using Tumbleforth.Content.Progression;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Game;

namespace Tumbleforth.Bench;

/// <summary>
/// The progression layer: one frame of a started game with all three boosters running, the
/// level bar, the speed timer and the save's flush clock; one save (as after every coin change);
/// one load of a 20-floor game into a fresh world.
/// </summary>
[MemoryDiagnoser]
public class ProgressionBench
{
    private HeadlessHost _host = null!;
    private SaveManager _save = null!;
    private MemorySettingsStore _saved = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        FactoryScene.Build(_host.World, ProgressionScene.Build);
        _host.Step(2);
        _host.World.Get<Tutorial>().CheckFinishStep();
        _host.World.Get<UIChooseProduct>().FinishChoice();
        _host.World.Get<Tutorial>().MarkFinished();
        _host.Step(3);
        foreach (var t in _host.World.Find("Canvas/Boosters")!.GetComponentsInChildren<Game.Timer>()) t.OnClick_Activate();
        _host.RunFor(5);
        // Stretched after activation so that the effects do not run out while frames are being
        // measured.
        foreach (var t in _host.World.Find("Canvas/Boosters")!.GetComponentsInChildren<Game.Timer>()) t.effectDuration = 1e9f;
        _host.RunFor(5);
        _save = _host.World.Get<SaveManager>();

        _saved = new MemorySettingsStore();
        var record = "123456.789=12=600=20,DELIVERY=400,";
        for (var i = 0; i < 20; i++) record += "FLOOR" + i + "=" + (100 + i) + ",";
        _saved.SetString(SaveKeys.Save, record);
        var list = string.Concat(Enumerable.Range(0, 20).Select(i => i + ","));
        _saved.SetString(SaveKeys.Products, list);
        // Turns each digit 1 into 0, so 0,1,2 becomes 0,0,2 and 10 to 19 become 00 to 09. The list
        // keeps its 20 entries, but their values stay within 0 to 9.
        _saved.SetString(SaveKeys.Workers, list.Replace("1", "0"));
        _saved.SetString(SaveKeys.Walls, list.Replace("1", "0"));
        _saved.SetInt(SaveKeys.Lvl, 120);
        _saved.SetString(SaveKeys.Exp, "12345.5");
        _saved.SetInt(SaveKeys.TutorialStep, 5);
    }

    [Benchmark]
    public void FrameWithBoosters() => _host.Step();

    [Benchmark]
    public void Save() => _save.Save();

    [Benchmark]
    public void LoadTwentyFloorsIntoAFreshWorld()
    {
        // A new store per call gives each load the same input and keeps whatever the loaded game
        // writes out of _saved.
        var store = new MemorySettingsStore();
        foreach (var key in new[] { SaveKeys.Save, SaveKeys.Products, SaveKeys.Workers, SaveKeys.Walls, SaveKeys.Exp })
            store.SetString(key, _saved.GetString(key));
        // This level and the tutorial step below repeat the literals from Setup, so change them in
        // both places.
        store.SetInt(SaveKeys.Lvl, 120);
        store.SetInt(SaveKeys.TutorialStep, 5);
        using var host = new HeadlessHost(store);
        FactoryScene.Build(host.World, ProgressionScene.Build);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
