using Tumbleforth.Engine.Scene;
using Tumbleforth.Game.Notifications;
using Tumbleforth.Game.Sound;
using Tumbleforth.Game.Ui;

namespace Tumbleforth.Content.Settings;

/// <summary>
/// The scene's sound, reminder and developer objects: "SoundManager" with the effects output,
/// the looping "Music" (added only when the scene has none yet), "Notifications" and the
/// frame-rate overlay.
/// </summary>
public static class SoundObjects
{
    /// <summary>The volume the scene gives the music before the music switch is touched.</summary>
    public const float SceneMusicVolume = 0.6f;

    public static void Build(Node parent)
    {
        var sounds = parent.AddChild(new Node("SoundManager"));
        sounds.AddComponent<AudioSource>().Volume = 1f;
        sounds.AddComponent<SoundManager>();

        var music = parent.World?.FindByName("Music") ?? parent.AddChild(new Node("Music"));
        EnsureMusic(music);

        parent.AddChild(new Node("Notifications")).AddComponent<MyNotificationsManager>();

        var overlay = parent.AddChild(new Node("FPSDisplay")).Stretch();
        overlay.AddComponent<FPSDisplay>();
    }

    /// <summary>Gives a music node its looping source of the music clip, started at once.</summary>
    public static AudioSource EnsureMusic(Node music)
    {
        var source = music.GetComponent<AudioSource>();
        if (source == null)
        {
            source = new AudioSource { Clip = SoundBank.MusicClipName, Loop = true, PlayOnAwake = true, Channel = "Music" };
            source.Volume = SceneMusicVolume;
            music.AddComponent(source);
        }
        return source;
    }
}
