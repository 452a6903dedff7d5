namespace Tumbleforth.Framework.Events;

/// <summary>All registrations of one event type, in registration order.</summary>
public sealed class EventLinkList<TEvent, TCallback> where TEvent : struct where TCallback : class
{
    public EventNode<TEvent, TCallback>? head;
    public EventNode<TEvent, TCallback>? tail;
    public int count;

    /// <summary>Set while the list is being walked; a <c>Call</c> that finds it set is deferred.</summary>
    public bool isLock;

    /// <summary>The container this list belongs to, so a walk that ends can deliver deferred calls.</summary>
    internal SLockList<TEvent, TCallback>? container;

    public EventNode<TEvent, TCallback> AddNode(EventNode<TEvent, TCallback> node)
    {
        if (head == null)
        {
            head = node;
            count = 1;
        }
        else
        {
            node.prev = tail;
            tail!.next = node;
            count++;
        }
        tail = node;
        return node;
    }

    /// <summary>Unlinks the node from its neighbours; the node keeps its own links.</summary>
    public void RemoveNode(EventNode<TEvent, TCallback> node)
    {
        if (node.prev != null) node.prev.next = node.next;
        if (node.next != null) node.next.prev = node.prev;
        if (head == node) head = node.next;
        if (tail == node) tail = node.prev;
        count--;
    }
}
