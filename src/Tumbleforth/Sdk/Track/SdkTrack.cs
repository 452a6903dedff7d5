/*
 * Builds one analytics event and sends it through Mgr. Chained Put calls fill an ordered
 * dictionary of strings, ToJson turns the name and that dictionary into text, and Commit passes
 * the text with the source number to Mgr.Do. The Track512 and Track513 helpers fix the source and
 * return an event that can still be extended, so nothing is sent until Commit runs; their Commit
 * variants do both steps. Commit does not clear the event, so a second call sends the current
 * contents again.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbleforth.Sdk.Bridge;

namespace Tumbleforth.Sdk.Track;

/// <summary>
/// An analytics event for the native layer: a name, a numeric source and string parameters in
/// the order they were added, sent as indented JSON in one "track" call.
/// </summary>
public sealed class SdkTrack
{
    /// <summary>
    /// Put1, Put2 and Put12 all write these two keys, so each can be filled only once per event:
    /// Put1 after a Put12 that set the first value throws.
    /// </summary>
    public const string EbKey1 = "eb_key1";
    public const string EbKey2 = "eb_key2";
    public const string EVENT_NAME = "eventName";

    /// <summary>
    /// One shared instance, since the serializer caches its metadata in the options and locks them
    /// after first use. The fixed newline keeps the text identical on every platform instead of
    /// following the system's line ending.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        NewLine = "\n",
        // The text goes to the native layer, not into a web page: keep readable characters as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly int _src;
    private readonly string _name;
    /// <summary>
    /// Insertion order here becomes member order in the JSON. Ordinal comparison makes keys
    /// case-sensitive, so "id" and "Id" are two parameters.
    /// </summary>
    private readonly OrderedDictionary<string, string> _dictionary = new(StringComparer.Ordinal);

    public SdkTrack(int src, string name)
    {
        _src = src;
        _name = name;
    }

    public int Source => _src;
    public string Name => _name;

    /// <summary>Adds a parameter; a null value removes it; an empty key does nothing; a key already present is an error.</summary>
    public SdkTrack Put(string? key, string? value)
    {
        if (string.IsNullOrEmpty(key)) return this;
        // Removing an absent key does nothing. Since TryAdd refuses to overwrite, replacing a
        // value takes two steps: Put("a", "1"), Put("a", null), Put("a", "2") ends with "2", and
        // "a" moves to the end of the order.
        if (value == null) _dictionary.Remove(key);
        else if (!_dictionary.TryAdd(key, value)) throw new ArgumentException($"The event \"{_name}\" already has the parameter \"{key}\".", nameof(key));
        return this;
    }

    public SdkTrack Put(IEnumerable<KeyValuePair<string, string?>>? keyValues)
    {
        if (keyValues == null) return this;
        // Pairs go through the single Put one by one, so its rules apply to each: a null value
        // removes a parameter set earlier, and a repeated key throws with the pairs before it
        // already added.
        foreach (var (k, v) in keyValues) Put(k, v);
        return this;
    }

    /// <summary>
    /// Numbers are stored as culture-free text, so Put("n", 5) appears in the JSON as the string
    /// "5", not as a number.
    /// </summary>
    public SdkTrack Put(string? key, int value) => Put(key, value.ToString(CultureInfo.InvariantCulture));
    public SdkTrack Put(string? key, long value) => Put(key, value.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// Written as the strings "True" and "False", the same form SdkLog gives bools, not as JSON
    /// literals.
    /// </summary>
    public SdkTrack Put(string? key, bool value) => Put(key, value ? "True" : "False");

    public SdkTrack Put1(string? value) => Put(EbKey1, value);
    public SdkTrack Put1(int value) => Put(EbKey1, value);
    public SdkTrack Put2(string? value) => Put(EbKey2, value);
    public SdkTrack Put2(int value) => Put(EbKey2, value);

    /// <summary>Both standard parameters; an absent value is left out.</summary>
    public SdkTrack Put12(string? value1, string? value2)
    {
        // The null check matters because Put would treat null as a removal; here a value set
        // earlier under that key stays.
        if (value1 != null) Put(EbKey1, value1);
        if (value2 != null) Put(EbKey2, value2);
        return this;
    }

    /// <summary>
    /// Text never returns null, so an int is always recorded, zero included: Put12(0, 0) stores "0"
    /// under both keys.
    /// </summary>
    public SdkTrack Put12(int value1, int value2) => Put12(Text(value1), Text(value2));
    public SdkTrack Put12(string? value1, int value2) => Put12(value1, Text(value2));
    public SdkTrack Put12(int value1, string? value2) => Put12(Text(value1), value2);

    /// <summary>The event JSON: "eventName" first, then the parameters, indented by two spaces.</summary>
    public string ToJson()
    {
        // JsonObject writes members in the order they were set, so the name must go in before the
        // loop. An event without parameters still yields an object holding just the name.
        var o = new JsonObject { [EVENT_NAME] = _name };
        foreach (var (k, v) in _dictionary) o[k] = v;
        return o.ToJsonString(Indented);
    }

    /// <summary>Sends the event to the native layer.</summary>
    public void Commit() => Mgr.Do(SdkConst.TRACK, _src, false, ToJson());

    public override string ToString() => ToJson();

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- one-line helpers for the two standard sources ----

    public static SdkTrack Track512(string name, string? value1, string? value2, IEnumerable<KeyValuePair<string, string?>>? keyValues = null) =>
        new SdkTrack(512, name).Put12(value1, value2).Put(keyValues);
    /// <summary>
    /// The int overloads only convert to text and end in the string overload, which alone holds the
    /// source number.
    /// </summary>
    public static SdkTrack Track512(string name, int value1, int value2, IEnumerable<KeyValuePair<string, string?>>? keyValues = null) => Track512(name, Text(value1), Text(value2), keyValues);
    public static SdkTrack Track512(string name, string? value1, int value2, IEnumerable<KeyValuePair<string, string?>>? keyValues = null) => Track512(name, value1, Text(value2), keyValues);
    public static SdkTrack Track512(string name, int value1, string? value2, IEnumerable<KeyValuePair<string, string?>>? keyValues = null) => Track512(name, Text(value1), value2, keyValues);

    /// <summary>
    /// A keyValues entry that repeats a standard key already filled throws while the event is
    /// built, so nothing is sent. An entry with a null value drops that key instead.
    /// </summary>
    public static void Track512Commit(string name, string? value1, string? value2, IEnumerable<KeyValuePair<string, string?>>? keyValues = null) => Track512(name, value1, value2, keyValues).Commit();
    public static void Track512Commit(string name, int value1, int value2, IEnumerable<KeyValuePair<string, string?>>? keyValues = null) => Track512(name, value1, value2, keyValues).Commit();
    public static void Track512Commit(string name, string? value1, int value2, IEnumerable<KeyValuePair<string, string?>>? keyValues = null) => Track512(name, value1, value2, keyValues).Commit();
    public static void Track512Commit(string name, int value1, string? value2, IEnumerable<KeyValuePair<string, string?>>? keyValues = null) => Track512(name, value1, value2, keyValues).Commit();

    /// <summary>
    /// Parameters are added in the order eb_key1, eb_key2, then keyValues, and that is the order
    /// readers of the JSON see.
    /// </summary>
    public static SdkTrack Track513(string name, string? value1, string? value2, IEnumerable<KeyValuePair<string, string?>>? keyValues = null) =>
        new SdkTrack(513, name).Put12(value1, value2).Put(keyValues);
    public static SdkTrack Track513(string name, int value1, int value2, IEnumerable<KeyValuePair<string, string?>>? keyValues = null) => Track513(name, Text(value1), Text(value2), keyValues);
    public static SdkTrack Track513(string name, string? value1, int value2, IEnumerable<KeyValuePair<string, string?>>? keyValues = null) => Track513(name, value1, Text(value2), keyValues);
    public static SdkTrack Track513(string name, int value1, string? value2, IEnumerable<KeyValuePair<string, string?>>? keyValues = null) => Track513(name, Text(value1), value2, keyValues);

    public static void Track513Commit(string name, string? value1, string? value2, IEnumerable<KeyValuePair<string, string?>>? keyValues = null) => Track513(name, value1, value2, keyValues).Commit();
    public static void Track513Commit(string name, int value1, int value2, IEnumerable<KeyValuePair<string, string?>>? keyValues = null) => Track513(name, value1, value2, keyValues).Commit();
    public static void Track513Commit(string name, string? value1, int value2, IEnumerable<KeyValuePair<string, string?>>? keyValues = null) => Track513(name, value1, value2, keyValues).Commit();
    public static void Track513Commit(string name, int value1, string? value2, IEnumerable<KeyValuePair<string, string?>>? keyValues = null) => Track513(name, value1, value2, keyValues).Commit();
}
