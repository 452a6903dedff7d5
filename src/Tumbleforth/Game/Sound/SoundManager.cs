using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game.Sound;

/// <summary>
/// Plays the game's sound effects: one clip per <see cref="Sounds"/> value, each once over any
/// sound already playing, through the sound output on its own node (whose volume the sound
/// switch of the settings sets).
/// </summary>
public sealed class SoundManager : Component
{
    private static readonly Dictionary<string, Sounds> ByName = BuildNames();

    private AudioSource? _audioSource;

    /// <summary>The clip of each sound, indexed by its value.</summary>
    public PcmClip[] Clips { get; } = new PcmClip[ByName.Count];

    /// <summary>The sound manager of the running world.</summary>
    public static SoundManager Instance => World.Current.Get<SoundManager>();

    /// <summary>Plays a sound when the running world has a sound manager; quietly nothing otherwise.</summary>
    public static void Play(Sounds sound) => World.CurrentOrNull?.Find<SoundManager>()?.PlaySound(sound);

    /// <summary>The effects output (the settings mute it).</summary>
    public AudioSource Output => _audioSource ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();

    protected override void Awake()
    {
        World.Register(this);
        foreach (var s in Enum.GetValues<Sounds>()) Clips[(int)s] = SoundBank.Effect(s);
        _audioSource = Output;
    }

    protected override void OnDestroy() => World.Unregister(this);

    public void PlaySound(Sounds s)
    {
        var i = (int)s;
        if ((uint)i >= (uint)Clips.Length) return;
        Output.PlayOneShot(Clips[i].Name);
    }

    /// <summary>Plays a sound by its name, letter case ignored (what scene controls are bound to).</summary>
    public void PlaySound(string sound)
    {
        if (TryParse(sound, out var s)) PlaySound(s);
        else Log.Warning($"SoundManager: there is no sound named '{sound}'");
    }

    /// <summary>The sound of a name, letter case ignored; numbers and unknown names are refused.</summary>
    public static bool TryParse(string? name, out Sounds sound)
    {
        sound = default;
        return name != null && ByName.TryGetValue(name.Trim(), out sound);
    }

    private static Dictionary<string, Sounds> BuildNames()
    {
        var d = new Dictionary<string, Sounds>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in Enum.GetValues<Sounds>()) d[s.ToString()] = s;
        return d;
    }
}
