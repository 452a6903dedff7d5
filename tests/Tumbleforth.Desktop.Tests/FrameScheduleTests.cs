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

    /// <summary>A frame of the simulated loop: when it began, the time its step was taken at, whether it was drawn, whether the window was polled before it, whether the loop slept before it.</summary>
    private readonly record struct LoopFrame(double StartedAt, double StepAt, bool Drawn, bool Polled, bool Woke);

    /// <summary>
    /// The main loop's use of the schedule and the pacer on a fake clock, for <paramref name="seconds"/>:
    /// each frame's step is taken at the schedule's step time, a drawn frame takes longer, the loop
    /// sleeps until the time the schedule gives and wakes <paramref name="late"/> late (seconds, by
    /// wake-up). The window's focus is seen only when the window is polled, as with a real window.
    /// </summary>
    private static List<LoopFrame> RunLoop(double seconds, Func<double, bool> focusedAt, Func<int, double>? late = null, int stepsPerWake = int.MaxValue)
    {
        var schedule = new FrameSchedule { Period = Period, StepsPerWake = stepsPerWake };
        var pacer = new FramePacer();
        var frames = new List<LoopFrame>();
        var now = 0.0;
        var focused = focusedAt(0);
        bool polled = true, woke = true;
        var wakes = 0;
        while (now < seconds)
        {
            var stepAt = schedule.StepTime(now);
            var drawn = pacer.ShouldDraw(stepAt, focused, minimised: false);
            frames.Add(new LoopFrame(now, stepAt, drawn, polled, woke));
            now += drawn ? 0.004 : 0.0003;
            var next = schedule.NextStart(now, pacer.DrawnFrom(focused));
            woke = next > now;
            if (woke) now = next + (late?.Invoke(wakes++) ?? 0);
            polled = !schedule.SleptThrough;
            if (polled) focused = focusedAt(now);
        }
        return frames;
    }

    private static double[] Rounded(IEnumerable<double> times) => times.Select(t => Math.Round(t, 9)).ToArray();

    /// <summary>The times of the steps taken before a time (the run's last wake-up may have taken some beyond it).</summary>
    private static IEnumerable<double> StepsBefore(double time, List<LoopFrame> frames) => frames.Select(f => f.StepAt).Where(t => t < time);

    [Fact]
    public void Without_the_focus_the_steps_are_the_ones_taken_with_it_none_lost_or_doubled()
    {
        // Woken on time, the loop with the focus steps at 0, 1/60, 2/60, ...: without it the loop
        // sleeps through most of them, and the world must get the very same steps.
        var focused = RunLoop(10, _ => true);
        var unfocused = RunLoop(10, _ => false);
        Assert.Equal(600, focused.Count);
        Assert.Equal(Rounded(StepsBefore(9.9, focused)), Rounded(StepsBefore(9.9, unfocused)));
        Assert.True(unfocused.Count(f => f.Woke) <= 201, $"the loop woke {unfocused.Count(f => f.Woke)} times in ten seconds without the focus");
    }

    [Fact]
    public void Without_the_focus_steps_keep_their_lengths_when_wake_ups_are_late()
    {
        // Up to half a millisecond late each wake-up: a step is never longer or shorter than one
        // period by more than that, and the game's clock never falls behind by more than the steps
        // slept through.
        var random = new Random(11);
        var frames = RunLoop(10, _ => false, _ => random.NextDouble() * 0.0005);
        // (The grid begins where the first frame's work ends.)
        for (var i = 2; i < frames.Count; i++)
            Assert.InRange(frames[i].StepAt - frames[i - 1].StepAt, Period - 0.0005 - 1e-9, Period + 0.0005 + 1e-9);
        Assert.All(frames, f => Assert.InRange(f.StartedAt - f.StepAt, 0, 4 * Period + 0.0005 + 0.002));
        Assert.InRange(StepsBefore(9.9, frames).Count(), 594, 596);
    }

    [Fact]
    public void Without_the_focus_the_loop_wakes_twice_a_drawn_frame_which_starts_on_its_time_after_the_only_poll()
    {
        var random = new Random(5);
        var frames = RunLoop(10, _ => false, _ => random.NextDouble() * 0.0005);
        var drawn = frames.Select((f, i) => (f, i)).Where(x => x.f.Drawn).ToList();
        Assert.Equal(100, drawn.Count);
        Assert.All(drawn, x => Assert.Equal(6 * drawn.IndexOf(x), x.i));
        // On its time as when every step is woken for: the steps slept through do not delay it.
        Assert.All(drawn.Skip(1), x => Assert.InRange(x.f.StartedAt - (0.004 + x.i * Period), -1e-9, 0.0005 + 1e-9));
        Assert.All(drawn, x => Assert.True(x.f.Polled && x.f.Woke));
        Assert.Equal(100, frames.Count(f => f.Polled));
        Assert.InRange(frames.Count(f => f.Woke), 199, 201);
        // A step slept through is taken when it was due, before the loop woke.
        Assert.All(frames.Where(f => !f.Polled), f => Assert.True(f.StepAt <= f.StartedAt));
    }

    [Fact]
    public void With_at_most_two_steps_a_wake_up_none_runs_more_than_a_period_late_and_the_steps_are_the_same()
    {
        // As with a sound device, where a sound starts when its step runs.
        var random = new Random(9);
        var frames = RunLoop(10, _ => false, _ => random.NextDouble() * 0.0005, stepsPerWake: 2);
        Assert.All(frames, f => Assert.InRange(f.StartedAt - f.StepAt, 0, Period + 0.0005 + 0.001));
        Assert.Equal(Rounded(StepsBefore(9.9, RunLoop(10, _ => true))), Rounded(StepsBefore(9.9, RunLoop(10, _ => false, stepsPerWake: 2))));
        var drawn = frames.Select((f, i) => (f, i)).Where(x => x.f.Drawn).ToList();
        Assert.Equal(Enumerable.Range(0, 100).Select(i => 6 * i), drawn.Select(x => x.i));
        Assert.All(drawn.Skip(1), x => Assert.InRange(x.f.StartedAt - (0.004 + x.i * Period), -1e-9, 0.0005 + 1e-9));
        Assert.InRange(frames.Count(f => f.Woke), 350, 401);
    }

    [Fact]
    public void Getting_the_focus_back_returns_to_one_drawn_step_a_wake_up_at_once()
    {
        var away = (From: 1.0, To: 2.05);
        var frames = RunLoop(4, t => t < away.From || t >= away.To);
        var back = frames.FindIndex(f => f.StartedAt >= away.To && f.Polled);
        Assert.InRange(frames[back].StartedAt - away.To, 0, 0.1);
        Assert.All(frames.Skip(back), f => Assert.True(f.Drawn && f.Polled && f.Woke, $"a step at {f.StartedAt:0.000} s with the focus back was not woken for, polled and drawn"));
        Assert.Contains(frames, f => !f.Woke);
        // Through the time away and back, the steps are those of a loop that had the focus all along.
        Assert.Equal(Rounded(StepsBefore(3.9, RunLoop(4, _ => true))), Rounded(StepsBefore(3.9, frames)));
    }

    [Fact]
    public void A_wake_up_a_second_late_without_the_focus_runs_what_it_slept_through_then_starts_afresh()
    {
        // The tenth wake-up comes a second late (the machine busy): the steps due by the planned
        // wake-up run, then the next frame starts at once and the grid goes on from there with no
        // burst to make up the second.
        var frames = RunLoop(3, _ => false, n => n == 10 ? 1.0 : 0);
        var late = frames.FindIndex(f => f.StartedAt > 1);
        var after = frames.Skip(late).TakeWhile(f => f.StartedAt < frames[late].StartedAt + 0.5).ToList();
        Assert.InRange(after.Count, 29, 36);
        var resumed = after.First(f => f.Polled);
        Assert.True(resumed.Drawn, "the first frame after the stall was not drawn");
        Assert.True(after.Count(f => !f.Polled) <= 5 + 25, "more steps were run after the stall than the grid holds");
        for (var i = frames.IndexOf(resumed) + 1; i < frames.Count; i++)
            Assert.InRange(frames[i].StepAt - frames[i - 1].StepAt, Period - 1e-9, Period + 0.004);
    }
}
