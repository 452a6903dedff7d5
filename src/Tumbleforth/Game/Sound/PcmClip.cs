namespace Tumbleforth.Game.Sound;

/// <summary>
/// A finished sound: mono 16-bit PCM at a fixed sample rate, addressed by name. Immutable once
/// built, so one copy serves every world of the process and the audio device.
/// </summary>
public sealed class PcmClip
{
    public PcmClip(string name, short[] samples, int sampleRate, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Mono samples, full scale ±32767. Callers must not write to it.</summary>
    public short[] Samples { get; }

    public int SampleRate { get; }
    public int Channels => 1;

    /// <summary>Meant to be played as a loop (music) rather than once.</summary>
    public bool Loop { get; }

    /// <summary>The samples as floats in -1..1 (what audio devices take).</summary>
    public float[] ToFloats()
    {
        var f = new float[Samples.Length];
        for (var i = 0; i < f.Length; i++) f[i] = Samples[i] / 32768f;
        return f;
    }

    public double DurationSeconds => (double)Samples.Length / SampleRate;

    /// <summary>Largest absolute sample as a fraction of full scale.</summary>
    public double Peak
    {
        get
        {
            var max = 0;
            foreach (var s in Samples) max = Math.Max(max, Math.Abs((int)s));
            return max / 32768.0;
        }
    }

    public double PeakDecibels => Peak <= 0 ? double.NegativeInfinity : 20 * Math.Log10(Peak);

    public override string ToString() => $"{Name} ({DurationSeconds:0.000} s)";
}
