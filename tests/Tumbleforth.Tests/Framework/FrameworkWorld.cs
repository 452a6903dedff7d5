using Tumbleforth.Content.Framework;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Framework.UI;

namespace Tumbleforth.Tests.Framework;

/// <summary>A fresh world for framework tests: a manual clock, settings in memory, a UI root.</summary>
internal sealed class FrameworkWorld : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    public FrameworkWorld(TimeZoneInfo? zone = null, MemorySettingsStore? settings = null, bool withUi = true)
    {
        Clock = new ManualClock(Start, zone);
        Settings = settings ?? new MemorySettingsStore();
        Host = new HeadlessHost(Settings, PlatformServices.Silent(Clock));
        if (withUi) Ui = FrameworkContent.BuildUIRoot(World);
    }

    public ManualClock Clock { get; }
    public MemorySettingsStore Settings { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public UIManager? Ui { get; }

    /// <summary>Steps frames of the given length until the total time has passed.</summary>
    public void Run(float seconds, float frame = 1f / 60f)
    {
        var frames = (int)Math.Round(seconds / frame);
        for (var i = 0; i < frames; i++) World.Step(frame);
    }

    public void Step(float dt = 1f / 60f) => World.Step(dt);

    /// <summary>Steps frames until the condition holds; fails with the description after the time-out.</summary>
    public void StepUntil(Func<bool> condition, string what, float timeoutSeconds = 5f, float frame = 1f / 60f)
    {
        var waited = 0f;
        while (!condition())
        {
            if (waited >= timeoutSeconds) throw new TimeoutException($"Timed out after {timeoutSeconds} s waiting for {what}.");
            World.Step(frame);
            waited += frame;
        }
    }

    public void Dispose() => Host.Dispose();
}
