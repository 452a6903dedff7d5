namespace Tumbleforth.Desktop;

/// <summary>
/// When each frame is due, in seconds on the loop's clock. A frame is due one period after the
/// previous one was due (not after it ended), so late wake-ups do not add up into a slower rate;
/// a frame that ends past its successor's time lets that one start at once. After a stall of more
/// than a whole period (a slow frame, the machine busy, the window away) the count starts afresh
/// from now, so no burst of frames is run to make up for the lost time.
/// </summary>
public sealed class FrameSchedule
{
    private double _due = double.NaN;

    /// <summary>Seconds between frames; 0 runs them back to back.</summary>
    public double Period { get; set; }

    /// <summary>Called as a frame's work ends at <paramref name="now"/>: the time the next frame starts (now or later).</summary>
    public double NextStart(double now)
    {
        _due = double.IsNaN(_due) ? now + Period : _due + Period;
        if (now - _due > Period) _due = now;
        return Math.Max(_due, now);
    }
}
