using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Motion;

/// <summary>
/// A named animation defined in code: a length in seconds, whether it loops, what it does to the
/// node at normalised time t (0..1), and events called as the play head passes given times.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<(float Time, Action<Node> Action)> _events = new();

    public AnimationClip(string name, float length, Action<Node, float>? apply = null, bool loop = false)
    {
        if (!(length >= 0)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length must be 0 seconds or more");
        Name = name;
        Length = length;
        Apply = apply;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Action<Node, float>? Apply { get; }

    public IReadOnlyList<(float Time, Action<Node> Action)> Events => _events;

    /// <summary>Calls the action each time the play head passes the time (seconds into the clip).</summary>
    public AnimationClip AddEvent(float seconds, Action<Node> action)
    {
        _events.Add((Math.Clamp(seconds, 0, Length), action));
        _events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}
