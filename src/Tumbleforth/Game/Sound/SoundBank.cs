using Tumbleforth.Game.Sound.Synthesis;

namespace Tumbleforth.Game.Sound;

/// <summary>
/// Every clip of the game, synthesised on first use and shared by the whole process (clips are
/// immutable content, like sprites). Effects are named after their <see cref="Sounds"/> value;
/// the music loop is <see cref="MusicClipName"/>.
/// </summary>
public static class SoundBank
{
    public const string MusicClipName = MusicRecipe.ClipName;
    public const int SampleRate = SynthBuffer.DefaultSampleRate;

    private static readonly Lazy<PcmClip[]> Effects = new(() =>
    {
        var values = Enum.GetValues<Sounds>();
        var clips = new PcmClip[values.Length];
        Parallel.For(0, values.Length, i => clips[i] = EffectRecipes.Build(values[i]));
        return clips;
    });

    private static readonly Lazy<PcmClip> MusicClip = new(MusicRecipe.Build);

    /// <summary>The clip of one effect.</summary>
    public static PcmClip Effect(Sounds sound)
    {
        var clips = Effects.Value;
        var i = (int)sound;
        if ((uint)i >= (uint)clips.Length) throw new ArgumentOutOfRangeException(nameof(sound), sound, "not a sound of the game");
        return clips[i];
    }

    public static PcmClip Music => MusicClip.Value;

    /// <summary>Synthesises an effect afresh, bypassing the shared copy.</summary>
    public static PcmClip Render(Sounds sound) => EffectRecipes.Build(sound);

    /// <summary>The twelve effects in value order, then the music.</summary>
    public static IReadOnlyList<PcmClip> All => [.. Effects.Value, Music];
}
