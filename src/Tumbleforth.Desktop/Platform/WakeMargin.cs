namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// How long before a frame is due its wait should stop sleeping, learnt from how late this
/// machine's sleeps wake: a little more than the latest of the recent ones. Kernels and virtual
/// machines differ by a factor of ten here (tens of microseconds on a desktop, a quarter of a
/// millisecond in some virtual machines), so no fixed figure fits. Kept within bounds, so that a
/// machine that is busy for a while costs at most half a millisecond's spin a frame. Early wake-ups count
/// as prompt ones.
/// </summary>
internal sealed class WakeMargin
{
    /// <summary>Before any sleep has been seen.</summary>
    public const double FirstSeconds = 0.0005;
    public const double MaxSeconds = 0.0005;
    /// <summary>Above the latest wake-up seen, for the one that is later still.</summary>
    public const double PadSeconds = 0.00005;
    /// <summary>Sleeps remembered: about four seconds of frames, so one slow moment is soon forgotten.</summary>
    public const int Remembered = 256;

    private readonly double[] _late = new double[Remembered];
    private int _count;
    private int _next;

    /// <summary>Seconds before the due time at which to stop sleeping.</summary>
    public double Seconds { get; private set; } = FirstSeconds;

    /// <summary>Takes how late (seconds, negative when early) a sleep woke after the time it was given.</summary>
    public void Record(double lateSeconds)
    {
        _late[_next] = double.IsFinite(lateSeconds) ? lateSeconds : MaxSeconds;
        _next = (_next + 1) % Remembered;
        if (_count < Remembered) _count++;
        var latest = 0.0;
        for (var i = 0; i < _count; i++) latest = Math.Max(latest, _late[i]);
        Seconds = Math.Min(latest + PadSeconds, MaxSeconds);
    }
}
