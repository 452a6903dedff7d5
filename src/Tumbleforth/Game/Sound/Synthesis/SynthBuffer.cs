namespace Tumbleforth.Game.Sound.Synthesis;

/// <summary>
/// A mono mixing buffer in seconds and hertz. Notes, bells and noise bursts are added into it;
/// <see cref="ToClip"/> then fades the outer edges, normalises the peak and converts to 16-bit.
/// It grows as notes are added past its end, unless it was made with a fixed length (loops),
/// where sound past the end is cut by the caller's arrangement, never wrapped.
/// </summary>
public sealed class SynthBuffer
{
    public const int DefaultSampleRate = 44100;

    private double[] _data;
    private int _length;
    private readonly bool _fixedLength;

    public SynthBuffer(int sampleRate = DefaultSampleRate, double? fixedSeconds = null)
    {
        SampleRate = sampleRate;
        _fixedLength = fixedSeconds.HasValue;
        _length = fixedSeconds.HasValue ? (int)Math.Round(fixedSeconds.Value * sampleRate) : 0;
        _data = new double[Math.Max(_length, sampleRate / 2)];
    }

    public int SampleRate { get; }
    public int Length => _length;
    public double Seconds => (double)_length / SampleRate;

    internal ReadOnlySpan<double> Data => _data.AsSpan(0, _length);

    private int Index(double seconds) => (int)Math.Round(seconds * SampleRate);

    private Span<double> Reserve(int start, int count)
    {
        var end = start + count;
        if (_fixedLength)
        {
            end = Math.Min(end, _length);
            return start >= end ? Span<double>.Empty : _data.AsSpan(start, end - start);
        }
        if (end > _data.Length) Array.Resize(ref _data, Math.Max(end, _data.Length * 2));
        _length = Math.Max(_length, end);
        return _data.AsSpan(start, end - start);
    }

    /// <summary>
    /// A note: <paramref name="wave"/> at <paramref name="hz"/> (gliding to <paramref name="endHz"/>
    /// over the held part when given), held for <paramref name="gate"/> seconds and shaped by the envelope.
    /// A little vibrato depth (in semitones, 5.5 Hz) warms long notes.
    /// </summary>
    public void Tone(double start, double gate, double hz, double amp, Wave wave, Envelope env, double? endHz = null, double vibrato = 0)
    {
        var first = Index(start);
        var span = Reserve(first, (int)Math.Ceiling(env.Length(gate) * SampleRate));
        var phase = 0.0;
        var target = endHz ?? hz;
        for (var i = 0; i < span.Length; i++)
        {
            var t = (double)i / SampleRate;
            var glide = gate <= 0 ? 1 : Math.Min(1, t / gate);
            // Glide in pitch (exponentially), which is how the ear hears an even sweep.
            var f = hz * Math.Pow(target / hz, glide);
            if (vibrato > 0) f *= Math.Pow(2, vibrato / 12 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.15));
            phase += 2 * Math.PI * f / SampleRate;
            span[i] += amp * env.Level(t, gate) * WaveShapes.Value(wave, phase, f, SampleRate);
        }
    }

    /// <summary>
    /// A struck bell or coin: a few slightly inharmonic partials, the higher ones dying faster.
    /// </summary>
    public void Bell(double start, double seconds, double hz, double amp, double brightness = 1)
    {
        ReadOnlySpan<double> ratios = [1.0, 2.0, 2.76, 4.07, 5.43];
        ReadOnlySpan<double> levels = [1.0, 0.45, 0.3, 0.18, 0.1];
        var first = Index(start);
        var span = Reserve(first, (int)Math.Ceiling((seconds + 0.01) * SampleRate));
        for (var p = 0; p < ratios.Length; p++)
        {
            var f = hz * ratios[p];
            if (f >= SampleRate * 0.45) continue;
            var level = levels[p] * (p == 0 ? 1 : brightness);
            var decay = seconds / (1 + p * 1.2);
            var env = new Envelope(0.002, decay / 3, 0, 0.01);
            for (var i = 0; i < span.Length; i++)
            {
                var t = (double)i / SampleRate;
                span[i] += amp * level * env.Level(t, seconds) * Math.Sin(2 * Math.PI * f * t);
            }
        }
    }

    /// <summary>
    /// A burst of filtered noise: the cutoff moves from <paramref name="fromHz"/> to <paramref name="toHz"/>;
    /// band-pass for whooshes, high-pass for ticks and hats, low-pass for thuds.
    /// </summary>
    public void Noise(double start, double gate, double amp, Envelope env, double fromHz, double toHz, NoiseBand band, uint seed, double damping = 0.7)
    {
        var first = Index(start);
        var span = Reserve(first, (int)Math.Ceiling(env.Length(gate) * SampleRate));
        var noise = new NoiseSource(seed);
        var filter = new StateVariableFilter();
        for (var i = 0; i < span.Length; i++)
        {
            var t = (double)i / SampleRate;
            var sweep = gate <= 0 ? 1 : Math.Min(1, t / gate);
            var cutoff = fromHz * Math.Pow(toHz / fromHz, sweep);
            var (low, bandOut, high) = filter.Process(noise.Next(), cutoff, damping, SampleRate);
            var v = band switch { NoiseBand.Low => low, NoiseBand.Band => bandOut, _ => high };
            span[i] += amp * env.Level(t, gate) * v;
        }
    }

    /// <summary>Makes the buffer at least this long (a tail of silence).</summary>
    public void Pad(double seconds) => Reserve(Index(seconds), 0);

    /// <summary>
    /// The finished clip: a short fade at both ends (so the first and last samples are silent),
    /// the peak scaled to <paramref name="peakDecibels"/> below full scale, rounded to 16-bit.
    /// </summary>
    public PcmClip ToClip(string name, double peakDecibels, bool loop = false, double edgeFadeSeconds = 0.004)
    {
        if (peakDecibels >= 0) throw new ArgumentOutOfRangeException(nameof(peakDecibels), peakDecibels, "the peak must stay below full scale");
        var data = _data.AsSpan(0, _length);
        var fade = Math.Min(_length / 2, (int)Math.Round(edgeFadeSeconds * SampleRate));
        for (var i = 0; i < fade; i++)
        {
            var g = 0.5 * (1 - Math.Cos(Math.PI * i / fade));
            data[i] *= g;
            data[_length - 1 - i] *= g;
        }
        var peak = 0.0;
        foreach (var v in data) peak = Math.Max(peak, Math.Abs(v));
        var gain = peak <= 0 ? 0 : Math.Pow(10, peakDecibels / 20) * 32767 / peak;
        var samples = new short[_length];
        for (var i = 0; i < _length; i++) samples[i] = (short)Math.Clamp(Math.Round(data[i] * gain), -32767, 32767);
        return new PcmClip(name, samples, SampleRate, loop);
    }
}

public enum NoiseBand { Low, Band, High }
