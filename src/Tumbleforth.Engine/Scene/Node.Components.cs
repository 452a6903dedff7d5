/*
 * Keeps a node's components, answers typed lookups over them, and carries activation changes
 * through the tree. A component is attached, stored, then activated at once if its node is active
 * in a world; otherwise activation waits for JoinedWorld or a later switch-on. Both routes end in
 * Component.Activate and Deactivate, which ignore repeated calls, so a component may be reached
 * twice without harm. Lookups test the runtime type, so T can be an interface.
 */
namespace Tumbleforth.Engine.Scene;

public sealed partial class Node
{
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        // Node is set by Attach and not cleared on removal, so a removed component cannot be added
        // again, even to the same node.
        if (component.Node != null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Node.Name}'.");
        component.Attach(this);
        _components.Add(component);
        // Attach must come first because Activate reads Node. Awake and OnEnable run here, before
        // the caller gets the component back.
        if (ActiveInHierarchy && World != null) component.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>The first component of type T on this node or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node ends the search for its whole subtree; a component's own Enabled flag
        // is not considered.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    private void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var comp in _components)
        {
            if (comp is T t) into.Add(t);
        }
        foreach (var c in _children) c.CollectComponents(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this node itself and ignores active state.
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Only unlists the component; DestroyComponent runs OnDisable and OnDestroy before calling
    /// this.
    /// </summary>
    internal void RemoveComponent(Component component) => _components.Remove(component);

    private void PropagateActiveChange(bool active)
    {
        if (World == null) return;
        // Children first when switching off, parents first when switching on, as engines do.
        if (active)
        {
            // Count is read again on each pass, so components appended by an Awake or OnEnable are
            // still reached.
            for (var i = 0; i < _components.Count; i++) _components[i].Activate();
            for (var i = 0; i < _children.Count; i++)
            {
                // A child switched off itself stays inactive whatever its parent does, so its
                // subtree has no change to hear about.
                if (_children[i]._activeSelf) _children[i].PropagateActiveChange(true);
            }
        }
        else
        {
            for (var i = 0; i < _children.Count; i++)
            {
                if (_children[i]._activeSelf) _children[i].PropagateActiveChange(false);
            }
            for (var i = 0; i < _components.Count; i++) _components[i].Deactivate();
            StopRoutinesOnDeactivate();
        }
    }

    /// <summary>Called when a root joins a world: wakes every active component below it.</summary>
    internal void JoinedWorld()
    {
        if (ActiveInHierarchy) PropagateActiveChange(true);
    }
}
