namespace Tumbleforth.Desktop;

/// <summary>
/// When each frame is due, in seconds on the loop's clock. A frame is due one period after the
/// previous one was due (not after it ended), so late wake-ups do not add up into a slower rate;
/// a frame that ends past its successor's time lets that one start at once. After a stall of more
/// than a whole period (a slow frame, the machine busy, the window away) the count starts afresh
/// from now, so no burst of frames is run to make up for the lost time.
/// <para>
/// While only some frames are drawn (no focus), waking for each step costs more than the step.
/// Given the time from which the next drawn frame may come, the loop sleeps until the frame before
/// the drawn one is due and on waking runs the frames due by then back to back, each at the time it
/// was due, so the world gets the same steps as when the loop wakes for every one; the drawn frame
/// then starts on its time.
/// </para>
/// </summary>
public sealed class FrameSchedule
{
    private double _due = double.NaN;
    private double _wake = double.NegativeInfinity;

    /// <summary>Seconds between frames; 0 runs them back to back.</summary>
    public double Period { get; set; }

    /// <summary>
    /// The most frames run on one wake-up, the last of them on its time: 2 keeps every step within
    /// a period of its time (what a sound it starts needs), at the cost of more wake-ups.
    /// </summary>
    public int StepsPerWake { get; set; } = int.MaxValue;

    /// <summary>
    /// Whether the coming frame was due by the time the loop woke and runs with the others due by
    /// then: it is not drawn, its time is when it was due, and nothing new has come in for it (the
    /// window is polled before the next frame that was not slept through).
    /// </summary>
    public bool SleptThrough { get; private set; }

    /// <summary>The time of the frame starting at <paramref name="now"/>: when it was due if it was slept through.</summary>
    public double StepTime(double now) => SleptThrough ? _due : now;

    /// <summary>
    /// Called as a frame's work ends at <paramref name="now"/>: the time the next frame starts (now
    /// or later). With <paramref name="drawnFrom"/> later than the next frame's due time (the next
    /// drawn frame comes no earlier), the wait runs on to the frame before the first one due at or
    /// after it (or to the last of <see cref="StepsPerWake"/> frames), and the frames due by then
    /// are <see cref="SleptThrough"/>.
    /// </summary>
    public double NextStart(double now, double drawnFrom = double.NegativeInfinity)
    {
        _due = double.IsNaN(_due) ? now + Period : _due + Period;
        // Due by the time the loop woke (half a period's allowance for the sums' rounding).
        if (Period > 0 && _due < _wake + Period / 2)
        {
            SleptThrough = true;
            return now;
        }
        SleptThrough = false;
        if (now - _due > Period) _due = now;
        if (Period > 0 && drawnFrom > _due)
        {
            var before = Math.Ceiling((drawnFrom - _due) / Period - 1e-6) - 1;
            var wake = _due + Math.Min(before, Math.Max(1, StepsPerWake) - 1) * Period;
            if (wake > now)
            {
                _wake = wake;
                SleptThrough = true;
                return wake;
            }
        }
        return Math.Max(_due, now);
    }
}
