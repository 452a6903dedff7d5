/*
 * Feeds sleep latenesses in seconds to WakeMargin.Record and reads the resulting margin from
 * Seconds. The margin is the largest remembered lateness plus a pad, capped at MaxSeconds, and
 * starts at FirstSeconds while nothing is recorded. Only the last Remembered sleeps count, so the
 * order and number of Record calls matter.
 */
using Tumbleforth.Desktop.Platform;

namespace Tumbleforth.Desktop.Tests;

/// <summary>How far ahead of a frame the loop stops sleeping, from the lateness of its recent sleeps.</summary>
public sealed class WakeMarginTests
{
    private static WakeMargin After(params double[] lateSeconds)
    {
        var margin = new WakeMargin();
        foreach (var late in lateSeconds) margin.Record(late);
        return margin;
    }

    /// <summary>
    /// In the first case the largest value, 0.00025, decides although a smaller one follows it. NaN
    /// must give the cap, since a NaN margin would make comparisons with it false.
    /// </summary>
    public static TheoryData<string, double[], double> Cases => new()
    {
        // A sleep that wakes this late next time still ends before the frame is due.
        { "a little over the latest wake-up", [0.00010, 0.00025, 0.00014], 0.00025 + WakeMargin.PadSeconds },
        { "prompt or early wake-ups still keep the pad", [0.0, -0.00001, 0.0], WakeMargin.PadSeconds },
        { "a very late wake-up spins no more than the most", [0.004], WakeMargin.MaxSeconds },
        { "a clock read gone wrong counts as the most", [double.NaN], WakeMargin.MaxSeconds },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Margin_follows_the_latest_recent_wake_up(string why, double[] late, double expected)
    {
        Assert.True(Math.Abs(After(late).Seconds - expected) < 1e-9, why);
    }

    [Fact]
    public void Before_any_sleep_the_margin_is_the_first_guess()
    {
        Assert.Equal(WakeMargin.FirstSeconds, new WakeMargin().Seconds);
    }

    [Fact]
    public void A_slow_moment_is_forgotten_once_enough_sleeps_follow()
    {
        var margin = After(0.0004);
        // One slow sleep and Remembered - 1 quick ones just fill the memory, so the slow one still
        // counts; the next Record pushes it out.
        for (var i = 0; i < WakeMargin.Remembered - 1; i++) margin.Record(0.0001);
        Assert.Equal(0.0004 + WakeMargin.PadSeconds, margin.Seconds, 9);
        margin.Record(0.0001);
        Assert.Equal(0.0001 + WakeMargin.PadSeconds, margin.Seconds, 9);
    }
}
