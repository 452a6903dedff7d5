using static Tumbleforth.Sdk.Bridge.SdkAction;

namespace Tumbleforth.Sdk.Bridge;

/// <summary>
/// The eleven handler lists of a bridge, one per handler type, in registration order. The same
/// handler may be added twice (and then runs twice); removing takes out its first occurrence.
/// Handlers are registered on the main thread at start-up; callbacks walk a snapshot so that a
/// handler added or removed from another thread never breaks a walk in progress.
/// </summary>
public sealed class SdkHandlers
{
    public readonly HandlerList<OnAction> _onActions = new();
    public readonly HandlerList<DoAction> _doActions = new();
    public readonly HandlerList<IsAction> _isActions = new();
    public readonly HandlerList<JumpAction> _jumpActions = new();
    public readonly HandlerList<SetAction> _setActions = new();
    public readonly HandlerList<GetIntAction> _getIntActions = new();
    public readonly HandlerList<GetStringAction> _getStringActions = new();
    public readonly HandlerList<GetLongAction> _getLongActions = new();
    public readonly HandlerList<GetFloatAction> _getFloatActions = new();
    public readonly HandlerList<GetDoubleAction> _getDoubleActions = new();
    public readonly HandlerList<GetObjectAction> _getObjectActions = new();

    public void Add(OnAction a) => _onActions.Add(a);
    public void Remove(OnAction a) => _onActions.Remove(a);
    public void Add(DoAction a) => _doActions.Add(a);
    public void Remove(DoAction a) => _doActions.Remove(a);
    public void Add(IsAction a) => _isActions.Add(a);
    public void Remove(IsAction a) => _isActions.Remove(a);
    public void Add(JumpAction a) => _jumpActions.Add(a);
    public void Remove(JumpAction a) => _jumpActions.Remove(a);
    public void Add(SetAction a) => _setActions.Add(a);
    public void Remove(SetAction a) => _setActions.Remove(a);
    public void Add(GetIntAction a) => _getIntActions.Add(a);
    public void Remove(GetIntAction a) => _getIntActions.Remove(a);
    public void Add(GetStringAction a) => _getStringActions.Add(a);
    public void Remove(GetStringAction a) => _getStringActions.Remove(a);
    public void Add(GetLongAction a) => _getLongActions.Add(a);
    public void Remove(GetLongAction a) => _getLongActions.Remove(a);
    public void Add(GetFloatAction a) => _getFloatActions.Add(a);
    public void Remove(GetFloatAction a) => _getFloatActions.Remove(a);
    public void Add(GetDoubleAction a) => _getDoubleActions.Add(a);
    public void Remove(GetDoubleAction a) => _getDoubleActions.Remove(a);
    public void Add(GetObjectAction a) => _getObjectActions.Add(a);
    public void Remove(GetObjectAction a) => _getObjectActions.Remove(a);
}

/// <summary>A list of handlers that is copied on change, so a walk reads a stable snapshot without locking.</summary>
public sealed class HandlerList<T> where T : Delegate
{
    private readonly object _gate = new();
    private T[] _items = [];

    /// <summary>The handlers in registration order at the moment of the call.</summary>
    public T[] Snapshot => Volatile.Read(ref _items);

    public int Count => Snapshot.Length;

    public void Add(T handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
        {
            var old = _items;
            var next = new T[old.Length + 1];
            Array.Copy(old, next, old.Length);
            next[^1] = handler;
            Volatile.Write(ref _items, next);
        }
    }

    public bool Remove(T handler)
    {
        lock (_gate)
        {
            var old = _items;
            var at = Array.IndexOf(old, handler);
            if (at < 0) return false;
            var next = new T[old.Length - 1];
            Array.Copy(old, 0, next, 0, at);
            Array.Copy(old, at + 1, next, at, old.Length - at - 1);
            Volatile.Write(ref _items, next);
            return true;
        }
    }
}
