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
    /// <summary>Value at phase (radians) of the wave at frequency f for sample rate sr.</summary>
    public static double Value(Wave wave, double phase, double f, int sr)
    {
        var nyquist = sr * 0.5;
        switch (wave)
        {
            case Wave.Sine:
                return Math.Sin(phase);
            case Wave.Round:
                return Math.Sin(phase) + (2 * f < nyquist ? 0.25 * Math.Sin(2 * phase) : 0) + (3 * f < nyquist ? 0.1 * Math.Sin(3 * phase) : 0);
            case Wave.Triangle:
            {
                double sum = 0;
                for (var k = 1; k <= 9 && k * f < nyquist; k += 2)
                {
                    var sign = ((k - 1) / 2 % 2 == 0) ? 1 : -1;
                    sum += sign * Math.Sin(k * phase) / (k * k);
                }
                return sum * 8 / (Math.PI * Math.PI);
            }
            case Wave.SoftSquare:
            {
                double sum = 0;
                for (var k = 1; k <= 7 && k * f < nyquist; k += 2) sum += Math.Sin(k * phase) / k;
                return sum * 4 / Math.PI * 0.8;
            }
            case Wave.SoftSaw:
            {
                double sum = 0;
                for (var k = 1; k <= 6 && k * f < nyquist; k++) sum += Math.Sin(k * phase) / k;
                return sum * 2 / Math.PI;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(wave), wave, null);
        }
    }
}
