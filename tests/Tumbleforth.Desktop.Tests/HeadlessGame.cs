using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tumbleforth.Desktop.Tests.Window;

namespace Tumbleforth.Desktop.Tests;

/// <summary>The real executable playing without a window (play-headless), read line by line: what the kill tests drive.</summary>
public static class HeadlessGame
{
    /// <summary>The moment (UTC ticks) of the QuitTime code in a "quit=" field of a line the headless game prints.</summary>
    public static long QuitCode(string line)
    {
        var at = line.IndexOf("quit=", StringComparison.Ordinal) + 5;
        var end = line.IndexOf(' ', at);
        var text = end < 0 ? line[at..] : line[at..end];
        return Moment(text);
    }

    /// <summary>
    /// The moment a stored QuitTime code names, as UTC ticks (0 for none), so that later saves
    /// compare as larger: the code itself keeps the date kind in its top bits.
    /// </summary>
    public static long Moment(string? code) => Tumbleforth.Game.QuitCode.ToUtc(code, TimeZoneInfo.Utc)?.Ticks ?? 0;

    public sealed class Child : IDisposable
    {
        private readonly Process _p;
        private readonly ConcurrentQueue<string> _lines = new();
        private readonly SemaphoreSlim _arrived = new(0);

        private Child(Process p)
        {
            _p = p;
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                _lines.Enqueue(e.Data);
                _arrived.Release();
            };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        public bool HasExited => _p.HasExited;

        public static Child Start(string dataDir)
        {
            var start = new ProcessStartInfo(GameProcess.Executable())
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = Path.GetTempPath(),
            };
            foreach (var a in new[] { "play-headless", "--data-dir", dataDir }) start.ArgumentList.Add(a);
            start.Environment.Remove("DISPLAY");
            return new Child(Process.Start(start)!);
        }

        public IEnumerable<string> Lines() => _lines.ToArray();

        public string WaitForLine(string prefix, TimeSpan timeout)
        {
            var end = DateTime.UtcNow + timeout;
            while (true)
            {
                foreach (var l in _lines)
                {
                    if (l.StartsWith(prefix, StringComparison.Ordinal)) return l;
                }
                if (_p.HasExited && _lines.All(l => !l.StartsWith(prefix, StringComparison.Ordinal)))
                    throw new InvalidOperationException($"the game ended (exit {_p.ExitCode}) before printing '{prefix}'");
                if (DateTime.UtcNow > end) throw new TimeoutException($"the game printed no '{prefix}' line within {timeout.TotalSeconds} s");
                _arrived.Wait(TimeSpan.FromMilliseconds(50));
            }
        }

        public void WaitForCount(string prefix, int count, TimeSpan timeout)
        {
            var end = DateTime.UtcNow + timeout;
            while (_lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal)) < count)
            {
                if (_p.HasExited) throw new InvalidOperationException($"the game ended (exit {_p.ExitCode}) while it should play");
                if (DateTime.UtcNow > end) throw new TimeoutException($"the game printed fewer than {count} '{prefix}' lines within {timeout.TotalSeconds} s");
                _arrived.Wait(TimeSpan.FromMilliseconds(20));
            }
        }

        /// <summary>Kills the game; true when it was still running.</summary>
        public bool Kill()
        {
            var running = !_p.HasExited;
            if (running) _p.Kill(entireProcessTree: true);
            _p.WaitForExit();
            return running;
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.Dispose();
        }
    }
}
