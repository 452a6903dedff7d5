using System.Globalization;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Writes the engine log to tumbleforth.log in the data folder (the previous run's file kept as
/// tumbleforth.log.1) and errors to stderr. Warnings (a backend without keys, the bridge's
/// descriptor, an unavailable reminder service) are for whoever reads the file; the terminal shows
/// only what stops the game working. Lines written before <see cref="OpenFile"/> are kept and go
/// into the file when it opens. Both files are the user's alone (0600): the log tells what the
/// player did and when.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly object _gate = new();
    private readonly TextWriter _stderr;
    private readonly LogLevel _consoleLevel;
    private readonly List<string> _early = new();
    private StreamWriter? _file;
    private bool _opened;

    public LogFile(string dataDir, TextWriter stderr, LogLevel consoleLevel = LogLevel.Error)
    {
        _stderr = stderr;
        _consoleLevel = consoleLevel;
        FilePath = Path.Combine(dataDir, "tumbleforth.log");
    }

    /// <summary>Starts the file (keeping the last one as .1) and writes the lines logged so far.</summary>
    public void OpenFile()
    {
        lock (_gate)
        {
            if (_opened) return;
            _opened = true;
            try
            {
                if (File.Exists(FilePath))
                {
                    File.Move(FilePath, FilePath + ".1", overwrite: true);
                    PrivateFile.Tighten(FilePath + ".1");
                }
                _file = new StreamWriter(PrivateFile.Open(FilePath, FileMode.Create)) { AutoFlush = true, NewLine = "\n" };
                foreach (var line in _early) _file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _stderr.WriteLine($"tumbleforth: cannot write the log file {FilePath}: {e.Message}");
            }
            _early.Clear();
        }
    }

    public string FilePath { get; }

    public void Write(LogLevel level, string line)
    {
        lock (_gate)
        {
            var stamp = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
            var tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
            var text = $"{stamp} {tag}: {line}";
            if (!_opened && _early.Count < 1000) _early.Add(text);
            try
            {
                _file?.WriteLine(text);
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
