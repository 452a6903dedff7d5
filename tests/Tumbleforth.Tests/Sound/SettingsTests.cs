/*
 * Checks the settings panel in a small sound scene: how stored switches apply at the start, what a
 * tap stores and mutes, and how the panel closes. A switch has four traces that must agree: the
 * flag on the page, its sprite, the volume of the audio source and the number in the store. The
 * store keeps 0 for on and 1 for off, so a missing value also counts as on. Tests that tap open
 * the panel first, and effects are judged by the list of played sounds, cleared before each check.
 */
using Tumbleforth.Content.Settings;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Game.Sound;
using SettingsPanel = Tumbleforth.Game.Settings.Settings;

namespace Tumbleforth.Tests.Sound;

public class SettingsTests
{
    private static MemorySettingsStore Stored(int? music, int? sound)
    {
        var s = new MemorySettingsStore();
        // A null leaves the key out of the store, which is the first start of a new player and not
        // the same as a stored 0.
        if (music is { } m) s.SetInt(SettingsPanel.MusicKey, m);
        if (sound is { } v) s.SetInt(SettingsPanel.SoundKey, v);
        return s;
    }

    [Theory]
    [InlineData(null, null, true, true, 0.6f, 1f)]
    [InlineData(0, 0, true, true, 0.6f, 1f)]
    [InlineData(1, 0, false, true, 0f, 1f)]
    [InlineData(0, 1, true, false, 0.6f, 0f)]
    [InlineData(1, 1, false, false, 0f, 0f)]
    public void At_start_the_stored_switches_show_and_apply(int? music, int? sound, bool musicOn, bool soundOn, float musicVolume, float soundVolume)
    {
        // The store is filled before the scene is built, since the switches are read at the start.
        // Stored music 1 and sound 0, for example, must give silent music and effects at full
        // volume.
        using var scene = new SoundScene(Stored(music, sound));
        var s = scene.Settings;
        Assert.Equal((musicOn, soundOn), (s.musicOn, s.soundOn));
        // The very same sprite object is expected, not one that looks alike.
        Assert.Same(musicOn ? SettingsSprites.SwitchOn : SettingsSprites.SwitchOff, s.musicImage!.Sprite);
        Assert.Same(soundOn ? SettingsSprites.SwitchOn : SettingsSprites.SwitchOff, s.soundImage!.Sprite);
        Assert.Equal(musicVolume, s.musicAS!.Volume);
        Assert.Equal(soundVolume, s.soundsAS!.Volume);
        // The source on the page and the loop that the audio device plays are separate values; the
        // volume has to reach the device too.
        Assert.Equal(musicVolume, scene.Silent.Loops["Music"].Volume);
    }

    [Fact]
    public void The_sound_switch_stores_off_and_mutes_effects_then_on_again()
    {
        var store = new MemorySettingsStore();
        using var scene = new SoundScene(store);
        scene.Settings.Open();
        scene.Host.Tap("Canvas/Settings/Panel/Card/SoundRow/Switch");

        Assert.Equal(1, store.GetInt(SettingsPanel.SoundKey));
        Assert.False(scene.Settings.soundOn);
        Assert.Same(SettingsSprites.SwitchOff, scene.Settings.soundImage!.Sprite);
        // Drops what opening and tapping played, so an empty list afterwards speaks for PlaySound
        // alone.
        scene.Silent.Played.Clear();
        SoundManager.Instance.PlaySound(Sounds.OnLevelUp);
        Assert.Empty(scene.Silent.Played);

        scene.Host.Tap("Canvas/Settings/Panel/Card/SoundRow/Switch");
        Assert.Equal(0, store.GetInt(SettingsPanel.SoundKey));
        Assert.Equal(1f, scene.Settings.soundsAS!.Volume);
        Assert.Equal(["ButtonClick"], scene.Silent.Played); // the switch's own click, heard once it is on
        scene.Silent.Played.Clear();
        SoundManager.Instance.PlaySound(Sounds.OnLevelUp);
        Assert.Equal(["OnLevelUp"], scene.Silent.Played);
        // Two presses need at least two flushes: each choice is written at once, so it isn't lost
        // if the game is killed.
        Assert.True(store.FlushCount >= 2, "the switch was not written through");
    }

    [Fact]
    public void The_music_switch_pressed_twice_stores_on_and_plays_at_six_tenths()
    {
        var store = new MemorySettingsStore();
        using var scene = new SoundScene(store);
        scene.Settings.musicAS!.Volume = 0.3f; // the scene's own level, kept until the switch is used
        scene.Settings.Open();

        scene.Host.Tap("Canvas/Settings/Panel/Card/MusicRow/Switch");
        // Off sets the volume to 0 and doesn't need the loop to stop, so it is still found under
        // its name.
        Assert.Equal((1, 0f), (store.GetInt(SettingsPanel.MusicKey), scene.Silent.Loops["Music"].Volume));
        Assert.Same(SettingsSprites.SwitchOff, scene.Settings.musicImage!.Sprite);

        scene.Host.Tap("Canvas/Settings/Panel/Card/MusicRow/Switch");
        // The volume comes back as the fixed 0.6 and not as the 0.3 from before the first press.
        Assert.Equal((0, 0.6f), (store.GetInt(SettingsPanel.MusicKey), scene.Silent.Loops["Music"].Volume));
        Assert.Same(SettingsSprites.SwitchOn, scene.Settings.musicImage!.Sprite);
    }

    [Fact]
    public void A_stored_switch_survives_a_restart_of_the_game()
    {
        var store = new MemorySettingsStore();
        // Disposed before the second scene is built, so the choice can travel through the store
        // alone. The click handler is called directly, which needs no open panel.
        using (var first = new SoundScene(store)) first.Settings.OnClick_Music();
        using var second = new SoundScene(store);
        Assert.False(second.Settings.musicOn);
        Assert.Equal(0f, second.Silent.Loops["Music"].Volume);
    }

    [Fact]
    public void The_panel_opens_and_closes_by_its_button_the_backdrop_and_Back()
    {
        using var scene = new SoundScene();
        var s = scene.Settings;
        s.Open();
        Assert.True(s.IsOpen);
        // Opening has a sound of its own; Contains is used because other sounds may be in the
        // list.
        Assert.Contains("OpenPanel", scene.Silent.Played);
        scene.Host.Tap("Canvas/Settings/Panel/Card/Close");
        Assert.False(s.IsOpen);

        // Each way of closing starts from a freshly opened panel, so one that does nothing can't
        // hide behind the one before.
        s.Open();
        scene.Host.Back();
        Assert.False(s.IsOpen);

        s.Open();
        // A moment later than the second click of a double click on the gear would come.
        scene.Host.RunFor(Tumbleforth.Game.Ui.BackdropClose.DoubleClickSeconds);
        scene.Host.TapAt(new System.Numerics.Vector2(0, 400)); // above the card, on the dimmed backdrop
        Assert.False(s.IsOpen);
    }

    [Fact]
    public void The_version_label_shows_the_configured_version()
    {
        using var scene = new SoundScene(config: Engine.Config.AppConfig.FromJson("""{ "Game": { "Version": "2.3.4" } }"""));
        // The version comes from the configuration given to the scene, so the label can't be a
        // fixed text.
        Assert.Equal("2.3.4", scene.Host.ReadLabel("Canvas/Settings/Panel/Card/Version"));
    }
}
