/*
 * Checks STimer by itself, with no world: tests set keyed timers, pass frame lengths to Update by
 * hand and count the callbacks. Time moves only through these calls, so results are exact. The
 * later tests change the set of timers from inside a callback, while Update is still walking over
 * them, and check which timers run in that step and the next.
 */
using Tumbleforth.Framework.Time;

namespace Tumbleforth.Tests.Framework;

public class TimerTests
{
    /// <summary>Steps the timer with the given frames and returns, per frame, how many times the callback fired.</summary>
    private static int[] Fire(STimer timer, Func<Action, STimer.TimerNode> setup, params float[] frames)
    {
        var fired = 0;
        setup(() => fired++);
        var perFrame = new int[frames.Length];
        for (var i = 0; i < frames.Length; i++)
        {
            var before = fired;
            timer.Update(frames[i]);
            perFrame[i] = fired - before;
        }
        return perFrame;
    }

    /// <summary>
    /// A run count of 0 means no limit. In the second case a 5 s frame is owed five firings at 1 s
    /// each; they are paid out one per step, even in steps of length 0, and then stop. An interval
    /// of 0 skips its first step and fires on each one after it. With a run count of 3, the timer
    /// falls silent after steps 2, 4 and 6.
    /// </summary>
    public static TheoryData<float, int, float[], int[]> FiringCases => new()
    {
        // interval, run count, frames, firings per frame
        { 2f, 3, new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f }, new[] { 0, 1, 0, 1, 0, 1, 0, 0 } },
        { 1f, 0, new[] { 5f, 0f, 0f, 0f, 0f, 0f, 0f }, new[] { 1, 1, 1, 1, 1, 0, 0 } },
        { 0f, 0, new[] { 0.1f, 0.1f, 0.1f, 0.1f }, new[] { 0, 1, 1, 1 } },
        { 0.5f, 1, new[] { 0.25f, 0.25f, 0.25f, 0.25f }, new[] { 0, 1, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(FiringCases))]
    public void Timers_fire_at_most_once_per_step(float interval, int runCount, float[] frames, int[] expected)
    {
        var timer = new STimer();
        var got = Fire(timer, cb => timer.SetTimer(interval, cb, "t", runCount), frames);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void The_keyed_clock_reads_and_settings_act_on_the_timer_s_own_time()
    {
        var timer = new STimer();
        var fired = 0;
        timer.SetTimer(5f, () => fired++, "t");
        timer.Update(2f);
        Assert.Equal(2f, timer.GetPassTime("t"));
        Assert.Equal(3f, timer.GetLeftTime("t"));
        // A new interval keeps the time already passed: 4 - 2 leaves 2.
        timer.SetInterval("t", 4f);
        Assert.Equal(2f, timer.GetLeftTime("t"));
        // Restarts the passed time but keeps the changed interval of 4.
        timer.ReClock("t");
        Assert.Equal(0f, timer.GetPassTime("t"));
        Assert.Equal(4f, timer.GetLeftTime("t"));
        // 3.5 + 0.25 is still short of 4; the second quarter reaches it exactly, and reaching the
        // interval is enough to fire.
        timer.SetPassTime("t", 3.5f);
        timer.Update(0.25f);
        Assert.Equal(0, fired);
        timer.Update(0.25f);
        Assert.Equal(1, fired);
        Assert.Equal(1, timer.GetRunIndex("t"));
    }

    [Fact]
    public void A_timer_with_a_run_count_is_gone_before_its_last_callback_runs()
    {
        var timer = new STimer();
        var seen = new List<(int Index, bool Has)>();
        timer.SetTimer(2f, () => seen.Add((timer.GetRunIndex("t"), timer.HasTimer("t"))), "t", 3);
        for (var i = 0; i < 8; i++) timer.Update(1f);
        // The run index is raised before the callback runs, so the first call sees 1. By the third
        // call the key is gone, and an unknown key answers 0.
        Assert.Equal(new[] { (1, true), (2, true), (0, false) }, seen);
        Assert.Equal(0, timer.Count);
    }

    [Fact]
    public void A_timer_created_in_a_callback_steps_from_the_next_frame()
    {
        var timer = new STimer();
        var innerFired = 0;
        timer.SetTimer(1f, () => timer.SetTimer(0.5f, () => innerFired++, "inner", 1), "outer", 1);
        timer.Update(1f);
        // Had the new timer been stepped in the same walk, the 1 s frame would have carried it
        // past its 0.5 s.
        Assert.Equal(0, innerFired);
        Assert.True(timer.HasTimer("inner"));
        Assert.Equal(0f, timer.GetPassTime("inner"));
        timer.Update(0.5f);
        Assert.Equal(1, innerFired);
    }

    /// <summary>
    /// Three timers fall due in the same step, and the first one changes the list before the others
    /// have had their turn.
    /// </summary>
    [Theory]
    [InlineData("self")]
    [InlineData("next")]
    [InlineData("self-then-next")]
    [InlineData("clear")]
    public void Removing_timers_during_the_walk_keeps_the_walk_going(string what)
    {
        var timer = new STimer();
        var log = new List<string>();
        timer.SetTimer(1f, () =>
        {
            log.Add("a");
            switch (what)
            {
                case "self": timer.RemoveTimer("a"); break;
                case "next": timer.RemoveTimer("b"); break;
                case "self-then-next": timer.RemoveTimer("a"); timer.RemoveTimer("b"); break;
                case "clear": timer.Clear(); break;
            }
        }, "a");
        timer.SetTimer(1f, () => log.Add("b"), "b");
        timer.SetTimer(1f, () => log.Add("c"), "c");

        timer.Update(1f);
        timer.Update(1f);

        // Two steps are logged. With "self", a fires once and b and c go on in both steps; with
        // "next", b is removed before its turn and does not appear at all; "clear" also stops the
        // timers that were still due in the running step.
        var expected = what switch
        {
            "self" => "a,b,c,b,c",
            "next" => "a,c,a,c",
            "self-then-next" => "a,c,c",
            _ => "a",
        };
        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void Removing_a_timer_created_in_the_same_walk_keeps_it_from_ever_running()
    {
        var timer = new STimer();
        var fired = 0;
        timer.SetTimer(1f, () =>
        {
            timer.SetTimer(0f, () => fired++, "late");
            timer.RemoveTimer("late");
        }, "a", 1);
        // The second and third steps are both needed: a timer of interval 0 fires from its second
        // step on, so a surviving one would show up only in the third.
        timer.Update(1f);
        timer.Update(1f);
        timer.Update(1f);
        Assert.Equal(0, fired);
        Assert.Equal(0, timer.Count);
    }

    [Fact]
    public void Setting_a_paused_key_again_resets_it_but_keeps_it_paused()
    {
        var timer = new STimer();
        var first = 0;
        var second = 0;
        timer.SetTimer(1f, () => first++, "k");
        timer.Update(0.7f);
        timer.PauseTimerByKey("k");
        // Replaces the callback and the interval and drops the 0.7 s already passed, but leaves
        // the pause in force. The 5 s step below therefore fires nothing.
        timer.SetTimer(2f, () => second++, "k");
        Assert.Equal(0f, timer.GetPassTime("k"));
        Assert.Equal(2f, timer.GetLeftTime("k"));
        timer.Update(5f);
        Assert.Equal((0, 0), (first, second));
        timer.ResumeTimerByKey("k");
        timer.Update(2f);
        Assert.Equal((0, 1), (first, second));
        // The key was reused, so there is one timer and not two.
        Assert.Equal(1, timer.Count);
    }

    [Fact]
    public void Keyed_operations_on_unknown_keys_answer_zero_and_do_nothing()
    {
        var timer = new STimer();
        timer.PauseTimerByKey("x");
        timer.CallTimer("x");
        timer.RemoveTimer("x");
        Assert.Equal((0f, 0f, 0, false), (timer.GetPassTime("x"), timer.GetLeftTime("x"), timer.GetRunIndex("x"), timer.HasTimer("x")));
    }

    [Fact]
    public void CallTimer_fires_at_the_next_step()
    {
        var timer = new STimer();
        var fired = 0;
        timer.SetTimer(100f, () => fired++, "k");
        timer.CallTimer("k");
        // A step of 0.01 s is far short of the 100 s interval, so the firing is due to CallTimer
        // alone.
        timer.Update(0.01f);
        Assert.Equal(1, fired);
    }
}
