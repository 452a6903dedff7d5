namespace Tumbleforth.Framework.Events;

/// <summary>A call that arrived while its list was being walked, kept until the walk ends.</summary>
public sealed class DelayEventNode<TEvent, TCallback> where TEvent : struct where TCallback : class
{
    public TEvent eventType;
    public Action<TCallback> action;

    public DelayEventNode(TEvent eventType, Action<TCallback> action)
    {
        this.eventType = eventType;
        this.action = action;
    }
}
