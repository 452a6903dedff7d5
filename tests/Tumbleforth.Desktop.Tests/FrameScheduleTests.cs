namespace Tumbleforth.Desktop.Tests;

/// <summary>
/// When frames start, on a clock the test moves by hand: each frame does some work, then the loop
/// sleeps until the time the schedule gives, and wakes a little late as a real sleep does. The
/// grid of frame times begins where the first frame's work ends.
/// </summary>
public sealed class FrameScheduleTests
{
    private const double Period = 1 / 60.0;

    /// <summary>Runs frames of the given work lengths, each woken this late; returns when each began.</summary>
    private static List<double> Starts(FrameSchedule schedule, IEnumerable<double> work, Func<int, double>? late = null)
    {
        var starts = new List<double>();
        var now = 0.0;
        var frame = 0;
        foreach (var w in work)
        {
            starts.Add(now);
            now += w;
            var next = schedule.NextStart(now);
            Assert.True(next >= now, $"frame {frame}: the next frame was given a time in the past ({next} at {now})");
            now = next + (late?.Invoke(frame) ?? 0);
            frame++;
        }
        return starts;
    }

    [Fact]
    public void Frames_start_one_period_apart_when_their_work_is_short()
    {
        var starts = Starts(new FrameSchedule { Period = Period }, Enumerable.Repeat(0.004, 10));
        for (var i = 1; i < starts.Count; i++) Assert.Equal(0.004 + i * Period, starts[i], 9);
    }

    [Fact]
    public void Late_wake_ups_do_not_add_up_over_many_frames()
    {
        // Each sleep ends up to half a millisecond late and each frame's work differs: the frames
        // keep to the 60-a-second grid instead of falling behind it by the sum of the delays.
        var random = new Random(7);
        var work = Enumerable.Range(0, 3600).Select(_ => 0.002 + random.NextDouble() * 0.012).ToList();
        var starts = Starts(new FrameSchedule { Period = Period }, work, _ => random.NextDouble() * 0.0005);
        for (var i = 1; i < starts.Count; i++)
            Assert.InRange(starts[i] - (work[0] + i * Period), 0, 0.0005 + 1e-9);
    }

    [Fact]
    public void A_frame_a_little_too_long_lets_the_next_start_at_once_and_the_grid_holds()
    {
        var work = new[] { 0, 0.025, 0.004, 0.004, 0.004 };
        var starts = Starts(new FrameSchedule { Period = Period }, work);
        // The second frame ends at 41.7 ms, past the third's time (33.3 ms): the third starts then,
        // and the fourth is back on its place at 50 ms.
        Assert.Equal(new[] { 0, Period, Period + 0.025, 3 * Period, 4 * Period }.Select(s => Math.Round(s, 9)), starts.Select(s => Math.Round(s, 9)));
    }

    [Theory]
    [InlineData(0.2)]
    [InlineData(1.0)]
    [InlineData(30.0)]
    public void After_a_stall_frames_go_on_one_period_apart_without_a_burst_to_catch_up(double stall)
    {
        var work = Enumerable.Repeat(0.004, 10).Concat([stall]).Concat(Enumerable.Repeat(0.004, 30)).ToList();
        var starts = Starts(new FrameSchedule { Period = Period }, work);
        var stalled = 10;
        var resumed = starts[stalled] + stall;
        Assert.Equal(resumed, starts[stalled + 1], 9);
        for (var i = stalled + 2; i < starts.Count; i++)
            Assert.Equal(Period, starts[i] - starts[i - 1], 9);
    }

    [Fact]
    public void Without_a_period_frames_run_back_to_back()
    {
        var starts = Starts(new FrameSchedule { Period = 0 }, [0.003, 0.004, 0.005]);
        Assert.Equal(new[] { 0, 0.003, 0.007 }, starts.Select(s => Math.Round(s, 9)));
    }

    [Fact]
    public void A_longer_period_takes_effect_from_the_next_frame()
    {
        var schedule = new FrameSchedule { Period = Period };
        Assert.Equal(Period, schedule.NextStart(0), 9);
        schedule.Period = 0.1;
        Assert.Equal(Period + 0.1, schedule.NextStart(Period + 0.002), 9);
    }
}
