using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// A tap-filled acceleration bar. Each tap adds energy; while the bar holds any, it drains one
/// step per period and its owner runs faster.
/// </summary>
public sealed class MachineryAcceleration : Component
{
    /// <summary>Bar content, 0 to 2.</summary>
    public float currentVolumeAcceleration;
    public float maxVolumeAcceleration = 2f;
    public float clickAddEnergy = 0.1f;
    public float valueReduction = 0.1f;
    public float frequencyReduction = 1f;

    /// <summary>Seconds until the next drain step.</summary>
    public float time;

    /// <summary>0.5 while the bar is not empty, else 0.</summary>
    public float acceleration;

    public Picture? barVolumeAcceleration;

    private bool _draining;

    public const float LimitVolume = 2f;
    public const float FilledAcceleration = 0.5f;

    public bool IsDraining => _draining;

    /// <summary>A tap on the bar's control.</summary>
    public void OnActiveAcceleration() => ChangeBar(clickAddEnergy);

    public void ChangeBar(float modifiedValue)
    {
        var v = currentVolumeAcceleration + modifiedValue;
        currentVolumeAcceleration = MathF.Max(v, 0);
        _draining = v > 0;
        currentVolumeAcceleration = Math.Clamp(currentVolumeAcceleration, 0, LimitVolume);
        var fill = Math.Clamp(currentVolumeAcceleration / maxVolumeAcceleration, 0f, 1.1f);
        if (barVolumeAcceleration != null) barVolumeAcceleration.FillAmount = fill;
        acceleration = fill > 0 ? FilledAcceleration : 0f;
    }

    protected override void Update()
    {
        if (!_draining) return;
        time -= Time.DeltaTime;
        if (time > 0) return;
        ChangeBar(-valueReduction);
        time = frequencyReduction;
    }
}
