/*
 * Measures the time and allocations of playing an effect by value and by name, of one host frame
 * with the overlay visible, and of rendering one effect to samples. Setup builds a headless host
 * with an output that does nothing, and the playing and frame benchmarks share that host until
 * Cleanup disposes it.
 */
using BenchmarkDotNet.Attributes;
using Tumbleforth.Content.Settings;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Bench;

/// <summary>Playing effects happens on every delivery and tap: it must not allocate.</summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    private HeadlessHost _host = null!;
    private SoundManager _sounds = null!;

    /// <summary>An output that drops everything, so only the game's side is measured.</summary>
    private sealed class NullAudio : IAudioOutput
    {
        public void PlayOneShot(string clip, float volume = 1) { }
        public void PlayLoop(string channel, string clip, float volume, float pitch) { }
        public void SetLoop(string channel, float volume, float pitch) { }
        public void StopLoop(string channel) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        var silent = PlatformServices.Silent();
        _host = new HeadlessHost(services: new PlatformServices
        {
            Audio = new NullAudio(),
            Urls = silent.Urls,
            Analytics = silent.Analytics,
            Notifications = silent.Notifications,
            Device = silent.Device,
            Quit = silent.Quit,
            Clock = silent.Clock,
        });
        // The sound objects must be in the world before the manager and the overlay are looked up
        // there.
        SoundObjects.Build(Canvas.CreateRoot(_host.World, "Canvas"));
        _host.Step();
        _sounds = _host.World.Get<SoundManager>();
        // A missing overlay throws here, so FrameWithOverlay cannot quietly measure a frame
        // without it.
        _host.World.FindByName("FPSDisplay")!.GetComponent<Tumbleforth.Game.Ui.FPSDisplay>()!.Visible = true;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void PlayByValue() => _sounds.PlaySound(Sounds.OnGotMoneyFromTruck);

    /// <summary>
    /// Names the same effect as PlayByValue, in lower case, so the gap between the two is the cost
    /// of going by name.
    /// </summary>
    [Benchmark]
    public void PlayByName() => _sounds.PlaySound("ongotmoneyfromtruck");

    /// <summary>A frame of the sound objects with the frame-rate overlay showing.</summary>
    [Benchmark]
    public void FrameWithOverlay() => _host.Step();

    [Benchmark]
    public PcmClip SynthesiseLevelUp() => SoundBank.Render(Sounds.OnLevelUp);
}
