/*
 * Builds the whole factory screen in a headless host and drives it by taps, keys and pauses, to
 * show that sound, settings, scrolling and reminders work once wired together. The tests share no
 * state: each gets its own host, with the guide finished and the product panel hidden, so that
 * taps reach the controls beneath. Results are read from the silent audio, the settings store, the
 * labels and the recorded reminders.
 */
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Ui;
using SettingsPanel = Tumbleforth.Game.Settings.Settings;

namespace Tumbleforth.Tests.Sound;

/// <summary>The sound, settings and reminder pieces inside the real factory screen.</summary>
public class FactorySoundTests
{
    /// <summary>The factory of a player who finished the guide (nothing covers the screen).</summary>
    private static HeadlessHost Factory(PlatformServices? services = null)
    {
        var store = new Engine.Storage.MemorySettingsStore();
        // Must be stored before the world is built, so that the game starts with the guide already
        // done.
        store.SetInt("TutorialStep", (int)Tumbleforth.Game.TutorialStep.FinishTutorial);
        var host = new HeadlessHost(store, services);
        GameApp.Build(host.World);
        host.Step(3);
        // A new game asks for the first product; these tests are about what lies under it.
        host.Find("Canvas/ChooseProductPanel").SetActive(false);
        host.Step();
        return host;
    }

    [Fact]
    public void The_gear_opens_the_settings_and_its_switches_mute_music_and_effects()
    {
        using var host = Factory();
        var audio = (SilentAudio)host.Services.Audio;
        Assert.Equal(0.6f, audio.Loops["Music"].Volume);

        host.Tap("Canvas/TopBar/SettingsButton");
        Assert.True(SettingsPanel.Instance.IsOpen);
        host.Tap("Canvas/Settings/Panel/Card/MusicRow/Switch");
        host.Tap("Canvas/Settings/Panel/Card/SoundRow/Switch");

        Assert.Equal(0f, audio.Loops["Music"].Volume);
        // A stored 1 means switched off, despite the names of the keys.
        Assert.Equal((1, 1), (host.Settings.GetInt("MusicOn"), host.Settings.GetInt("SoundOn")));
        // The taps above may have played sounds of their own; after clearing, whatever is found
        // comes from PlaySound.
        audio.Played.Clear();
        Tumbleforth.Game.Sound.SoundManager.Instance.PlaySound("OnLevelUp");
        Assert.Empty(audio.Played);
        host.Back();
        Assert.False(SettingsPanel.Instance.IsOpen);
    }

    [Fact]
    public void The_scroll_arrows_move_the_factory_to_its_top_and_back_to_the_bay()
    {
        using var host = Factory();
        var view = host.Find<ScrollView>("Canvas/Factory");
        // Without a range to scroll, the arrows would have nothing to move and the positions below
        // would prove nothing.
        Assert.True(view.ScrollRange > 0, "the factory is not taller than the screen");
        // 0 is the bottom, where the bay lies, and 1 the top; positions are compared to three
        // decimals.
        Assert.Equal(0f, view.NormalizedPosition, 3);

        host.Tap("Canvas/ScrollArrows/Up");
        Assert.Equal(1f, view.NormalizedPosition, 3);
        host.Tap("Canvas/ScrollArrows/Down");
        Assert.Equal(0f, view.NormalizedPosition, 3);
    }

    [Fact]
    public void Clouds_drift_over_the_sky_and_F3_shows_the_frame_rate()
    {
        using var host = Factory();
        var cloud = host.Find("Canvas/Factory/Viewport/Content/Sky/Cloud1");
        var x = cloud.WorldPosition.X;
        host.RunFor(2);
        Assert.True(cloud.WorldPosition.X < x, "the cloud did not move left");

        Assert.False(host.World.FindByName("FPSDisplay")!.GetComponent<FPSDisplay>()!.Visible);
        host.PressKey(Key.F3);
        // The label is read after the key press because the display starts hidden.
        Assert.EndsWith("fps)", host.ReadLabel("Canvas/FPSDisplay/Text"));
    }

    [Fact]
    public void Going_to_the_background_twice_in_the_factory_leaves_49_reminders()
    {
        using var host = Factory();
        var reminders = (RecordingNotifications)host.Services.Notifications;
        host.Pause();
        host.Resume();
        host.Step();
        host.Pause();
        // The second pause must replace the first set: adding to it would leave 98.
        Assert.Equal(49, reminders.Scheduled.Count);
    }
}
