using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Input;

/// <summary>
/// The back chain: the most recently added live handler hears Back first (the topmost panel
/// adds one when it opens); returning true stops the chain.
/// </summary>
public sealed partial class InputRouter
{
    private readonly List<BackHandler> _back = new();

    /// <summary>Raised when Back reached no handler that took it.</summary>
    public event Action? BackUnhandled;

    /// <summary>
    /// Adds a back handler. With an owner node it only hears Back while that node is active, and
    /// it leaves the chain when the node is destroyed. Dispose the result to remove it.
    /// </summary>
    public IDisposable AddBackHandler(Func<bool> handler, Node? owner = null)
    {
        var h = new BackHandler(this, handler, owner);
        _back.Add(h);
        return h;
    }

    /// <summary>Runs the back chain as if Back was pressed; true when a handler took it.</summary>
    public bool Back()
    {
        for (var i = _back.Count - 1; i >= 0; i--)
        {
            if (i >= _back.Count) continue;
            var h = _back[i];
            if (h.Owner is { IsDestroyed: true }) { _back.RemoveAt(i); continue; }
            if (h.Owner != null && !h.Owner.ActiveInHierarchy) continue;
            if (h.Handler()) return true;
        }
        BackUnhandled?.Invoke();
        return false;
    }

    private sealed class BackHandler(InputRouter router, Func<bool> handler, Node? owner) : IDisposable
    {
        public Func<bool> Handler { get; } = handler;
        public Node? Owner { get; } = owner;
        public void Dispose() => router._back.Remove(this);
    }
}
