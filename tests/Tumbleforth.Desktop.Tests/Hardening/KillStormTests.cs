using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tumbleforth.Desktop.Tests.Hardening;

/// <summary>
/// The headless game is killed at 100 or more random moments (start-up, play, mid-flush) on
/// several data folders at once; after every kill the store must pass SQLite's integrity check
/// and hold a save no older than the last flush the killed run reported, and the restart must
/// load it. It runs alone (after the parallel tests of this assembly), since it loads the machine.
/// </summary>
[Collection(KillStormCollection.Name)]
public sealed class KillStormTests
{
    private const int Lanes = 5;
    private const int RoundsPerLane = 21;

    [Fact]
    public async Task After_every_kill_the_store_is_intact_and_holds_the_last_flushed_save()
    {
        var results = new ConcurrentBag<(int Lane, int Kills, long LastFlushed)>();
        var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Factory.StartNew(() => results.Add(RunLane(lane)), TaskCreationOptions.LongRunning)).ToArray();
        var all = Task.WhenAll(lanes);
        Assert.True(await Task.WhenAny(all, Task.Delay(TimeSpan.FromMinutes(8))) == all, "the kill lanes should finish within 8 minutes");
        await all;
        var kills = results.Sum(r => r.Kills);
        Assert.True(kills >= 100, $"only {kills} runs were killed while running");
        Assert.All(results, r => Assert.True(r.LastFlushed > 0, $"lane {r.Lane} never flushed a save"));
        Console.WriteLine($"kill storm: {kills} kills survived over {Lanes} data folders");
    }

    private static (int Lane, int Kills, long LastFlushed) RunLane(int lane)
    {
        var dataDir = Directory.CreateTempSubdirectory("tumbleforth-killstorm-");
        try
        {
            var random = new Random(20261223 + lane);
            long lastFlushed = 0;
            var kills = 0;
            for (var round = 0; round < RoundsPerLane; round++)
            {
                using var child = HeadlessGame.Child.Start(dataDir.FullName);
                // A quarter of the kills land during start-up, before the store is even read.
                if (round == 0 || random.Next(4) != 0)
                {
                    var loaded = child.WaitForLine("loaded ", TimeSpan.FromSeconds(120));
                    var code = HeadlessGame.QuitCode(loaded);
                    Assert.True(code >= lastFlushed, $"lane {lane} round {round}: the restart loaded quit time {code}, older than the last flush {lastFlushed}\n{loaded}");
                }
                // The first run of a lane, and a third of the others, play to a flush before the random wait.
                if (round == 0 || random.Next(3) == 0) child.WaitForLine("flushed ", TimeSpan.FromSeconds(120));
                var spin = Stopwatch.StartNew();
                var wait = random.Next(0, 1500);
                while (spin.ElapsedMilliseconds < wait && !child.HasExited) Thread.Sleep(1);
                if (child.Kill()) kills++;
                foreach (var line in child.Lines())
                {
                    if (line.StartsWith("flushed ", StringComparison.Ordinal)) lastFlushed = Math.Max(lastFlushed, HeadlessGame.QuitCode(line));
                }
                var (integrity, stored) = Inspect(Path.Combine(dataDir.FullName, "settings.sqlite"));
                Assert.True(integrity == "ok", $"lane {lane} round {round}: the integrity check after the kill reported: {integrity}");
                Assert.True(stored >= lastFlushed, $"lane {lane} round {round}: the store holds quit time {stored}, older than the last flush {lastFlushed}");
                Assert.Empty(Directory.GetFiles(dataDir.FullName, "*.damaged-*"));
            }
            return (lane, kills, lastFlushed);
        }
        finally
        {
            dataDir.Delete(recursive: true);
        }
    }

    /// <summary>The integrity check's answer and the stored quit time (0 when none); "ok" with 0 when no store was made yet.</summary>
    private static (string Integrity, long QuitTime) Inspect(string file)
    {
        if (!File.Exists(file)) return ("ok", 0);
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
        using var c = new SqliteConnection(cs);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        var integrity = cmd.ExecuteScalar() as string ?? "(no answer)";
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'settings'";
        if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return (integrity, 0);
        cmd.CommandText = "SELECT text_value FROM settings WHERE key = 'QuitTime'";
        var text = cmd.ExecuteScalar() as string;
        return (integrity, HeadlessGame.Moment(text));
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KillStormCollection
{
    public const string Name = "kill storm";
}
