using System.Numerics;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Motion;

/// <summary>Moves a value from where it is when the tween starts (or a given start) to a target.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private T _to;
    private T _from = default!;
    private bool _hasFrom;

    internal ValueTween(Node? target, Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? relativeAdd = null)
        : base(target, duration)
    {
        _get = get;
        _set = set;
        _to = to;
        _lerp = lerp;
        _add = relativeAdd;
    }

    public T StartValue => _from;
    public T EndValue => _to;

    /// <summary>Starts from the given value instead of the current one, applied at once.</summary>
    public ValueTween<T> From(T from)
    {
        _from = from;
        _hasFrom = true;
        _set(from);
        return this;
    }

    protected override void Begin()
    {
        if (!_hasFrom) _from = _get();
        if (_add != null) _to = _add(_from, _to);
    }

    protected override void Evaluate(float eased) => _set(_lerp(_from, _to, eased));
}

internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<double, double, float, double> Double = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Graphics.Color, Graphics.Color, float, Graphics.Color> Color = static (a, b, t) => Graphics.Color.Lerp(a, b, t);
    public static readonly Func<Vector2, Vector2, Vector2> AddVector = static (a, b) => a + b;
    public static readonly Func<float, float, float> AddFloat = static (a, b) => a + b;
}

/// <summary>
/// Shakes a value around where it is and comes back to it: the duration is cut into vibrato
/// half-swings; the first goes the full punch, each swing back goes elasticity times as far
/// as the one before it would, and the swings shrink evenly to nothing by the end.
/// </summary>
public sealed class PunchTween : Tween
{
    private readonly Func<Vector2> _get;
    private readonly Action<Vector2> _set;
    private readonly Vector2 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector2 _base;

    internal PunchTween(Node? target, Func<Vector2> get, Action<Vector2> set, Vector2 punch, float duration, int vibrato, float elasticity)
        : base(target, duration)
    {
        _get = get;
        _set = set;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0, 1);
        this.SetEase(Ease.Linear);
    }

    protected override void Begin() => _base = _get();

    protected override void Evaluate(float t)
    {
        if (t >= 1) { _set(_base); return; }
        var phase = t * _vibrato;
        var swing = Math.Min((int)phase, _vibrato - 1);
        var amplitude = 1f - swing / (float)_vibrato;
        if ((swing & 1) == 1) amplitude *= -_elasticity;
        _set(_base + _punch * (amplitude * MathF.Sin(MathF.PI * (phase - swing))));
    }

    protected override void Finish() => _set(_base);
}
