namespace Tumbleforth.Service.Storage;

public sealed record ConfigEntry(long Id, long ProductId, string Key, int Version, string Value);

/// <summary>The key-value settings per product, each value under a key and a version.</summary>
public interface IConfigStore
{
    /// <summary>Version -1 (any negative one) reads the highest version; otherwise exactly that version.</summary>
    ConfigEntry? Get(long productId, string key, int version);

    /// <summary>Stores the value under key and version, replacing what that version held.</summary>
    void Set(long productId, string key, int version, string value);
}
