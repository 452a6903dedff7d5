namespace Tumbleforth.Desktop;

/// <summary>
/// How often the window draws: every frame while it has the focus, ten times a second
/// when another window has it (the game and its sound still advance every frame), never while
/// minimised.
/// </summary>
public sealed class FramePacer
{
    public const double UnfocusedFramesPerSecond = 10;
    private const double UnfocusedInterval = 1 / UnfocusedFramesPerSecond;
    // Slightly early counts as on time, so the rate does not fall a frame short of the step.
    private const double EarlyAllowance = 0.002;
    private double _lastDraw = double.NegativeInfinity;

    /// <summary>Whether the frame that starts at <paramref name="now"/> (seconds) is drawn.</summary>
    public bool ShouldDraw(double now, bool focused, bool minimised)
    {
        if (minimised) return false;
        if (now < DrawnFrom(focused)) return false;
        _lastDraw = now;
        return true;
    }

    /// <summary>The time from which the next frame is drawn (any time with the focus).</summary>
    public double DrawnFrom(bool focused) =>
        focused ? double.NegativeInfinity : _lastDraw + UnfocusedInterval - EarlyAllowance;
}
