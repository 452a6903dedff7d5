using Tumbleforth.Game.Sound.Synthesis;
using static Tumbleforth.Game.Sound.Synthesis.Notes;

namespace Tumbleforth.Game.Sound;

/// <summary>
/// The background music: eight bars of a relaxed, bouncy loop at 96 beats per minute
/// (I-vi-IV-V-I-vi-ii-V in C) with a soft pad, a plucked bass, a music-box melody and quiet
/// off-beat hats. Every note ends, release included, before the loop's end, so the loop begins
/// and ends in silence and repeats without a click.
/// </summary>
internal static class MusicRecipe
{
    public const string ClipName = "Music";
    public const double Bpm = 96;
    public const int Bars = 8;

    private static double Beat => 60 / Bpm;
    public static double LoopSeconds => Bars * 4 * Beat;

    // Chord of each bar, root first.
    private static readonly int[][] Chords =
    [
        [C4, E4, G4], [A3, C4, E4], [F3, A3, C4], [G3, B3, D4],
        [C4, E4, G4], [A3, C4, E4], [D4, F4, A4], [G3, B3, D4],
    ];

    // Melody per bar as (beat within the bar, length in beats, note); 0 means a rest.
    private static readonly (double Beat, double Len, int Note)[][] Melody =
    [
        [(0, 1, E5), (1, 0.5, G5), (1.5, 0.5, E5), (2, 1, D5), (3, 1, C5)],
        [(0, 1.5, C5), (1.5, 0.5, D5), (2, 1, E5), (3, 1, A4)],
        [(0, 1, A4), (1, 0.5, C5), (1.5, 0.5, D5), (2, 1, F5), (3, 1, E5)],
        [(0, 1.5, D5), (1.5, 0.5, B4), (2, 2, G4)],
        [(0, 1, E5), (1, 0.5, G5), (1.5, 0.5, A5), (2, 1, G5), (3, 1, E5)],
        [(0, 1, C5), (1, 1, E5), (2, 1.5, A5), (3.5, 0.5, G5)],
        [(0, 1, F5), (1, 0.5, E5), (1.5, 0.5, D5), (2, 1, A4), (3, 1, D5)],
        [(0, 1, B4), (1, 1, D5), (2, 1.5, G5)],
    ];

    public static PcmClip Build()
    {
        var loop = LoopSeconds;
        // Each bar is rendered on its own (in parallel), then laid into the loop in order.
        var bars = new SynthBuffer[Bars];
        Parallel.For(0, Bars, bar => bars[bar] = RenderBar(bar, loop));
        var b = new SynthBuffer(fixedSeconds: loop);
        for (var bar = 0; bar < Bars; bar++) b.Mix(bars[bar], bar * 4 * Beat);
        return b.ToClip(ClipName, -3, loop: true, edgeFadeSeconds: 0.01);
    }

    /// <summary>One bar, its times counted from the bar's first beat, tails included.</summary>
    private static SynthBuffer RenderBar(int bar, double loop)
    {
        var b = new SynthBuffer();
        var padEnvelope = Envelope.Pad(0.35, 0.45);
        var bassEnvelope = new Envelope(0.006, 0.35, 0.25, 0.08);
        var leadEnvelope = Envelope.Pluck(0.28, 0.12);
        var hatEnvelope = Envelope.Pluck(0.02, 0.02);
        var barStart = bar * 4 * Beat;
        var last = bar == Bars - 1;
        var chord = Chords[bar];

        // Pad: held for the bar; in the last bar it lets go early enough to fade out in time.
        var padGate = last ? 4 * Beat - padEnvelope.SafeRelease - 0.05 : 4 * Beat - 0.05;
        foreach (var n in chord) b.Tone(0, padGate, Hz(n), 0.07, Wave.Triangle, padEnvelope, vibrato: 0.05);

        // Bass on beats 1 and 3, the fifth on the "and" of 4 to lead on.
        var root = Hz(chord[0] - 12);
        b.Tone(0, 1.2 * Beat, root, 0.3, Wave.Round, bassEnvelope);
        b.Tone(2 * Beat, 1.2 * Beat, root, 0.26, Wave.Round, bassEnvelope);
        if (!last) b.Tone(3.5 * Beat, 0.4 * Beat, Hz(chord[2] - 12), 0.2, Wave.Round, bassEnvelope);

        // Melody: a soft pluck with a bell an octave up for the music-box colour.
        foreach (var (beat, len, note) in Melody[bar])
        {
            if (note == 0) continue;
            var at = beat * Beat;
            var gate = len * Beat * 0.85;
            if (last) gate = Math.Min(gate, loop - barStart - at - leadEnvelope.SafeRelease - 0.15);
            b.Tone(at, gate, Hz(note), 0.16, Wave.Triangle, leadEnvelope);
            b.Bell(at, Math.Min(0.6, gate + 0.1), Hz(note) * 2, 0.035, brightness: 0.5);
        }

        // Hats on the off-beats, the last one of the loop left out.
        for (var beat = 0; beat < 4; beat++)
        {
            if (last && beat == 3) continue;
            b.Noise((beat + 0.5) * Beat, 0.01, 0.05, hatEnvelope, 7000, 7000, NoiseBand.High, (uint)(500 + bar * 4 + beat));
        }
        return b;
    }
}
