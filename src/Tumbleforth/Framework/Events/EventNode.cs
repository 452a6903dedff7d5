namespace Tumbleforth.Framework.Events;

/// <summary>
/// One registration: a callback of one event type under an owner key, linked into the list of
/// its event type. Removal clears the callback and the key but keeps the links, so a walk that
/// stands on a removed node can still move on.
/// </summary>
public sealed class EventNode<TEvent, TCallback> where TEvent : struct where TCallback : class
{
    public EventNode<TEvent, TCallback>? next;
    public EventNode<TEvent, TCallback>? prev;
    public TEvent eventType;
    public TCallback? callback;
    public object? objKey;

    public EventNode(TEvent eventType, TCallback callback, object objKey)
    {
        this.eventType = eventType;
        this.callback = callback;
        this.objKey = objKey;
    }
}
