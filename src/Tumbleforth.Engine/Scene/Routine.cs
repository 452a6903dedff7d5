/*
 * Runs work that spans frames for a node: routines written as iterators, and actions called after
 * a delay. Both sit in a node's ticker list, where Tickers.Run calls Tick once a frame and drops
 * an item when Tick returns false or IsDone is set. Routine.Advance resumes the innermost iterator
 * until it yields something that must wait. Begin has to run on a wait before KeepWaiting is
 * asked, as it fixes the end time.
 */
using System.Collections;

namespace Tumbleforth.Engine.Scene;

/// <summary>
/// A multi-frame routine. Yield null (or <see cref="Wait.Frame"/>) for one frame,
/// <see cref="Wait.Seconds"/> for game time, <see cref="Wait.Realtime"/> for unscaled time,
/// <see cref="Wait.Until"/> for a condition, or another routine's IEnumerator to run it nested.
/// </summary>
public sealed class Routine : ITicker
{
    private readonly Stack<IEnumerator> _stack = new();
    private IWait? _wait;

    internal Routine(IEnumerator body, Component? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    public Component? Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>
    /// Only raises a flag, so the ticker list can be iterated while routines are stopped;
    /// Tickers.Run removes the item later.
    /// </summary>
    public void Stop() => IsDone = true;
    public void Kill() => IsDone = true;

    public bool Tick(GameTime time)
    {
        if (IsDone) return false;
        // An inactive owner ends the routine for good rather than pausing it: switching the node
        // on again does not resume it.
        if (Owner != null && (Owner.IsDestroyed || !Owner.Node.ActiveInHierarchy)) { IsDone = true; return false; }
        if (_wait != null)
        {
            // A wait that is over falls through to Advance, so the body resumes in this same
            // frame.
            if (!_wait.KeepWaiting(time)) _wait = null;
            else return true;
        }
        return Advance(time);
    }

    internal bool Advance(GameTime time)
    {
        while (_stack.Count > 0)
        {
            // The body can stop its own routine during MoveNext, so the flag is read again before
            // resuming.
            if (IsDone) return false;
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IWait wait:
                    wait.Begin(time);
                    // A wait already satisfied, such as Seconds(0), costs no frame.
                    if (!wait.KeepWaiting(time)) continue;
                    _wait = wait;
                    return true;
                default:
                    return true;
            }
        }
        IsDone = true;
        return false;
    }
}

/// <summary>A wait yielded from a routine.</summary>
public interface IWait
{
    void Begin(GameTime time);
    bool KeepWaiting(GameTime time);
}

public static class Wait
{
    public static object? Frame => null;
    public static IWait Seconds(double seconds) => new TimeWait(seconds, realtime: false);
    public static IWait Realtime(double seconds) => new TimeWait(seconds, realtime: true);
    public static IWait Until(Func<bool> condition) => new ConditionWait(condition, until: true);
    public static IWait While(Func<bool> condition) => new ConditionWait(condition, until: false);

    private sealed class TimeWait(double seconds, bool realtime) : IWait
    {
        private double _end;
        public void Begin(GameTime time) => _end = (realtime ? time.RealtimeSinceStartup : time.Time) + seconds;
        /// <summary>
        /// Seconds(0.5) yielded at time 2.0 ends on the first frame at 2.5 or later; the tolerance
        /// absorbs rounding in the summed clock.
        /// </summary>
        public bool KeepWaiting(GameTime time) => (realtime ? time.RealtimeSinceStartup : time.Time) < _end - 1e-9;
    }

    private sealed class ConditionWait(Func<bool> condition, bool until) : IWait
    {
        public void Begin(GameTime time) { }
        /// <summary>
        /// Until waits while the condition is false, While as long as it is true.
        /// </summary>
        public bool KeepWaiting(GameTime time) => condition() != until;
    }
}

/// <summary>An action called once after a delay.</summary>
public sealed class DelayedCall : ITicker
{
    private readonly Action _action;
    private readonly bool _realtime;
    private double _remaining;

    internal DelayedCall(double seconds, Action action, Component? owner, bool realtime)
    {
        _remaining = seconds;
        _action = action;
        Owner = owner;
        _realtime = realtime;
    }

    public Component? Owner { get; }
    public bool IsDone { get; private set; }
    public void Cancel() => IsDone = true;
    public void Kill() => IsDone = true;

    public bool Tick(GameTime time)
    {
        if (Owner != null && Owner.IsDestroyed) { IsDone = true; return false; }
        _remaining -= _realtime ? time.UnscaledDeltaTime : time.DeltaTime;
        if (_remaining > 1e-9) return true;
        // Marked done before the action runs, so an action that throws is not called again next
        // frame.
        IsDone = true;
        _action();
        return false;
    }
}
