namespace Tumbleforth.Desktop.Tests.Hardening;

/// <summary>
/// The real executable plays on while its save, the save's journal or the whole data folder is
/// deleted, then is killed: the next start must load the game as of the last flush it reported,
/// not a new game (an open file is written on after it was deleted, into nowhere).
/// </summary>
public sealed class PathGoneProcessTests
{
    public static TheoryData<string> Gone => new() { "save deleted", "journal deleted", "folder deleted" };

    [Theory]
    [MemberData(nameof(Gone))]
    public void A_kill_after_the_save_was_deleted_during_play_loses_nothing_flushed_since(string how)
    {
        var parent = Directory.CreateTempSubdirectory("tumbleforth-gone-");
        var dataDir = Path.Combine(parent.FullName, "data");
        try
        {
            long lastFlushed;
            using (var child = HeadlessGame.Child.Start(dataDir))
            {
                child.WaitForCount("flushed ", 2, TimeSpan.FromSeconds(120));
                var file = Path.Combine(dataDir, "settings.sqlite");
                switch (how)
                {
                    case "save deleted":
                        foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(file + suffix);
                        break;
                    case "journal deleted":
                        File.Delete(file + "-wal");
                        break;
                    default:
                        Directory.Delete(dataDir, recursive: true);
                        break;
                }
                // Flushes that began after the removal.
                var seen = child.Lines().Count(l => l.StartsWith("flushed ", StringComparison.Ordinal));
                child.WaitForCount("flushed ", seen + 3, TimeSpan.FromSeconds(120));
                Assert.True(child.Kill(), "the game should still be playing when killed");
                lastFlushed = child.Lines().Where(l => l.StartsWith("flushed ", StringComparison.Ordinal)).Max(HeadlessGame.QuitCode);
            }
            using var again = HeadlessGame.Child.Start(dataDir);
            var loaded = again.WaitForLine("loaded ", TimeSpan.FromSeconds(120));
            Assert.DoesNotContain("save=empty", loaded);
            Assert.True(HeadlessGame.QuitCode(loaded) >= lastFlushed, $"the restart loaded an older save than the last flush: {loaded}");
            again.Kill();
        }
        finally
        {
            parent.Delete(recursive: true);
        }
    }
}
