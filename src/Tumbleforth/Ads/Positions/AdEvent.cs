using System.Globalization;
using System.Text.Json.Nodes;

namespace Tumbleforth.Ads.Positions;

/// <summary>
/// Text parameters that travel with an ad request as a JSON object, in the order they were put.
/// A key can be put once; putting it again is an error and leaves the event as it was.
/// </summary>
public sealed class AdEvent
{
    public const string ExtKey1 = "ext_key1";
    public const string ExtKey2 = "ext_key2";

    private readonly OrderedDictionary<string, string> _dictionary = new(StringComparer.Ordinal);

    public int Count => _dictionary.Count;

    /// <summary>Adds a parameter; an empty key or a missing value adds nothing.</summary>
    public AdEvent Put(string? key, string? value)
    {
        if (string.IsNullOrEmpty(key) || value == null) return this;
        if (!_dictionary.TryAdd(key, value)) throw new ArgumentException($"The ad event already has the parameter \"{key}\".", nameof(key));
        return this;
    }

    public AdEvent Put(string? key, int value) => Put(key, value.ToString(CultureInfo.InvariantCulture));
    public AdEvent Put(string? key, long value) => Put(key, value.ToString(CultureInfo.InvariantCulture));
    public AdEvent Put(string? key, bool value) => Put(key, value ? "True" : "False");

    public AdEvent Put(IEnumerable<KeyValuePair<string, string?>>? map)
    {
        if (map == null) return this;
        foreach (var (k, v) in map) Put(k, v);
        return this;
    }

    public AdEvent Put1(string? value) => Put(ExtKey1, value);
    public AdEvent Put1(int value) => Put(ExtKey1, value);
    public AdEvent Put2(string? value) => Put(ExtKey2, value);
    public AdEvent Put2(int value) => Put(ExtKey2, value);
    public AdEvent Put12(string? value1, string? value2) => Put1(value1).Put2(value2);
    public AdEvent Put12(int value1, int value2) => Put1(value1).Put2(value2);
    public AdEvent Put12(string? value1, int value2) => Put1(value1).Put2(value2);
    public AdEvent Put12(int value1, string? value2) => Put1(value1).Put2(value2);

    public string? Get(string key) => _dictionary.TryGetValue(key, out var v) ? v : null;

    /// <summary>One string member per parameter, in the order they were put.</summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject();
        foreach (var (k, v) in _dictionary) o[k] = v;
        return o;
    }

    public override string ToString() => ToJson().ToJsonString();
}
