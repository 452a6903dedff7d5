/*
 * Keeps settings in one dictionary, compared by exact, case-sensitive key, where each key holds a
 * single value tagged with its kind. The typed setters all pass through Set, and the getters check
 * the tag before answering. Flush only counts its calls, since there is nowhere to write to.
 */
namespace Tumbleforth.Engine.Storage;

/// <summary>Settings held in memory only; the store of tests and of read-only runs.</summary>
public class MemorySettingsStore : ISettingsStore
{
    protected readonly Dictionary<string, SettingValue> Values = new(StringComparer.Ordinal);

    public int FlushCount { get; private set; }

    public virtual bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// No conversion between kinds: after SetFloat("a", 2f), GetInt("a", 5) gives 5, though
    /// HasKey("a") is true.
    /// </summary>
    public virtual int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? v.Int : defaultValue;

    public virtual float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.Float : defaultValue;

    public virtual string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? v.Text! : defaultValue;

    public virtual void SetInt(string key, int value) => Set(key, SettingValue.Of(value));
    public virtual void SetFloat(string key, float value) => Set(key, SettingValue.Of(value));
    /// <summary>
    /// Null is stored as an empty string, so the key exists afterwards and GetString has text to
    /// return.
    /// </summary>
    public virtual void SetString(string key, string value) => Set(key, SettingValue.Of(value ?? string.Empty));

    protected virtual void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = value;
    }

    public virtual void DeleteKey(string key) => Values.Remove(key);
    public virtual void DeleteAll() => Values.Clear();

    public virtual void Flush() => FlushCount++;

    /// <summary>
    /// A live view, unlike Snapshot: adding a key while enumerating it makes the enumeration throw.
    /// </summary>
    public IReadOnlyCollection<string> Keys => Values.Keys;

    /// <summary>A copy of every value as it reads now (unflushed changes included).</summary>
    public IReadOnlyDictionary<string, SettingValue> Snapshot() => new Dictionary<string, SettingValue>(Values, StringComparer.Ordinal);

    public event Action<Exception>? FlushFailed;

    /// <summary>
    /// Only the declaring class can invoke an event, so derived stores report failures through
    /// this.
    /// </summary>
    protected void RaiseFlushFailed(Exception e) => FlushFailed?.Invoke(e);

    public virtual void Dispose() { }
}
