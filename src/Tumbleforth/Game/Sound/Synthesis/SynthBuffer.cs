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
        var target = endHz ?? hz;
        var glides = target != hz;
        Span<double> weights = stackalloc double[WaveShapes.MaxHarmonics + 1];
        var scale = WaveShapes.Weights(wave, weights);

        var attackEnd = (int)Math.Ceiling(env.SafeAttack * SampleRate);
        var gateEnd = (int)Math.Round(gate * SampleRate);
        var decayStep = env.Decay > 0 ? Math.Exp(-1.0 / (env.Decay * SampleRate)) : 0;
        var decay = 1.0;

        // The vibrato's 5.5 Hz wobble by a rotation; its depth in octaves is small, so 2^x is taken by its series.
        var lfoW = 2 * Math.PI * 5.5 / SampleRate;
        double lfoCos = Math.Cos(lfoW), lfoSin = Math.Sin(lfoW), lre = 1, lim = 0;
        var depth = vibrato / 12 * Math.Log(2);
        var phase = 0.0;
        var nyquist = SampleRate * 0.5;
        for (var i = 0; i < span.Length; i++)
        {
            var t = (double)i / SampleRate;
            var f = hz;
            if (glides)
            {
                // Glide in pitch (exponentially), which is how the ear hears an even sweep.
                var glide = gate <= 0 ? 1 : Math.Min(1, t / gate);
                f = hz * Math.Pow(target / hz, glide);
            }
            if (depth > 0)
            {
                var x = depth * lim * Math.Min(1, t / 0.15);
                f *= 1 + x + x * x / 2;
                var n = lre * lfoCos - lim * lfoSin;
                lim = lre * lfoSin + lim * lfoCos;
                lre = n;
            }
            phase += 2 * Math.PI * f / SampleRate;
            if (phase > 2 * Math.PI) phase -= 2 * Math.PI;

            double e;
            if (i < attackEnd || i >= gateEnd) e = env.Level(t, gate);
            else
            {
                e = env.Sustain + (1 - env.Sustain) * decay;
                decay *= decayStep;
            }
            span[i] += amp * e * WaveShapes.Sum(weights, scale, phase, f, nyquist);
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
            var level = amp * levels[p] * (p == 0 ? 1 : brightness);
            var env = new Envelope(0.002, seconds / (1 + p * 1.2) / 3, 0, 0.01);
            AddDecayingSine(span, f, level, env, seconds);
        }
    }

    /// <summary>
    /// A sine under an attack / exponential decay / release envelope, with the oscillator and the
    /// decay stepped by recurrences (a rotation and a product) instead of a sine and an exponential per sample.
    /// </summary>
    private void AddDecayingSine(Span<double> span, double f, double level, Envelope env, double gate)
    {
        var w = 2 * Math.PI * f / SampleRate;
        double cosW = Math.Cos(w), sinW = Math.Sin(w);
        double re = 1, im = 0; // e^{i w n}: im is sin(w n)
        var attackEnd = (int)Math.Ceiling(env.SafeAttack * SampleRate);
        var gateEnd = (int)Math.Round(gate * SampleRate);
        var decayStep = env.Decay > 0 ? Math.Exp(-1.0 / (env.Decay * SampleRate)) : 0;
        var decay = 1.0;
        var heldAtGate = env.Level(gate, gate);
        for (var i = 0; i < span.Length; i++)
        {
            double e;
            if (i < attackEnd || i >= gateEnd) e = env.Level((double)i / SampleRate, gate);
            else
            {
                e = decay;
                decay *= decayStep;
            }
            if (i >= gateEnd && heldAtGate <= 0) break;
            span[i] += level * e * im;
            var nre = re * cosW - im * sinW;
            im = re * sinW + im * cosW;
            re = nre;
            // Keep the rotation on the unit circle against rounding drift.
            if ((i & 1023) == 1023)
            {
                var norm = 1 / Math.Sqrt(re * re + im * im);
                re *= norm;
                im *= norm;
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

    /// <summary>Adds another buffer's sound, starting at the given time (what lies past a fixed end is cut).</summary>
    public void Mix(SynthBuffer other, double atSeconds)
    {
        var src = other.Data;
        var span = Reserve(Index(atSeconds), src.Length);
        for (var i = 0; i < span.Length; i++) span[i] += src[i];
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
