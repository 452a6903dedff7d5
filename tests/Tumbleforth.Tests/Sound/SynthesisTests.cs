/*
 * Checks the sample data in SoundBank directly, with no world or audio output involved. ClipNames
 * feeds the name of each clip in the bank to the theories and Clip turns it back into the clip, so
 * a newly added clip is checked for loudness, edges and offset without an edit here. The other
 * tests cover naming, length, repeatability and the rising pitch of one effect.
 */
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Tests.Sound;

public class SynthesisTests
{
    public static TheoryData<string> ClipNames()
    {
        var d = new TheoryData<string>();
        foreach (var c in SoundBank.All) d.Add(c.Name);
        return d;
    }

    /// <summary>
    /// Single throws on a missing or duplicate name, so two clips sharing a name fail here.
    /// </summary>
    private static PcmClip Clip(string name) => SoundBank.All.Single(c => c.Name == name);

    [Fact]
    public void The_bank_has_one_clip_per_sound_named_after_it_and_a_looping_music_track()
    {
        var names = SoundBank.All.Select(c => c.Name).ToArray();
        // Order counts as well: the effects follow the enum's values and the music comes last.
        Assert.Equal(Enum.GetNames<Sounds>().Append(SoundBank.MusicClipName), names);
        Assert.True(SoundBank.Music.Loop);
        Assert.All(Enum.GetValues<Sounds>(), s => Assert.False(SoundBank.Effect(s).Loop));
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_peaks_below_full_scale_yet_is_clearly_audible(string name)
    {
        var clip = Clip(name);
        // As a share of full scale, -12 dB is about a quarter and -0.5 dB about 94 percent.
        Assert.InRange(clip.PeakDecibels, -12, -0.5);
        Assert.DoesNotContain(clip.Samples, s => s is short.MinValue or short.MaxValue);
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_starts_and_ends_in_silence_and_fades_rather_than_jumps(string name)
    {
        var s = Clip(name).Samples;
        Assert.Equal(0, s[0]);
        Assert.Equal(0, s[^1]);
        // Over the first and last millisecond the level stays far below the clip's peak: no click at the edges.
        var ms = Clip(name).SampleRate / 1000;
        // The cast to int is needed because Math.Abs on a short of -32768 throws
        // OverflowException.
        var peak = s.Max(v => Math.Abs((int)v));
        Assert.True(s.Take(ms).Max(v => Math.Abs((int)v)) < peak / 8, "the clip starts with a jump");
        Assert.True(s.TakeLast(ms).Max(v => Math.Abs((int)v)) < peak / 8, "the clip ends with a jump");
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_centred_on_zero(string name)
    {
        var s = Clip(name).Samples;
        // Dividing by 32768 scales samples to the range -1 to 1, so the limit of 0.005 allows a
        // mean offset of about 164 sample steps.
        var mean = s.Average(v => (double)v) / 32768;
        Assert.InRange(mean, -0.005, 0.005);
    }

    /// <summary>
    /// The music must last 32 beats of 0.625 s, which is 20 s; any other length would shift the
    /// beat each time the loop wraps.
    /// </summary>
    [Fact]
    public void Effects_are_short_and_the_music_is_a_bar_exact_loop()
    {
        Assert.All(Enum.GetValues<Sounds>(), s => Assert.InRange(SoundBank.Effect(s).DurationSeconds, 0.02, 1.5));
        // Eight bars of four beats at 96 per minute.
        Assert.Equal(8 * 4 * 60 / 96.0, SoundBank.Music.DurationSeconds, 3);
    }

    [Fact]
    public void The_sounds_are_the_same_on_every_build()
    {
        // Arrays are compared element by element, so synthesis that used unseeded noise or the
        // current time would fail here.
        foreach (var s in Enum.GetValues<Sounds>())
            Assert.Equal(SoundBank.Effect(s).Samples, SoundBank.Render(s).Samples);
    }

    [Fact]
    public void The_level_up_arpeggio_climbs_from_its_first_note_to_its_last()
    {
        // The arpeggio's notes get higher: count zero crossings in the first and in a later note.
        var clip = SoundBank.Effect(Sounds.OnLevelUp);
        // Counts sign changes between neighbouring samples, with zero taken as positive. A plain
        // tone crosses zero twice per cycle, so 440 Hz gives about 44 in 50 ms. Counts compare as
        // pitch only for windows of equal length, as the two below are.
        int Crossings(double from, double to)
        {
            var a = (int)(from * clip.SampleRate);
            var b = (int)(to * clip.SampleRate);
            var n = 0;
            for (var i = a + 1; i < b; i++) if ((clip.Samples[i - 1] < 0) != (clip.Samples[i] < 0)) n++;
            return n;
        }
        Assert.True(Crossings(0.3, 0.35) > Crossings(0.01, 0.06), "the last arpeggio note is not higher than the first");
    }
}
