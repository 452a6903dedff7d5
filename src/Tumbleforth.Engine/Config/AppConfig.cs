using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Engine.Config;

/// <summary>
/// The app's configuration: named sections of JSON, each bound to a typed record.
/// Layers, later ones winning member by member:
///   1. the files shipped beside the app, config/*.json (each file one or more sections);
///   2. the user's own file, $XDG_CONFIG_HOME/tumbleforth/tumbleforth.json (else ~/.config/...);
///   3. any extra files named on the command line (--config FILE);
///   4. environment variables TUMBLEFORTH__Section__Member=value.
/// A layer that cannot be read is logged and skipped; the game starts on the layers it could read.
/// </summary>
public sealed class AppConfig
{
    public const string EnvPrefix = "TUMBLEFORTH__";

    private static readonly JsonSerializerOptions BindOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly JsonObject _root = new();
    private readonly Dictionary<(string, Type), object> _bound = new();

    /// <summary>Configuration with only the defaults of each record.</summary>
    public static AppConfig Empty() => new();

    /// <summary>Configuration from JSON texts (tests), applied in order.</summary>
    public static AppConfig FromJson(params string[] layers)
    {
        var c = new AppConfig();
        foreach (var l in layers) c.MergeText(l, "inline");
        return c;
    }

    /// <summary>The normal layers of a running app.</summary>
    public static AppConfig Load(string appDirectory, IEnumerable<string>? extraFiles = null, IDictionary<string, string?>? environment = null)
    {
        var c = new AppConfig();
        var shipped = Path.Combine(appDirectory, "config");
        if (Directory.Exists(shipped))
        {
            foreach (var f in Directory.GetFiles(shipped, "*.json").OrderBy(f => f, StringComparer.Ordinal)) c.MergeFile(f);
        }
        // Without a home folder there is no user file to read; the other layers still apply.
        var user = UserConfigFile(environment);
        // A pipe there has no writer (nobody feeds the game's own file): opening it would wait for ever.
        if (user != null && SpecialFile.Is(user)) Log.Warning($"config: {user} is {SpecialFile.Describe(user)} and was skipped");
        else if (user != null && File.Exists(user)) c.MergeFile(user);
        foreach (var f in extraFiles ?? Array.Empty<string>()) c.MergeFile(f);
        c.MergeEnvironment(environment ?? ReadEnvironment());
        return c;
    }

    /// <summary>The user's own file, or null when neither XDG_CONFIG_HOME nor a home folder is an absolute path.</summary>
    public static string? UserConfigFile(IDictionary<string, string?>? environment = null, Func<string?>? accountHome = null)
    {
        var env = environment ?? ReadEnvironment();
        env.TryGetValue("XDG_CONFIG_HOME", out var xdg);
        env.TryGetValue("HOME", out var homeVariable);
        // The XDG rules ignore a relative path here, as they do an empty one: it would name a
        // different file from every working directory. HomeFolder does the same for HOME.
        string? dir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : null;
        if (dir == null && HomeFolder.Find(homeVariable, accountHome ?? HomeFolder.AccountHome) is { } home) dir = Path.Combine(home, ".config");
        return dir == null ? null : Path.Combine(dir, "tumbleforth", "tumbleforth.json");
    }

