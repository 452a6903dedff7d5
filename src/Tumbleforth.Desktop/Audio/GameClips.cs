namespace Tumbleforth.Desktop.Audio;

/// <summary>
/// The one place where the game's sounds reach the sound device: every clip the game plays
/// by name is registered here as PCM samples when the device opens.
/// </summary>
public static class GameClips
{
    public const int SampleRate = 44100;

    public static void RegisterAll(RaylibAudioOutput output)
    {
        output.Register("Demo.Click", Click(), SampleRate);
        foreach (var clip in Game.Sound.SoundBank.All) output.Register(clip.Name, clip.ToFloats(), clip.SampleRate);
    }

    /// <summary>A short soft blip for the demo button: a falling sine with a quick decay.</summary>
    private static float[] Click()
    {
        var n = SampleRate * 60 / 1000;
        var samples = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)SampleRate;
            var freq = 880 - 3000 * t;
            phase += 2 * Math.PI * freq / SampleRate;
            var envelope = Math.Exp(-t * 60) * Math.Min(1, i / 60.0);
            samples[i] = (float)(0.5 * envelope * Math.Sin(phase));
        }
        return samples;
    }
}
