using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>One named animation: a length in seconds and what it does to the node at a time t in 0..length.</summary>
public sealed class AnimClip(string name, float length, bool loop, Action<Node, float> apply)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public Action<Node, float> Apply { get; } = apply;

    private readonly List<(float At, Action<Node> Call)> _events = new();
    public IReadOnlyList<(float At, Action<Node> Call)> Events => _events;

    /// <summary>Calls the action once per play when the clip's clock passes the time.</summary>
    public AnimClip On(float at, Action<Node> call)
    {
        _events.Add((at, call));
        _events.Sort((a, b) => a.At.CompareTo(b.At));
        return this;
    }
}

/// <summary>A set of clips shared by every animator that uses them (the game's animation controllers).</summary>
public sealed class AnimController
{
    private readonly Dictionary<string, AnimClip> _clips = new(StringComparer.Ordinal);

    public AnimController(string name, string? defaultClip = null, params AnimClip[] clips)
    {
        Name = name;
        foreach (var c in clips) _clips[c.Name] = c;
        DefaultClip = defaultClip;
    }

    public string Name { get; }
    public string? DefaultClip { get; }

    public AnimController Add(AnimClip clip)
    {
        _clips[clip.Name] = clip;
        return this;
    }

    public AnimClip? Find(string name) => _clips.TryGetValue(name, out var c) ? c : null;
}

/// <summary>
/// Plays named clips of its controller on its node: a clip runs to its end (or loops), then the
/// default clip (if any) takes over. Speed scales the clip's clock; a disabled animator stands still.
/// </summary>
public sealed class ClipAnimator : Component
{
    private AnimClip? _clip;
    private float _t;

    public AnimController? Controller { get; set; }
    public float Speed { get; set; } = 1f;
    public string? CurrentClip => _clip?.Name;

    /// <summary>Starts a clip from its beginning; an unknown name is ignored.</summary>
    public void Play(string clip)
    {
        var c = Controller?.Find(clip);
        if (c == null) return;
        _clip = c;
        _t = 0;
        _nextEvent = 0;
        c.Apply(Node, 0);
        FireEvents(c, 0);
    }

    private int _nextEvent;

    private void FireEvents(AnimClip clip, float upTo)
    {
        var events = clip.Events;
        while (_nextEvent < events.Count && events[_nextEvent].At <= upTo && _clip == clip)
        {
            var e = events[_nextEvent++];
            e.Call(Node);
        }
    }

    protected override void Start()
    {
        if (_clip == null && Controller?.DefaultClip is { } d) Play(d);
    }

    protected override void Update()
    {
        var clip = _clip;
        if (clip == null) return;
        _t += Time.DeltaTime * Speed;
        FireEvents(clip, _t);
        if (_clip != clip) return;
        if (_t >= clip.Length)
        {
            if (clip.Loop)
            {
                _t %= clip.Length;
                _nextEvent = 0;
            }
            else
            {
                clip.Apply(Node, clip.Length);
                _clip = null;
                if (Controller?.DefaultClip is { } d && d != clip.Name) Play(d);
                return;
            }
        }
        clip.Apply(Node, _t);
    }
}