    private static Dictionary<string, string?> ReadEnvironment()
    {
        var d = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables()) d[(string)e.Key] = e.Value as string;
        return d;
    }

    public void MergeFile(string path)
    {
        var layer = ReadFile(path, out var problem);
        if (layer == null)
        {
            Log.Warning($"config: {path} {problem} and was skipped");
            return;
        }
        Merge(_root, layer);
        _bound.Clear();
    }

    public void MergeText(string json, string source)
    {
        var layer = Parse(json, out var problem);
        if (layer == null)
        {
            Log.Warning($"config: {source} {problem} and was skipped");
            return;
        }
        Merge(_root, layer);
        _bound.Clear();
    }

    /// <summary>
    /// Why a file cannot serve as a layer ("does not exist", "is not valid JSON: ..."), or null
    /// when it can. A file the player named on the command line is checked with it before start,
    /// so a mistake there is told at once rather than found later in the log.
    /// </summary>
    public static string? ProblemWith(string path)
    {
        ReadFile(path, out var problem);
        return problem;
    }

    private static JsonObject? ReadFile(string path, out string? problem)
    {
        if (Directory.Exists(path))
        {
            problem = "is a folder, not a file";
            return null;
        }
        if (!File.Exists(path))
        {
            problem = "does not exist";
            return null;
        }
        string text;
        try
        {
            text = ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read: {e.Message}";
            return null;
        }
        catch (InvalidDataException)
        {
            problem = $"is far too large to be a configuration file (over {MaxFileBytes / (1024 * 1024)} MB)";
            return null;
        }
        return Parse(text, out problem);
    }

    /// <summary>Beyond any configuration a person writes; /dev/zero would otherwise be read until memory runs out.</summary>
    private const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>The file's text; InvalidDataException past <see cref="MaxFileBytes"/>. A pipe (a --config &lt;(...)) is read as it comes.</summary>
    private static string ReadBounded(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = f.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > MaxFileBytes) throw new InvalidDataException("too large");
            buffer.Write(chunk, 0, n);
        }
        buffer.Position = 0;
        using var reader = new StreamReader(buffer, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static JsonObject? Parse(string json, out string? problem)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problem = $"is not valid JSON: {e.Message}";
            return null;
        }
        if (node is not JsonObject obj)
        {
            problem = "does not hold a JSON object";
            return null;
        }
        problem = null;
        return obj;
    }

    /// <summary>TUMBLEFORTH__Section__Member=value sets one member; values that parse as JSON keep their type.</summary>
    public void MergeEnvironment(IDictionary<string, string?> environment)
    {
        foreach (var (key, value) in environment)
        {
            if (value == null || !key.StartsWith(EnvPrefix, StringComparison.Ordinal)) continue;
            var path = key[EnvPrefix.Length..].Split("__", StringSplitOptions.RemoveEmptyEntries);
            if (path.Length < 2) continue;
            var target = _root;
            for (var i = 0; i < path.Length - 1; i++)
            {
                var existing = FindMember(target, path[i]);
                if (existing is JsonObject o) { target = o; continue; }
                var created = new JsonObject();
                target[path[i]] = created;
                target = created;
            }
            JsonNode? parsed;
            try { parsed = JsonNode.Parse(value); }
            catch (JsonException) { parsed = JsonValue.Create(value); }
            if (parsed is JsonObject or JsonArray) parsed = JsonValue.Create(value);
            var name = FindMemberName(target, path[^1]) ?? path[^1];
            target[name] = parsed;
        }
        _bound.Clear();
    }

    /// <summary>The section bound to its record; members it lacks keep the record's defaults.</summary>
    public T Get<T>(string section) where T : class, new()
    {
        if (_bound.TryGetValue((section, typeof(T)), out var cached)) return (T)cached;
        T value;
        var node = FindMember(_root, section);
        if (node == null) value = new T();
        else
        {
            try
            {
                value = node.Deserialize<T>(BindOptions) ?? new T();
            }
            catch (JsonException e)
            {
                Log.Warning($"config: section {section} does not fit {typeof(T).Name} and its defaults are used: {e.Message}");
                value = new T();
            }
        }
        _bound[(section, typeof(T))] = value;
        return value;
    }

    /// <summary>Sets a section from a record (tests, and the service writing the client's file).</summary>
    public void Set<T>(string section, T value)
    {
        _root[section] = JsonSerializer.SerializeToNode(value, BindOptions);
        _bound.Clear();
    }

    public string ToJson() => _root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    private static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (key, value) in from)
        {
            var name = FindMemberName(into, key) ?? key;
            if (value is JsonObject fo && into[name] is JsonObject io) Merge(io, fo);
            else into[name] = value?.DeepClone();
        }
    }

    private static JsonNode? FindMember(JsonObject obj, string name)
    {
        var n = FindMemberName(obj, name);
        return n == null ? null : obj[n];
    }

    private static string? FindMemberName(JsonObject obj, string name)
    {
        foreach (var (k, _) in obj)
        {
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return k;
        }
        return null;
    }
}
