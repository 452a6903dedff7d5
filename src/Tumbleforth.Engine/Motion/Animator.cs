using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Motion;

/// <summary>
/// Plays named clips on its node. Play switches at once; SetTrigger fires the transition from
/// the current state (or from any state, "*") that listens for that trigger; a transition with
/// no trigger fires when a non-looping clip reaches its end. A trigger no transition takes stays
/// set until one does or it is reset, as engines do.
/// </summary>
public sealed class Animator : Component
{
    public const string AnyState = "*";

    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly List<Transition> _transitions = new();
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _time;
    private bool _endReported;

    private readonly record struct Transition(string From, string? Trigger, string To);

    /// <summary>Play-speed multiplier (0 holds the clip where it is).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public bool Unscaled { get; set; }

    /// <summary>Clip played when the animator starts, if nothing was played before.</summary>
    public string? DefaultState { get; set; }

    public string? CurrentState => _current?.Name;

    /// <summary>Seconds into the current clip (within the current loop).</summary>
    public float StateTime => _time;

    /// <summary>Progress of the current clip: 0..1, beyond 1 for a looping clip's later rounds.</summary>
    public float NormalizedTime => _current == null ? 0 : _current.Length <= 0 ? 1 : _time / _current.Length;

    /// <summary>Raised with the clip name when a non-looping clip reaches its end.</summary>
    public event Action<string>? StateFinished;

    public Animator AddClip(AnimationClip clip)
    {
        _clips[clip.Name] = clip;
        return this;
    }

    public AnimationClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>From a state (or "*") to another when the trigger is set, or at the end of the clip when trigger is null.</summary>
    public Animator AddTransition(string from, string? trigger, string to)
    {
        _transitions.Add(new Transition(from, trigger, to));
        return this;
    }

    public bool IsPlaying(string name) => _current?.Name == name;

    /// <summary>Switches to the named clip at the given normalised time; an unknown name is logged and ignored.</summary>
    public void Play(string name, float normalizedTime = 0f)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Logging.Log.Warning($"Animator on '{Node.Name}': no clip named '{name}'.");
            return;
        }
        _current = clip;
        _time = Math.Max(0, normalizedTime) * clip.Length;
        _endReported = false;
        clip.Apply?.Invoke(Node, Progress(clip, _time));
        FireEvents(clip, -1, _time);
    }

    public void SetTrigger(string trigger)
    {
        _triggers.Add(trigger);
        TryTriggers();
    }

    public void ResetTrigger(string trigger) => _triggers.Remove(trigger);

    public bool IsTriggerSet(string trigger) => _triggers.Contains(trigger);

    protected internal override void Start()
    {
        if (_current == null && DefaultState != null) Play(DefaultState);
    }

    protected internal override void Update()
    {
        if (_triggers.Count > 0) TryTriggers();
        var clip = _current;
        if (clip == null) return;
        var dt = (Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        if (dt <= 0) return;
        var before = _time;
        _time += dt;
        if (clip.Loop && clip.Length > 0)
        {
            while (_time >= clip.Length)
            {
                FireEvents(clip, before, clip.Length);
                if (_current != clip) return;
                _time -= clip.Length;
                before = -1; // events at 0 run again on the next round
            }
            FireEvents(clip, before, _time);
            if (_current != clip) return;
            clip.Apply?.Invoke(Node, _time / clip.Length);
            return;
        }
        if (_time > clip.Length) _time = clip.Length;
        clip.Apply?.Invoke(Node, Progress(clip, _time));
        FireEvents(clip, before, _time);
        if (_current != clip) return;
        if (_time >= clip.Length && !_endReported)
        {
            _endReported = true;
            StateFinished?.Invoke(clip.Name);
            if (_current != clip) return;
            foreach (var t in _transitions)
            {
                if (t.Trigger == null && (t.From == clip.Name || t.From == AnyState) && t.To != clip.Name)
                {
                    Play(t.To);
                    return;
                }
            }
        }
    }

    private static float Progress(AnimationClip clip, float time) => clip.Length <= 0 ? 1 : Math.Clamp(time / clip.Length, 0, 1);

    /// <summary>Runs the events after 'from' and up to 'to' (seconds; from -1 includes time 0).</summary>
    private void FireEvents(AnimationClip clip, float from, float to)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var (time, action) = events[i];
            if (time > from && time <= to) action(Node);
            if (_current != clip) return;
        }
    }

    private void TryTriggers()
    {
        if (_current == null || _triggers.Count == 0) return;
        foreach (var t in _transitions)
        {
            if (t.Trigger == null || !_triggers.Contains(t.Trigger)) continue;
            if (t.From != _current.Name && t.From != AnyState) continue;
            _triggers.Remove(t.Trigger);
            Play(t.To);
            return;
        }
    }
}
