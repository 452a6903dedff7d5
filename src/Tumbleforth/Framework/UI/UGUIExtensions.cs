using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Framework.UI;

/// <summary>Lookups of components and children by path or name.</summary>
public static class UGUIExtensions
{
    /// <summary>The component of type T on the child at the path, or null when the child or the component is missing.</summary>
    public static T? FindCom<T>(this Node parent, string path) where T : class => parent.Find(path)?.GetComponent<T>();

    /// <summary>The first object named exactly <paramref name="name"/>: the parent itself, then its descendants depth first, inactive ones included.</summary>
    public static Node? FindChildByName(this Node parent, string name)
    {
        if (parent.Name == name) return parent;
        return parent.FindByName(name);
    }

    /// <summary>The first clip of the animator with the given name, or null.</summary>
    public static AnimationClip? GetClip(this Animator? animator, string clipName) => animator?.GetClip(clipName);
}
