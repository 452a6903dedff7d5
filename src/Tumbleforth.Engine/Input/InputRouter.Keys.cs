using System.Numerics;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Input;

/// <summary>
/// Keys for the scene's panels and views: a key no focused input took goes to the newest live
/// key handler whose owner is active and uncovered, then to <see cref="KeyUnhandled"/>. An owner
/// is covered when a tap at its centre, and at a quarter of its height above and below, would
/// all land on something drawn over it (a panel's backdrop or card): keys never act through a
/// panel on top, while a single small thing passing over one point (a flying box) blocks nothing.
/// </summary>
public sealed partial class InputRouter
{
    private readonly List<KeyHandler> _keys = new();

    /// <summary>
    /// Adds a key handler for the keys of the owner's panel or view; it hears keys only while the
    /// owner is active and nothing covers it, and leaves when the owner is destroyed. Returning
    /// true takes the key. Dispose the result to remove it.
    /// </summary>
    public IDisposable AddKeyHandler(Func<Key, bool> handler, Node owner)
    {
        var h = new KeyHandler(this, handler, owner);
        _keys.Add(h);
        return h;
    }

    /// <summary>Whether something drawn over the node takes the taps at its centre line (see the class summary).</summary>
    public bool IsCovered(Node node)
    {
        var (min, max) = node.LocalRect;
        var centre = (min + max) / 2;
        var quarter = new Vector2(0, (max.Y - min.Y) / 4);
        return Covers(node, centre) && Covers(node, centre + quarter) && Covers(node, centre - quarter);
    }

    private bool Covers(Node node, Vector2 local)
    {
        var hit = HitTest.Topmost(_world, Vector2.Transform(local, node.WorldMatrix));
        return hit != null && !HitTest.IsSelfOrBelow(hit, node);
    }

    private bool DeliverToKeyHandlers(Key key)
    {
        for (var i = _keys.Count - 1; i >= 0; i--)
        {
            if (i >= _keys.Count) continue;
            var h = _keys[i];
            if (h.Owner.IsDestroyed) { _keys.RemoveAt(i); continue; }
            if (!h.Owner.ActiveInHierarchy || IsCovered(h.Owner)) continue;
            if (h.Handler(key)) return true;
        }
        return false;
    }

    private sealed class KeyHandler(InputRouter router, Func<Key, bool> handler, Node owner) : IDisposable
    {
        public Func<Key, bool> Handler { get; } = handler;
        public Node Owner { get; } = owner;
        public void Dispose() => router._keys.Remove(this);
    }
}
