using Tumbleforth.Game.Sound.Synthesis;
using static Tumbleforth.Game.Sound.Synthesis.Notes;

namespace Tumbleforth.Game.Sound;

/// <summary>
/// How each sound effect is made. Every clip is short, starts and ends in silence, and is
/// normalised to its own peak so that frequent sounds (clicks, panels) sit quieter than rewards.
/// </summary>
internal static class EffectRecipes
{
    public static PcmClip Build(Sounds sound) => sound switch
    {
        Sounds.OpenPanel => OpenPanel(),
        Sounds.ClosePanel => ClosePanel(),
        Sounds.ButtonClick => ButtonClick(),
        Sounds.OnLevelUp => LevelUp(),
        Sounds.NotEnough => NotEnough(),
        Sounds.BoosterActivated => BoosterActivated(),
        Sounds.OnUpgrade => Upgrade(),
        Sounds.OnFloorUnlocked => FloorUnlocked(),
        Sounds.OnGotMoneyFromTruck => CoinJingle(),
        Sounds.RateMePanelAppear => RateMeAppear(),
        Sounds.GetCoinsReward => CoinShower(),
        Sounds.OnVideoWatched => RewardChime(),
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, null),
    };

    private static string Name(Sounds s) => s.ToString();

    /// <summary>A soft upward blip with a breath of air: a panel sliding open.</summary>
    private static PcmClip OpenPanel()
    {
        var b = new SynthBuffer();
        b.Noise(0, 0.06, 0.25, new Envelope(0.01, 0.05, 0, 0.04), 600, 3000, NoiseBand.Band, 11);
        b.Tone(0.005, 0.05, Hz(E5), 0.5, Wave.Triangle, Envelope.Pluck(0.06, 0.04), Hz(B5));
        b.Tone(0.005, 0.05, Hz(E6), 0.08, Wave.Sine, Envelope.Pluck(0.03, 0.03));
        return b.ToClip(Name(Sounds.OpenPanel), -6);
    }

    /// <summary>The same gesture falling: a panel tucked away.</summary>
    private static PcmClip ClosePanel()
    {
        var b = new SynthBuffer();
        b.Noise(0, 0.06, 0.22, new Envelope(0.005, 0.05, 0, 0.04), 3000, 500, NoiseBand.Band, 12);
        b.Tone(0.005, 0.05, Hz(B5), 0.5, Wave.Triangle, Envelope.Pluck(0.05, 0.04), Hz(E5));
        return b.ToClip(Name(Sounds.ClosePanel), -6);
    }

    /// <summary>A soft click: a tiny filtered tick over a very short woody tone.</summary>
    private static PcmClip ButtonClick()
    {
        var b = new SynthBuffer();
        b.Noise(0, 0.004, 0.6, new Envelope(0.001, 0.004, 0, 0.012), 2500, 2500, NoiseBand.High, 21);
        b.Tone(0, 0.012, Hz(A5), 0.6, Wave.Sine, Envelope.Pluck(0.012, 0.02), Hz(E5));
        b.Tone(0, 0.01, Hz(A4), 0.3, Wave.Sine, Envelope.Pluck(0.015, 0.02));
        return b.ToClip(Name(Sounds.ButtonClick), -9);
    }

    /// <summary>A rising major arpeggio landing on a held, shimmering chord.</summary>
    private static PcmClip LevelUp()
    {
        var b = new SynthBuffer();
        int[] run = [C5, E5, G5, C6, E6];
        for (var i = 0; i < run.Length; i++)
        {
            var t = i * 0.075;
            b.Tone(t, 0.07, Hz(run[i]), 0.32, Wave.SoftSquare, Envelope.Pluck(0.12, 0.06));
            b.Bell(t, 0.35, Hz(run[i]) * 2, 0.06);
        }
        var hold = run.Length * 0.075;
        foreach (var n in (int[])[C5, E5, G5, C6])
            b.Tone(hold, 0.35, Hz(n), 0.16, Wave.Triangle, new Envelope(0.01, 0.25, 0.5, 0.3), vibrato: 0.08);
        b.Bell(hold, 0.7, Hz(G6), 0.08);
        b.Noise(hold, 0.2, 0.05, new Envelope(0.01, 0.2, 0, 0.2), 6000, 9000, NoiseBand.High, 31);
        return b.ToClip(Name(Sounds.OnLevelUp), -1);
    }

    /// <summary>Two low, muffled falling notes: "can't do that" without being harsh.</summary>
    private static PcmClip NotEnough()
    {
        var b = new SynthBuffer();
        b.Tone(0, 0.09, Hz(E3), 0.5, Wave.SoftSquare, new Envelope(0.005, 0.1, 0.6, 0.04));
        b.Tone(0.13, 0.16, Hz(C3), 0.5, Wave.SoftSquare, new Envelope(0.005, 0.15, 0.5, 0.08), Hz(C3) * 0.97);
        b.Tone(0, 0.09, Hz(E4), 0.08, Wave.Sine, Envelope.Pluck(0.05));
        return b.ToClip(Name(Sounds.NotEnough), -4);
    }

    /// <summary>A rising whoosh into a bright chord stab with sparkles: power switched on.</summary>
    private static PcmClip BoosterActivated()
    {
        var b = new SynthBuffer();
        b.Noise(0, 0.35, 0.35, new Envelope(0.25, 1, 1, 0.08), 300, 5000, NoiseBand.Band, 41, damping: 0.4);
        b.Tone(0, 0.35, Hz(C4), 0.22, Wave.SoftSaw, new Envelope(0.2, 1, 1, 0.06), Hz(C5));
        foreach (var n in (int[])[C5, E5, G5, C6])
            b.Tone(0.36, 0.12, Hz(n), 0.15, Wave.SoftSaw, new Envelope(0.005, 0.18, 0.3, 0.25));
        int[] sparkle = [C7, G6, E6, C7, G6];
        for (var i = 0; i < sparkle.Length; i++) b.Bell(0.38 + i * 0.06, 0.25, Hz(sparkle[i]), 0.05);
        return b.ToClip(Name(Sounds.BoosterActivated), -1);
    }

    /// <summary>Two quick notes stepping up a fifth with a bell on top: something got better.</summary>
    private static PcmClip Upgrade()
    {
        var b = new SynthBuffer();
        b.Tone(0, 0.06, Hz(G5), 0.35, Wave.Triangle, Envelope.Pluck(0.1, 0.05));
        b.Tone(0.08, 0.1, Hz(D6), 0.35, Wave.Triangle, Envelope.Pluck(0.16, 0.08));
        b.Bell(0.08, 0.3, Hz(D6), 0.12);
        return b.ToClip(Name(Sounds.OnUpgrade), -3);
    }

    /// <summary>A short brass-like fanfare of three chords: a new floor opens.</summary>
    private static PcmClip FloorUnlocked()
    {
        var b = new SynthBuffer();
        (double At, double Gate, int[] Chord)[] steps =
        [
            (0.0, 0.12, [G4, B4, D5]),
            (0.16, 0.12, [A4, C5, F5]),
            (0.32, 0.45, [C5, E5, G5, C6]),
        ];
        foreach (var (at, gate, chord) in steps)
        {
            foreach (var n in chord)
                b.Tone(at, gate, Hz(n), 0.14, Wave.SoftSaw, new Envelope(0.015, 0.2, 0.6, 0.18), vibrato: gate > 0.3 ? 0.1 : 0);
            b.Tone(at, gate, Hz(chord[0] - 12), 0.2, Wave.Round, new Envelope(0.01, 0.3, 0.5, 0.15));
        }
        b.Noise(0.32, 0.05, 0.12, Envelope.Pluck(0.05, 0.05), 4000, 4000, NoiseBand.High, 71);
        return b.ToClip(Name(Sounds.OnFloorUnlocked), -1);
    }

    /// <summary>The coin jingle: a quick high pair of bell tones, the second ringing on.</summary>
    private static PcmClip CoinJingle()
    {
        var b = new SynthBuffer();
        b.Bell(0, 0.12, Hz(B5), 0.35, brightness: 0.8);
        b.Tone(0, 0.06, Hz(B5), 0.25, Wave.SoftSquare, Envelope.Pluck(0.05, 0.02));
        b.Bell(0.07, 0.4, Hz(E6), 0.4, brightness: 0.8);
        b.Tone(0.07, 0.2, Hz(E6), 0.25, Wave.SoftSquare, Envelope.Pluck(0.12, 0.1));
        return b.ToClip(Name(Sounds.OnGotMoneyFromTruck), -2);
    }

    /// <summary>A bubbly pop and a friendly two-note chime: a panel asking for attention.</summary>
    private static PcmClip RateMeAppear()
    {
        var b = new SynthBuffer();
        b.Tone(0, 0.04, Hz(C5), 0.4, Wave.Sine, Envelope.Pluck(0.04, 0.03), Hz(C6));
        b.Bell(0.08, 0.45, Hz(E6), 0.22);
        b.Bell(0.2, 0.5, Hz(C6), 0.22);
        return b.ToClip(Name(Sounds.RateMePanelAppear), -3);
    }

    /// <summary>A shower of coins: a run of bell pings at scattered but fixed pitches and times.</summary>
    private static PcmClip CoinShower()
    {
        var b = new SynthBuffer();
        var noise = new NoiseSource(101);
        int[] pitches = [E6, B5, G6, C6, E6, D6, G6, B5, C7, E6];
        var t = 0.0;
        for (var i = 0; i < pitches.Length; i++)
        {
            var level = 0.25 * (1 - i * 0.05);
            b.Bell(t, 0.22, Hz(pitches[i]) * (1 + 0.01 * noise.Next()), level, brightness: 0.9);
            t += 0.045 + 0.02 * (noise.Next() + 1) / 2;
        }
        b.Bell(t, 0.5, Hz(C7), 0.22);
        return b.ToClip(Name(Sounds.GetCoinsReward), -1);
    }

    /// <summary>A warm rising major-seventh chime and a soft pad under it: a reward granted.</summary>
    private static PcmClip RewardChime()
    {
        var b = new SynthBuffer();
        int[] run = [C5, E5, G5, B5, D6];
        for (var i = 0; i < run.Length; i++) b.Bell(i * 0.09, 0.55, Hz(run[i]), 0.22);
        foreach (var n in (int[])[C4, G4, E5])
            b.Tone(0, 0.45, Hz(n), 0.1, Wave.Triangle, new Envelope(0.12, 1, 1, 0.35));
        return b.ToClip(Name(Sounds.OnVideoWatched), -1);
    }
}
