using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Resources;

/// <summary>
/// Content by name and kind: templates, sprites and anything else the game names (sound clips,
/// pages). Each world has its own library that falls back to the process-wide <see cref="Shared"/>
/// one, so content registered once at start-up is seen everywhere while a test can override
/// an entry in its own world only.
/// </summary>
public sealed class ResourceLibrary
{
    private readonly Dictionary<(Type Kind, string Name), Func<object>> _entries = new();
    private readonly ResourceLibrary? _fallback;

    public ResourceLibrary(ResourceLibrary? fallback = null) => _fallback = fallback;

    /// <summary>The process-wide library (immutable content only: templates build fresh nodes each time).</summary>
    public static ResourceLibrary Shared { get; } = new();

    public void Register<T>(string name, T asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        Register(name, () => asset);
    }

    /// <summary>Registers an asset made on first load (and kept).</summary>
    public void Register<T>(string name, Func<T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        T? made = null;
        lock (_entries) _entries[(typeof(T), name)] = () => made ??= make();
    }

    public Template Register(Template template)
    {
        Register(template.Name, template);
        return template;
    }

    public Sprite Register(Sprite sprite)
    {
        Register(sprite.Name, sprite);
        return sprite;
    }

    public bool Contains<T>(string name) where T : class
    {
        lock (_entries)
        {
            if (_entries.ContainsKey((typeof(T), name))) return true;
        }
        return _fallback?.Contains<T>(name) ?? false;
    }

    /// <summary>The asset now, or null when nothing of that kind has the name.</summary>
    public T? Find<T>(string name) where T : class
    {
        Func<object>? get;
        lock (_entries) _entries.TryGetValue((typeof(T), name), out get);
        if (get != null) return (T)get();
        if (_fallback != null) return _fallback.Find<T>(name);
        // Sprites registered straight in the sprite library count too.
        return typeof(T) == typeof(Sprite) ? SpriteLibrary.Find(name) as T : null;
    }

    /// <summary>The asset now; throws naming the kind and the names known for it when missing.</summary>
    public T Load<T>(string name) where T : class =>
        Find<T>(name) ?? throw new KeyNotFoundException($"No {typeof(T).Name} named '{name}'; known: {KnownNames<T>()}.");

    public Template LoadTemplate(string name) => Load<Template>(name);
    public Sprite LoadSprite(string name) => Load<Sprite>(name);

    /// <summary>Loads after a frame of the world: the request completes at the start of a later frame.</summary>
    public ResourceRequest<T> LoadAsync<T>(string name, World world) where T : class
    {
        var request = new ResourceRequest<T>(this, name, world.Time.FrameCount);
        world.AddTicker(request);
        return request;
    }

    public IReadOnlyList<string> Names<T>() where T : class
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        Collect(typeof(T), names);
        return names.ToList();
    }

    private void Collect(Type kind, SortedSet<string> into)
    {
        lock (_entries)
        {
            foreach (var (k, _) in _entries)
            {
                if (k.Kind == kind) into.Add(k.Name);
            }
        }
        _fallback?.Collect(kind, into);
    }

    private string KnownNames<T>() where T : class
    {
        var names = Names<T>();
        return names.Count == 0 ? "none" : string.Join(", ", names.Take(20).Select(n => "'" + n + "'")) + (names.Count > 20 ? ", ..." : "");
    }
}
