using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Motion;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// Something that changes over time: it waits its delay, then runs its duration (each loop),
/// easing its progress, and completes. Tweens made on a node tick in that node's queued work (so
/// they stop with it and freeze at time scale 0 unless set to unscaled time); others tick in the
/// world. Settings are chained: node.MoveAnchored(to, 0.3f).SetEase(Ease.OutBack).OnComplete(...).
/// </summary>
public abstract class Tween : ITicker
{
    private float _delayLeft;
    private float _elapsed;
    private bool _started;
    private bool _paused;
    private Action? _onStart, _onUpdate, _onComplete, _onKill;

    protected Tween(Node? target, float duration)
    {
        Target = target;
        Duration = MathF.Max(0, duration);
    }

    /// <summary>The node this tween belongs to; it dies with it.</summary>
    public Node? Target { get; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>How many times the duration runs; -1 forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }

    /// <summary>Runs on real time, not game time (keeps moving at time scale 0).</summary>
    public bool Unscaled { get; private set; }

    /// <summary>A tag to find and kill tweens by.</summary>
    public object? Id { get; private set; }

    public bool IsDone { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsPlaying => !IsDone && !_paused && _started;

    /// <summary>Seconds run since the delay ended.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Length of every loop together (infinity when looping forever).</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>Set when a sequence drives this tween instead of a ticker list.</summary>
    internal Sequence? Parent;

    internal void SetEaseCore(Ease ease) => Ease = ease;
    internal void SetDelayCore(float seconds) { Delay = MathF.Max(0, seconds); _delayLeft = Delay; }
    internal void SetLoopsCore(int loops, LoopType type) { Loops = loops == 0 ? 1 : Math.Max(-1, loops); LoopType = type; }
    internal void SetUnscaledCore(bool unscaled) => Unscaled = unscaled;
    internal void SetIdCore(object? id) => Id = id;
    internal void AddOnStart(Action a) => _onStart += a;
    internal void AddOnUpdate(Action a) => _onUpdate += a;
    internal void AddOnComplete(Action a) => _onComplete += a;
    internal void AddOnKill(Action a) => _onKill += a;

    public void Pause() => _paused = true;
    public void Play() => _paused = false;

    /// <summary>Stops the tween where it is (or at its end when complete is set); OnComplete runs only then.</summary>
    public void Kill(bool complete)
    {
        if (IsDone) return;
        if (complete && !IsComplete) Goto(FullDuration < float.PositiveInfinity ? FullDuration : Duration);
        if (IsDone) return;
        IsDone = true;
        _onKill?.Invoke();
    }

    public void Kill() => Kill(false);

    /// <summary>Jumps to the end at once and completes.</summary>
    public void Complete() => Kill(true);

    public bool Tick(GameTime time)
    {
        if (IsDone) return false;
        if (Parent != null) return false; // a sequence drives it now
        if (Target is { IsDestroyed: true }) { Kill(); return false; }
        if (_paused) return true;
        Advance(Unscaled ? time.UnscaledDeltaTime : time.DeltaTime);
        return !IsDone;
    }

    private void Advance(float dt)
    {
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        Goto(_elapsed + dt);
    }

    /// <summary>Span a sequence gives this tween: its delay and every loop.</summary>
    internal float SpanInSequence => Delay + (Loops < 0 ? Duration : FullDuration);

    /// <summary>Places the tween at a time counted from the end of its delay and applies that state.</summary>
    internal void Goto(float elapsed)
    {
        if (IsDone) return;
        if (!_started)
        {
            _started = true;
            Begin();
            _onStart?.Invoke();
            if (IsDone) return;
        }
        _elapsed = elapsed;
        var finished = Loops >= 0 && elapsed >= FullDuration - 1e-6f;
        int loop;
        float t;
        if (finished)
        {
            loop = Math.Max(0, Loops - 1);
            t = 1;
        }
        else if (Duration <= 0)
        {
            loop = 0;
            t = 1;
        }
        else
        {
            loop = (int)(elapsed / Duration);
            t = (elapsed - loop * Duration) / Duration;
        }
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1 - t;
        Apply(loop, t);
        _onUpdate?.Invoke();
        if (finished && !IsComplete)
        {
            IsComplete = true;
            Finish();
            _onComplete?.Invoke();
            if (Parent == null) IsDone = true;
        }
    }

    /// <summary>Restarts a tween inside a looping sequence: it begins afresh on its next placement.</summary>
    internal void Rewind()
    {
        IsComplete = false;
        _elapsed = 0;
    }

    /// <summary>Captures start values the first time the tween runs.</summary>
    protected virtual void Begin() { }

    /// <summary>Applies the state at loop index and raw progress t (0..1, already reversed on yoyo legs).</summary>
    protected virtual void Apply(int loop, float t) => Evaluate(Easing.Evaluate(Ease, t));

    /// <summary>Applies the eased progress.</summary>
    protected abstract void Evaluate(float eased);

    /// <summary>Runs once when the last loop ends, after its final state was applied.</summary>
    protected virtual void Finish() { }

    /// <summary>Queues the tween on its node (or on the world when it has none); the tween factories call this.</summary>
    internal T Start<T>(World? world) where T : Tween
    {
        if (Target != null) Target.AddTicker(this);
        else (world ?? World.Current).AddTicker(this);
        return (T)this;
    }
}
