using System.Globalization;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Writes the engine log to tumbleforth.log in the data folder (the previous run's file kept as
/// tumbleforth.log.1) and errors to stderr. A game left open for weeks, or a fault that logs every
/// frame, never fills the disk: past <see cref="DefaultMaxBytes"/> the file is turned over to .1
/// and started again, so the two together stay within twice that. Warnings (a backend without keys, the bridge's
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
    private readonly long _maxBytes;
    private StreamWriter? _file;
    private long _written;
    private bool _opened;

    /// <summary>A log file grows to about this many bytes before it is turned over.</summary>
    public const long DefaultMaxBytes = 2 * 1024 * 1024;

    public LogFile(string dataDir, TextWriter stderr, LogLevel consoleLevel = LogLevel.Error, long maxBytes = DefaultMaxBytes)
    {
        _stderr = stderr;
        _consoleLevel = consoleLevel;
        _maxBytes = maxBytes;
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
                StartAfresh();
                foreach (var line in _early) WriteToFile(line);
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
                if (_file != null && _written >= _maxBytes)
                {
                    StartAfresh();
                    WriteToFile($"{stamp} info: log: turned over at {_maxBytes} bytes; the lines before are in {Path.GetFileName(FilePath)}.1");
                }
                if (_file != null) WriteToFile(text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk or a folder gone read-only: the log stops, the game does not.
                Close();
            }
            if (level >= _consoleLevel) _stderr.WriteLine($"tumbleforth: {tag}: {line}");
        }
    }

    /// <summary>Keeps the file there as .1 and starts an empty one.</summary>
    private void StartAfresh()
    {
        Close();
        if (File.Exists(FilePath))
        {
            File.Move(FilePath, FilePath + ".1", overwrite: true);
            PrivateFile.Tighten(FilePath + ".1");
        }
        _file = new StreamWriter(PrivateFile.Open(FilePath, FileMode.Create)) { AutoFlush = true, NewLine = "\n" };
        _written = 0;
    }

    private void WriteToFile(string line)
    {
        _file!.WriteLine(line);
        _written += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
    }

    private void Close()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // What was left to flush is lost with the disk that would not take it.
        }
        _file = null;
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }
}
