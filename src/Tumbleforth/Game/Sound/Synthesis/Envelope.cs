namespace Tumbleforth.Game.Sound.Synthesis;

/// <summary>
/// Amplitude over the life of a note: a smooth (raised-cosine) attack, an exponential decay
/// towards the sustain level while the note is held, and a smooth release after it. Attack and
/// release never start or end on a jump, which is what keeps notes free of clicks.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Shortest attack or release allowed: 2 ms, below which an edge is heard as a click.</summary>
    public const double MinimumEdge = 0.002;

    /// <summary>A plucked or struck note: quick attack, then a fall with the given time constant.</summary>
    public static Envelope Pluck(double decay, double release = 0.03) => new(0.003, decay, 0, release);

    /// <summary>A held note: slow attack, full level, slow release.</summary>
    public static Envelope Pad(double attack, double release) => new(attack, 1, 1, release);

    public double SafeAttack => Math.Max(Attack, MinimumEdge);
    public double SafeRelease => Math.Max(Release, MinimumEdge);

    /// <summary>Level at time t (seconds since the note began) of a note held for <paramref name="gate"/> seconds.</summary>
    public double Level(double t, double gate)
    {
        if (t < 0) return 0;
        var held = t < gate ? HeldLevel(t) : HeldLevel(gate);
        if (t < gate) return held;
        var r = (t - gate) / SafeRelease;
        return r >= 1 ? 0 : held * 0.5 * (1 + Math.Cos(Math.PI * r));
    }

    /// <summary>Total length of a note held for <paramref name="gate"/> seconds, release included.</summary>
    public double Length(double gate) => gate + SafeRelease;

    private double HeldLevel(double t)
    {
        var a = SafeAttack;
        if (t < a) return 0.5 * (1 - Math.Cos(Math.PI * t / a));
        var sinceAttack = t - a;
        if (Decay <= 0) return Sustain;
        return Sustain + (1 - Sustain) * Math.Exp(-sinceAttack / Decay);
    }
}
