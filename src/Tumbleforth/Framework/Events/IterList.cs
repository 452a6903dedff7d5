using System.Collections;

namespace Tumbleforth.Framework.Events;

/// <summary>
/// The callbacks of one event type, as a sequence that is also its own cursor (a value type, so
/// a walk allocates nothing). Creating it marks the list as being walked; reaching the end clears
/// the mark. Nodes removed during the walk are skipped; nodes added during it are reached as long
/// as the walk has not already read the end of the list.
/// </summary>
public struct IterList<TEvent, TCallback> : IEnumerable<TCallback>, IEnumerator<TCallback> where TEvent : struct where TCallback : class
{
    private readonly EventLinkList<TEvent, TCallback>? _owner;
    private EventNode<TEvent, TCallback>? _node;
    private TCallback? _current;

    internal IterList(EventLinkList<TEvent, TCallback>? owner)
    {
        _owner = owner;
        _node = owner?.head;
        _current = null;
        if (owner != null) owner.isLock = true;
    }

    public readonly TCallback Current => _current!;
    readonly object IEnumerator.Current => _current!;

    public bool MoveNext()
    {
        var node = _node;
        while (node != null && node.callback == null) node = node.next;
        if (node == null)
        {
            _node = null;
            _current = null;
            if (_owner != null)
            {
                _owner.isLock = false;
                _owner.container?.OnWalkEnded();
            }
            return false;
        }
        _current = node.callback;
        // Read the next node now: the callback may remove this one or the ones after it.
        _node = node.next;
        return true;
    }

    /// <summary>Back to the head without touching the walk mark.</summary>
    public void Reset()
    {
        _node = _owner?.head;
        _current = null;
    }

    /// <summary>Does nothing: a walk left early keeps its mark until a later walk of the list ends.</summary>
    public readonly void Dispose() { }

    public readonly IterList<TEvent, TCallback> GetEnumerator() => this;
    readonly IEnumerator<TCallback> IEnumerable<TCallback>.GetEnumerator() => this;
    readonly IEnumerator IEnumerable.GetEnumerator() => this;
}
