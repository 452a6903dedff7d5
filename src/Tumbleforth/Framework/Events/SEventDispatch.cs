namespace Tumbleforth.Framework.Events;

/// <summary>
/// An owner-keyed event channel: callbacks without arguments and callbacks that take the
/// emission's argument array, registered per event type. Emission is synchronous.
/// </summary>
public class SEventDispatch<TEvent> : ISRemoveAbleContainer where TEvent : struct
{
    protected readonly SLockList<TEvent, Action> items = new();
    protected readonly SLockList<TEvent, Action<object[]>> itemsArgs = new();

    public virtual void Add(object objKey, TEvent eventType, Action callback) => items.Add(objKey, eventType, callback);

    public virtual void Add(object objKey, TEvent eventType, Action<object[]> callback) => itemsArgs.Add(objKey, eventType, callback);

    /// <summary>Drops the owner's registrations of both kinds.</summary>
    public virtual void Remove(object objKey)
    {
        items.Remove(objKey);
        itemsArgs.Remove(objKey);
    }

    /// <summary>
    /// Calls the listeners of the event type now: with one or more arguments only those that take
    /// the array (all given the same array), otherwise only those without arguments.
    /// </summary>
    public void EmitEvent(TEvent eventType, params object[]? args)
    {
        if (args is { Length: > 0 })
        {
            foreach (var callback in itemsArgs[eventType]) callback(args);
            return;
        }
        foreach (var callback in items[eventType]) callback();
    }

    /// <summary>Whether the owner has any registration here.</summary>
    public bool HasListener(object objKey) => items.Contains(objKey) || itemsArgs.Contains(objKey);
}
