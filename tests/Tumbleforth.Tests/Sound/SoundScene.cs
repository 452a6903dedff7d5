/*
 * Builds the world the sound tests share, with platform services that stay silent unless a test
 * passes its own. The constructor assembles the services first because the host takes them, then
 * adds the sound objects and the settings page to one canvas and steps once. Disposing the scene
 * disposes the host.
 */
using Tumbleforth.Content.Settings;
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.UI;
using SettingsPanel = Tumbleforth.Game.Settings.Settings;

namespace Tumbleforth.Tests.Sound;

/// <summary>A headless world with the scene's sound objects and the settings page on a canvas.</summary>
internal sealed class SoundScene : IDisposable
{
    public SoundScene(ISettingsStore? settings = null, IAudioOutput? audio = null, AppConfig? config = null, INotificationService? notifications = null, IClock? clock = null, IUrlOpener? urls = null)
    {
        // A clock passed in reaches the host through this silent set, whose Clock is handed on
        // below.
        var silent = PlatformServices.Silent(clock);
        Audio = audio ?? silent.Audio;
        Notifications = notifications ?? silent.Notifications;
        Urls = urls ?? silent.Urls;
        var services = new PlatformServices
        {
            Audio = Audio,
            Urls = Urls,
            Analytics = silent.Analytics,
            Notifications = Notifications,
            Device = new FixedDeviceInfo { Model = "test-box" },
            Quit = silent.Quit,
            Clock = silent.Clock,
        };
        Host = new HeadlessHost(settings, services, config);
        // Tests find nodes by paths such as "Canvas/Systems/FPSDisplay", so renaming this root or
        // the holder breaks them.
        var canvas = Canvas.CreateRoot(Host.World, "Canvas");
        // As the factory scene does: the sound objects under a zero-size holder.
        SoundObjects.Build(canvas.AddChild(new Engine.Scene.Node("Systems") { SizeDelta = System.Numerics.Vector2.Zero }));
        Settings = SettingsPage.Build(canvas);
        // Tests read state such as the music loop right after construction, without a step of
        // their own.
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public IAudioOutput Audio { get; }
    public INotificationService Notifications { get; }
    public IUrlOpener Urls { get; }
    public SettingsPanel Settings { get; }

    /// <summary>
    /// The cast throws InvalidCastException when a test supplied another kind of output, such as
    /// one that fails on every call.
    /// </summary>
    public SilentAudio Silent => (SilentAudio)Audio;

    public void Dispose() => Host.Dispose();
}
