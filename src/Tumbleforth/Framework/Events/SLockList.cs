using System.Runtime.CompilerServices;

namespace Tumbleforth.Framework.Events;

/// <summary>
/// Registrations of callbacks by event type and owner key. One intrusive linked list per event
/// type, reached directly by the event's integer value; registration and removal are allowed
/// while a list is being walked. A <see cref="Call"/> that finds its list being walked is kept
/// and delivered when the walk ends.
/// </summary>
public sealed class SLockList<TEvent, TCallback> where TEvent : struct where TCallback : class
{
    private readonly List<EventLinkList<TEvent, TCallback>> _callbackLinkList = new();
    private readonly Dictionary<object, List<EventNode<TEvent, TCallback>>> _items = new(ReferenceEqualityComparer.Instance);
    private List<DelayEventNode<TEvent, TCallback>>? _delayEventList;
    private bool _draining;

    /// <summary>Number of per-type lists made so far (they are never dropped).</summary>
    public int ListCount => _callbackLinkList.Count;

    /// <summary>Deferred calls waiting for their list's walk to end.</summary>
    public int DelayedCount => _delayEventList?.Count ?? 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int IndexOf(TEvent eventType) => EqualityComparer<TEvent>.Default.GetHashCode(eventType);

    /// <summary>The list of an event type, when one was ever made.</summary>
    public EventLinkList<TEvent, TCallback>? GetList(TEvent eventType)
    {
        var index = IndexOf(eventType);
        return index >= 0 && index < _callbackLinkList.Count ? _callbackLinkList[index] : null;
    }

    public void Add(object objKey, TEvent eventType, TCallback callback)
    {
        ArgumentNullException.ThrowIfNull(objKey);
        ArgumentNullException.ThrowIfNull(callback);
        var index = IndexOf(eventType);
        ArgumentOutOfRangeException.ThrowIfNegative(index, nameof(eventType));
        while (index >= _callbackLinkList.Count) _callbackLinkList.Add(new EventLinkList<TEvent, TCallback> { container = this });

        var node = _callbackLinkList[index].AddNode(new EventNode<TEvent, TCallback>(eventType, callback, objKey));
        if (!_items.TryGetValue(objKey, out var nodes))
        {
            nodes = new List<EventNode<TEvent, TCallback>>();
            _items[objKey] = nodes;
        }
        nodes.Add(node);
    }

    /// <summary>Drops every registration of the owner, of all event types.</summary>
    public void Remove(object objKey)
    {
        if (objKey == null || !_items.TryGetValue(objKey, out var nodes)) return;
        foreach (var node in nodes)
        {
            var list = GetList(node.eventType);
            list?.RemoveNode(node);
            node.callback = null;
            node.objKey = null;
        }
        _items.Remove(objKey);
    }

    /// <summary>Whether the owner has registrations here.</summary>
    public bool Contains(object objKey) => objKey != null && _items.ContainsKey(objKey);

    /// <summary>The callbacks of an event type; walking them marks the list as being walked.</summary>
    public IterList<TEvent, TCallback> this[TEvent eventType] => new(GetList(eventType));

    /// <summary>
    /// Hands each callback of the event type to the action, or keeps the call for later when the
    /// list is being walked right now.
    /// </summary>
    public void Call(TEvent eventType, Action<TCallback> action)
    {
        var list = GetList(eventType);
        if (list == null) return;
        if (list.isLock)
        {
            (_delayEventList ??= new List<DelayEventNode<TEvent, TCallback>>()).Add(new DelayEventNode<TEvent, TCallback>(eventType, action));
            return;
        }
        list.isLock = true;
        try
        {
            var node = list.head;
            while (node != null)
            {
                var callback = node.callback;
                node = node.next;
                if (callback != null) action(callback);
            }
        }
        finally
        {
            list.isLock = false;
        }
        CheckDelayEvent();
    }

    /// <summary>
    /// Runs the deferred calls, oldest first. A call whose list is still being walked by an outer
    /// frame stays queued: that walk delivers it when it ends.
    /// </summary>
    public void CheckDelayEvent()
    {
        var queue = _delayEventList;
        if (queue == null || queue.Count == 0) return;
        // A drain started from inside a deferred call would only race the outer drain; let it finish.
        if (_draining) return;
        _draining = true;
        try
        {
            while (true)
            {
                var i = 0;
                while (i < queue.Count && (GetList(queue[i].eventType)?.isLock ?? false)) i++;
                if (i == queue.Count) return;
                var item = queue[i];
                queue.RemoveAt(i);
                Call(item.eventType, item.action);
            }
        }
        finally
        {
            _draining = false;
        }
    }

    internal void OnWalkEnded()
    {
        if (_delayEventList is { Count: > 0 }) CheckDelayEvent();
    }
}
