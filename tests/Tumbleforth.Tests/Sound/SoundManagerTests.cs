/*
 * Checks how requests for sounds turn into calls on an audio output, by asking for clips and
 * reading back what the output received. Each test builds a SoundScene before it touches
 * SoundManager.Instance, since the scene puts the sound objects into a fresh headless world, and
 * disposes it at the end. Most read the recorded clips and loops through scene.Silent; the last
 * passes in an output that throws, and so counts calls and reads the world's log instead.
 */
using Tumbleforth.Engine.Platform;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Tests.Sound;

public class SoundManagerTests
{
    [Theory]
    [InlineData("OnLevelUp", "OnLevelUp")]
    [InlineData("onlevelup", "OnLevelUp")]
    [InlineData("ONLEVELUP", "OnLevelUp")]
    [InlineData("oNgOtMoNeYfRoMtRuCk", "OnGotMoneyFromTruck")]
    [InlineData("buttonclick", "ButtonClick")]
    public void A_sound_name_in_any_letter_case_plays_that_clip(string name, string clip)
    {
        using var scene = new SoundScene();
        SoundManager.Instance.PlaySound(name);
        Assert.Equal([clip], scene.Silent.Played);
    }

    /// <summary>
    /// The "3" case matters because Enum.TryParse accepts numeric text, so a lookup resting on it
    /// alone could turn 3 into a Sounds value. "OnLevelUp2" rules out matching by prefix.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Explosion")]
    [InlineData("3")]
    [InlineData("OnLevelUp2")]
    public void An_unknown_name_plays_nothing_and_says_so_in_the_log(string name)
    {
        using var scene = new SoundScene();
        SoundManager.Instance.PlaySound(name);
        Assert.Empty(scene.Silent.Played);
        Assert.True(scene.Host.World.Lines.Contains("no sound named"));
    }

    [Fact]
    public void Each_value_plays_its_own_clip_once_over_whatever_plays()
    {
        using var scene = new SoundScene();
        // Nothing steps the world between these calls, so a manager that dropped a request while
        // another clip plays would leave the recorded list short.
        foreach (var s in Enum.GetValues<Sounds>()) SoundManager.Instance.PlaySound(s);
        SoundManager.Instance.PlaySound(Sounds.OnLevelUp);

        Assert.Equal(Enum.GetNames<Sounds>().Append("OnLevelUp"), scene.Silent.Played);
        // Every clip the manager names is one the audio device was given.
        Assert.All(SoundManager.Instance.Clips, c => Assert.Same(SoundBank.Effect(Enum.Parse<Sounds>(c.Name)), c));
    }

    [Fact]
    public void The_music_loops_on_the_object_named_Music_and_follows_its_pitch()
    {
        using var scene = new SoundScene();
        // The loop's key is the name of the object that plays it, and its tuple holds clip, volume
        // and pitch in that order.
        var loop = scene.Silent.Loops["Music"];
        Assert.Equal((SoundBank.MusicClipName, 0.6f, 1f), loop);

        // What the production booster does: the music object's source gets a higher pitch.
        scene.Host.World.FindByName("Music")!.GetComponent<AudioSource>()!.Pitch = 1.25f;
        // No step runs between setting the pitch and reading it, so the change has to reach the
        // output at once. The same holds for the stop on deactivation below.
        Assert.Equal(1.25f, scene.Silent.Loops["Music"].Pitch);

        scene.Host.World.FindByName("Music")!.SetActive(false);
        Assert.False(scene.Silent.Loops.ContainsKey("Music"));
    }

    /// <summary>An audio output with no device behind it: every call fails.</summary>
    private sealed class NoDeviceAudio : IAudioOutput
    {
        /// <summary>
        /// Raised before each throw, so failed attempts count too.
        /// </summary>
        public int Calls;
        public void PlayOneShot(string clip, float volume = 1) { Calls++; throw new InvalidOperationException("no audio device"); }
        public void PlayLoop(string channel, string clip, float volume, float pitch) { Calls++; throw new InvalidOperationException("no audio device"); }
        public void SetLoop(string channel, float volume, float pitch) { Calls++; throw new InvalidOperationException("no audio device"); }
        public void StopLoop(string channel) { Calls++; throw new InvalidOperationException("no audio device"); }
    }

    [Fact]
    public void Without_an_audio_device_the_game_runs_on_silently_and_logs_it_once_per_output()
    {
        var audio = new NoDeviceAudio();
        using var scene = new SoundScene(audio: audio);
        for (var i = 0; i < 5; i++) SoundManager.Instance.PlaySound(Sounds.OnGotMoneyFromTruck);
        scene.Settings.OnClick_Music();
        scene.Settings.OnClick_Music();
        scene.Settings.OnClick_Sound();
        scene.Host.Step(30);

        // A count above the five effects requested shows that the output was still called after
        // its first failures, which makes the small number of warnings below meaningful.
        Assert.True(audio.Calls > 5);
        var warnings = scene.Host.World.Lines.All().Where(l => l.StartsWith("audio:", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, warnings.Count); // the effects output and the music, once each
    }
}
