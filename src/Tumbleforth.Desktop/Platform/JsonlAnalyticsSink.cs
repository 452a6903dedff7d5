using System.Text.Json;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Desktop.Platform;

/// <summary>Records analytics events as one JSON object per line in analytics.jsonl of the data folder, readable by the user alone (0600).</summary>
public sealed class JsonlAnalyticsSink : IAnalyticsSink, IDisposable
{
    private readonly Func<DateTime> _now;
    private readonly object _gate = new();
    private StreamWriter? _writer;
    private bool _failed;

    public JsonlAnalyticsSink(string dataDir, Func<DateTime>? utcNow = null)
    {
        FilePath = Path.Combine(dataDir, "analytics.jsonl");
        _now = utcNow ?? (() => DateTime.UtcNow);
    }

    public string FilePath { get; }

    public void Record(string eventName, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        lock (_gate)
        {
            if (_failed) return;
            try
            {
                if (_writer == null)
                {
                    // Opening a pipe waits for a reader that never comes: it goes aside and a file takes its place.
                    if (SpecialFile.Is(FilePath)) SetAside.Move(FilePath, "the analytics file is " + SpecialFile.Describe(FilePath));
                    var endsMidLine = EndsMidLine(FilePath);
                    _writer = new StreamWriter(PrivateFile.Open(FilePath, FileMode.Append)) { AutoFlush = true, NewLine = "\n" };
                    // A run killed mid-line left half an event: this run's first one starts a line of its own.
                    if (endsMidLine) _writer.WriteLine();
                }
                _writer.WriteLine(Format(eventName, parameters, _now()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                Log.Warning($"analytics: cannot write {FilePath}, events are dropped from now on: {e.Message}");
            }
        }
    }

    private static bool EndsMidLine(string path)
    {
        if (!File.Exists(path)) return false;
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (f.Length == 0) return false;
        f.Seek(-1, SeekOrigin.End);
        return f.ReadByte() != '\n';
    }

    /// <summary>The line written for one event: {"time":..., "event":..., "params":{...}}.</summary>
    public static string Format(string eventName, IReadOnlyDictionary<string, object?>? parameters, DateTime utc)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("event", eventName);
            if (parameters is { Count: > 0 })
            {
                json.WritePropertyName("params");
                JsonSerializer.Serialize(json, parameters);
            }
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
