using System.Diagnostics;
using System.Globalization;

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
                using var child = HeadlessGame.Child.Start(dataDir.FullName);
                var loaded = child.WaitForLine("loaded ", TimeSpan.FromSeconds(90));
                var code = HeadlessGame.QuitCode(loaded);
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
                    if (line.StartsWith("flushed ", StringComparison.Ordinal)) lastFlushed = Math.Max(lastFlushed, HeadlessGame.QuitCode(line));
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
}
