namespace Tumbleforth.Game.Sound.Synthesis;

/// <summary>
/// Tone colours built from a few harmonics added up below the Nyquist frequency, so even the
/// brighter ones never alias into harsh whistles.
/// </summary>
public enum Wave
{
    Sine,

    /// <summary>Odd harmonics falling with the square of their number: soft and hollow.</summary>
    Triangle,

    /// <summary>Odd harmonics falling with their number, a few only: a gentle square.</summary>
    SoftSquare,

    /// <summary>All harmonics falling with their number, a few only: a mellow saw for brass-like chords.</summary>
    SoftSaw,

    /// <summary>Fundamental with a quiet octave and twelfth: an organ-like tone for the bass.</summary>
    Round,
}

internal static class WaveShapes
{
    public const int MaxHarmonics = 9;

    /// <summary>Fills the weight of each harmonic (index = harmonic number) and returns the overall scale.</summary>
    public static double Weights(Wave wave, Span<double> w)
    {
        w.Clear();
        switch (wave)
        {
            case Wave.Sine:
                w[1] = 1;
                return 1;
            case Wave.Round:
                w[1] = 1; w[2] = 0.25; w[3] = 0.1;
                return 1;
            case Wave.Triangle:
                for (var k = 1; k <= 9; k += 2) w[k] = (((k - 1) / 2 & 1) == 0 ? 1.0 : -1.0) / (k * k);
                return 8 / (Math.PI * Math.PI);
            case Wave.SoftSquare:
                for (var k = 1; k <= 7; k += 2) w[k] = 1.0 / k;
                return 4 / Math.PI * 0.8;
            case Wave.SoftSaw:
                for (var k = 1; k <= 6; k++) w[k] = 1.0 / k;
                return 2 / Math.PI;
            default:
                throw new ArgumentOutOfRangeException(nameof(wave), wave, null);
        }
    }

    /// <summary>
    /// The harmonics below the Nyquist frequency at this phase, by the recurrence
    /// sin((k+1)x) = 2 cos(x) sin(kx) - sin((k-1)x): one sine and one cosine per sample.
    /// </summary>
    public static double Sum(ReadOnlySpan<double> weights, double scale, double phase, double f, double nyquist)
    {
        var cur = Math.Sin(phase);
        var top = weights.Length - 1;
        while (top > 1 && weights[top] == 0) top--;
        if (top == 1) return scale * weights[1] * cur;
        var twoCos = 2 * Math.Cos(phase);
        double prev = 0, sum = 0;
        for (var k = 1; k <= top && k * f < nyquist; k++)
        {
            sum += cur * weights[k];
            var next = twoCos * cur - prev;
            prev = cur;
            cur = next;
        }
        return sum * scale;
    }
}
