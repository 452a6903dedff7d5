using System.Globalization;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Writes the engine log to tumbleforth.log in the data folder (the previous run's file kept as
/// tumbleforth.log.1) and warnings and errors to stderr.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly object _gate = new();
    private readonly TextWriter _stderr;
    private readonly LogLevel _consoleLevel;
    private StreamWriter? _file;

    public LogFile(string dataDir, TextWriter stderr, LogLevel consoleLevel = LogLevel.Warning)
    {
        _stderr = stderr;
        _consoleLevel = consoleLevel;
        FilePath = Path.Combine(dataDir, "tumbleforth.log");
        try
        {
            if (File.Exists(FilePath)) File.Move(FilePath, FilePath + ".1", overwrite: true);
            _file = new StreamWriter(new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true, NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stderr.WriteLine($"tumbleforth: cannot write the log file {FilePath}: {e.Message}");
        }
    }

    public string FilePath { get; }

    public void Write(LogLevel level, string line)
    {
        lock (_gate)
        {
            var stamp = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
            var tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
            try
            {
                _file?.WriteLine($"{stamp} {tag}: {line}");
            }
            catch (IOException)
            {
                _file = null;
            }
            if (level >= _consoleLevel) _stderr.WriteLine($"tumbleforth: {tag}: {line}");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
