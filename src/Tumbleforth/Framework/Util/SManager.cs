using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Framework.Util;

/// <summary>
/// A manager that lives on its own root object of the running world, made on first use and
/// kept for the whole run. <see cref="instance"/> resolves in <see cref="World.Current"/>, so
/// every world has its own.
/// </summary>
public abstract class SManager<T> : Component where T : SManager<T>, new()
{
    /// <summary>The live manager of the running world, created on first use.</summary>
    public static T instance
    {
        get
        {
            var world = World.Current;
            var existing = world.Find<T>();
            if (existing != null && !existing.IsDestroyed) return existing;
            var node = world.CreateRoot(typeof(T).Name);
            var created = node.GetComponent<T>() ?? node.AddComponent<T>();
            world.Register(created);
            return created;
        }
    }

    /// <summary>The live manager of the running world, or null when none was made.</summary>
    public static T? InstanceOrNull
    {
        get
        {
            var existing = World.CurrentOrNull?.Find<T>();
            return existing is { IsDestroyed: false } ? existing : null;
        }
    }

    protected override void Awake()
    {
        var world = World;
        var existing = world.Find<T>();
        if (existing == null || existing.IsDestroyed) world.Register((T)this);
    }

    protected override void OnDestroy()
    {
        World.CurrentOrNull?.Unregister((T)this);
    }
}
