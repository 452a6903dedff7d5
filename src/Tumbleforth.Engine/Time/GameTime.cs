namespace Tumbleforth.Engine;

/// <summary>The clocks of one world: scaled and unscaled frame time, time scale, time since start.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Seconds of game time this frame (unscaled time x time scale).</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the world started (stands still at time scale 0).</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world started, whatever the time scale.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Largest unscaled step accepted in one frame; longer gaps are cut (a window dragged, a debugger stop).</summary>
    public float MaximumDeltaTime { get; set; } = float.PositiveInfinity;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite number, 0 or more");
    }

    /// <summary>Target frames per second asked by the game; the host honours it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance(float unscaled)
    {
        if (!(unscaled >= 0)) unscaled = 0;
        if (unscaled > MaximumDeltaTime) unscaled = MaximumDeltaTime;
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * _timeScale;
        Time += DeltaTime;
        RealtimeSinceStartup += unscaled;
        FrameCount++;
    }
}
