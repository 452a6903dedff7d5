namespace Tumbleforth.Engine.Scene;

public sealed partial class Node
{
    /// <summary>
    /// Finds a descendant by a slash-separated path of child names ("Panel/Buttons/Ok"),
    /// inactive children included. Returns null when any step is missing.
    /// </summary>
    public Node? Find(string path)
    {
        var node = this;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            var part = path.AsSpan(start, end - start);
            if (part.Length > 0)
            {
                Node? next = null;
                foreach (var c in node._children)
                {
                    if (part.SequenceEqual(c.Name)) { next = c; break; }
                }
                if (next == null) return null;
                node = next;
            }
            start = end + 1;
        }
        return node;
    }

    /// <summary>Finds a descendant by path and fails loudly, naming what was there instead.</summary>
    public Node Require(string path)
    {
        var found = Find(path);
        if (found != null) return found;
        var node = this;
        var walked = Name;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = node._children.FirstOrDefault(c => c.Name == part);
            if (next == null)
            {
                var names = string.Join(", ", node._children.Select(c => "'" + c.Name + "'"));
                throw new KeyNotFoundException($"No child '{part}' under '{walked}' while looking for '{path}'; its children are: {(names.Length == 0 ? "none" : names)}.");
            }
            node = next;
            walked += "/" + part;
        }
        throw new KeyNotFoundException(path);
    }

    /// <summary>The first descendant (depth first, inactive included) with the given name.</summary>
    public Node? FindByName(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var deeper = c.FindByName(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>The first descendant (depth first, inactive included) with the given tag.</summary>
    public Node? FindByTag(string tag)
    {
        foreach (var c in _children)
        {
            if (c.Tag == tag) return c;
            var deeper = c.FindByTag(tag);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public IEnumerable<Node> Descendants()
    {
        foreach (var c in _children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }
}
