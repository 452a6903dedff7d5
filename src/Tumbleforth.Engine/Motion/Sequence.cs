using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Motion;

/// <summary>
/// Tweens and callbacks laid out on one time line: Append puts an item after everything so far,
/// Join runs it with the item appended last, Insert at a given time; intervals add waiting time.
/// The sequence drives its items itself. Looping restarts the whole line (a yoyo loop type
/// is treated as restart for sequences).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastAppendAt;
    private int _lastLoop;

    private sealed class Item(float at, Tween? tween, Action? callback)
    {
        public float At = at;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
        public bool Fired;
    }

    internal Sequence(Node? owner) : base(owner, 0) => this.SetEase(Ease.Linear);

    public int Count => _items.Count;

    public Sequence Append(Tween tween)
    {
        _lastAppendAt = Duration;
        return Add(Duration, tween);
    }

    /// <summary>Runs the tween together with the item appended last.</summary>
    public Sequence Join(Tween tween) => Add(_lastAppendAt, tween);

    public Sequence Insert(float at, Tween tween) => Add(MathF.Max(0, at), tween);

    /// <summary>Puts the tween first, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        Shift(tween.SpanInSequence);
        _lastAppendAt = Duration > 0 ? _lastAppendAt : 0;
        return Add(0, tween);
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastAppendAt = Duration;
        Duration += MathF.Max(0, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        Shift(MathF.Max(0, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _items.Add(new Item(Duration, null, callback));
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        at = MathF.Max(0, at);
        _items.Add(new Item(at, null, callback));
        Duration = MathF.Max(Duration, at);
        return this;
    }

    private void Shift(float by)
    {
        foreach (var i in _items) i.At += by;
        _lastAppendAt += by;
        Duration += by;
    }

    private Sequence Add(float at, Tween tween)
    {
        if (tween == this) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (tween.Parent != null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (tween.IsDone) throw new InvalidOperationException("The tween has already finished or been killed.");
        tween.Parent = this; // its own ticker drops it on its next tick
        _items.Add(new Item(at, tween, null));
        Duration = MathF.Max(Duration, at + tween.SpanInSequence);
        return this;
    }

    protected override void Apply(int loop, float t)
    {
        if (loop != _lastLoop)
        {
            RunTo(Duration); // finish the pass that just ended
            _lastLoop = loop;
            foreach (var i in _items)
            {
                i.Fired = false;
                i.Tween?.Rewind();
            }
        }
        RunTo(Easing.Evaluate(Ease, t) * Duration);
    }

    protected override void Evaluate(float eased) { }

    private void RunTo(float position)
    {
        for (var k = 0; k < _items.Count; k++)
        {
            if (IsDone) return;
            var item = _items[k];
            var local = position - item.At;
            if (local < -1e-5f) continue;
            if (item.Callback != null)
            {
                if (item.Fired) continue;
                item.Fired = true;
                item.Callback();
                continue;
            }
            var tween = item.Tween!;
            if (tween.IsComplete || tween.IsDone) continue;
            local -= tween.Delay;
            if (local < 0) continue;
            tween.Goto(MathF.Min(local, tween.SpanInSequence - tween.Delay));
        }
    }
}
