using System.Text.Json;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Platform;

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
                _writer ??= new StreamWriter(PrivateFile.Open(FilePath, FileMode.Append)) { AutoFlush = true, NewLine = "\n" };
                _writer.WriteLine(Format(eventName, parameters, _now()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                Log.Warning($"analytics: cannot write {FilePath}, events are dropped from now on: {e.Message}");
            }
        }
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
