using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tumbleforth.Desktop.Tests.Window;

namespace Tumbleforth.Desktop.Tests.Progression;

/// <summary>
/// The game is killed at random moments while it plays on a real store; every restart must load
/// a save that parses and is no older than the last flush the killed run reported.
/// </summary>
public sealed class KillTests
{
    private const int Rounds = 22;

    [Fact]
    public void Every_restart_after_a_kill_loads_a_save_no_older_than_the_last_flush()
    {
        var dataDir = Directory.CreateTempSubdirectory("tumbleforth-kill-");
        try
        {
            var random = new Random(20261223);
            long lastFlushed = 0;
            var kills = 0;
            for (var round = 0; round < Rounds; round++)
            {
                using var child = Child.Start(dataDir.FullName);
                var loaded = child.WaitForLine("loaded ", TimeSpan.FromSeconds(90));
                var code = Code(loaded);
                Assert.True(code >= lastFlushed, $"round {round}: the start loaded quit time {code}, older than the last flush {lastFlushed}\n{loaded}");
                if (lastFlushed > 0)
                    Assert.Matches(@"save=floors:[1-9]\d*,coins:-?[0-9.E+-]+$", loaded);

                // Kill after a random number of flushes and a random few milliseconds more.
                var flushes = random.Next(0, 12);
                child.WaitForCount("flushed ", flushes, TimeSpan.FromSeconds(90));
                var spin = Stopwatch.StartNew();
                var extra = random.Next(0, 25);
                while (spin.ElapsedMilliseconds < extra) Thread.SpinWait(100);
                if (child.Kill()) kills++;
                foreach (var line in child.Lines())
                {
                    if (line.StartsWith("flushed ", StringComparison.Ordinal)) lastFlushed = Math.Max(lastFlushed, Code(line));
                }
            }
            Assert.True(kills >= 20, $"only {kills} of {Rounds} runs were killed while playing");
            Assert.True(lastFlushed > 0, "no run ever flushed a save");
        }
        finally
        {
            dataDir.Delete(recursive: true);
        }
    }

    private static long Code(string line)
    {
        var at = line.IndexOf("quit=", StringComparison.Ordinal) + 5;
        var end = line.IndexOf(' ', at);
        var text = end < 0 ? line[at..] : line[at..end];
        return long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    private sealed class Child : IDisposable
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
