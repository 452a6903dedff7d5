using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Logging;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The engine log. Lines go to the current world's recent-lines buffer (read by tests) and to
/// the process-wide writers (the desktop adds a file and the console).
/// </summary>
public static class Log
{
    private static readonly List<Action<LogLevel, string>> Writers = new();

    public static void AddWriter(Action<LogLevel, string> writer)
    {
        lock (Writers) Writers.Add(writer);
    }

    public static void Debug(string line) => Write(LogLevel.Debug, line);
    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>
    /// Rewrites every line before it is kept or written anywhere: the game hides passwords,
    /// tokens and account ids here, so no writer can leak what a source forgot to mask.
    /// </summary>
    public static Func<string, string>? Mask { get; set; }

    public static void Write(LogLevel level, string line)
    {
        if (Mask is { } mask) line = mask(line);
        World.CurrentOrNull?.Lines.Add(level, line);
        lock (Writers)
        {
            foreach (var w in Writers) w(level, line);
        }
    }
}

/// <summary>The last lines logged in a world, oldest first; bounded so a chatty game never grows it.</summary>
public sealed class LogBuffer
{
    private const int Capacity = 4096;
    private readonly Queue<(LogLevel Level, string Line)> _lines = new();

    public void Add(LogLevel level, string line)
    {
        lock (_lines)
        {
            if (_lines.Count == Capacity) _lines.Dequeue();
            _lines.Enqueue((level, line));
        }
    }

    public IReadOnlyList<string> All()
    {
        lock (_lines) return _lines.Select(l => l.Line).ToList();
    }

    public bool Contains(string fragment)
    {
        lock (_lines) return _lines.Any(l => l.Line.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
