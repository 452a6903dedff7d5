namespace Tumbleforth.Game.Sound.Synthesis;

/// <summary>
/// White noise from a fixed-seed xorshift generator, so every render of a clip is the same to
/// the last sample on every machine.
/// </summary>
internal struct NoiseSource(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Next value, evenly spread over [-1, 1).</summary>
    public double Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x / 2147483648.0 - 1.0;
    }
}

/// <summary>
/// A state-variable filter (Chamberlin form), used to shape noise into hiss, whooshes and ticks.
/// </summary>
internal struct StateVariableFilter
{
    private double _low, _band;

    /// <summary>Feeds one sample; cutoff in Hz, resonance damping 0.1 (ringing) to 2 (none).</summary>
    public (double Low, double Band, double High) Process(double input, double cutoff, double damping, int sr)
    {
        var f = 2 * Math.Sin(Math.PI * Math.Min(cutoff, sr / 6.0) / sr);
        var high = input - _low - damping * _band;
        _band += f * high;
        _low += f * _band;
        return (_low, _band, high);
    }
}
