/*
 * Takes the save's file, journal, lock file or whole folder away from an open SqliteSettingsStore
 * and checks what the next Flush leaves on disk. Where the path is merely gone, the store writes
 * its content there again and holds the folder; where another file or another running copy has
 * taken the place, it leaves that alone and goes on in a file beside it. Each test flushes once
 * before the loss, so there is a save to lose, and changes a value after it, so the next flush has
 * something to write.
 */
using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.Tests.Storage;

namespace Tumbleforth.Engine.Tests.Hardening;

/// <summary>
/// The save's file or its whole data folder deleted, moved or replaced while the store is open. An
/// open file is still written after it left its path, so without a look at the path every later
/// save, the quit's too, would land in a file nobody can reach.
/// </summary>
public sealed class PathGoneWhilePlayingTests
{
    /// <summary>
    /// Each name needs its case in TakeAway, whose switch has no default: a name added only here
    /// would take nothing away and the test would still pass.
    /// </summary>
    public static TheoryData<string> Gone => new() { "file deleted", "journal deleted", "folder deleted", "folder renamed" };

    /// <summary>The store as a kill now would leave it: its files copied while it is open, then opened.</summary>
    private static IReadOnlyDictionary<string, SettingValue> AsAKillLeavesIt(string folder, string scratch)
    {
        Directory.CreateDirectory(scratch);
        foreach (var suffix in new[] { "", "-wal" })
        {
            // Commits may still sit in the "-wal" journal, so the main file alone could show an
            // older save. "-shm" is not copied because SQLite rebuilds it from the journal.
            var from = Path.Combine(folder, SqliteSettingsStore.FileName + suffix);
            if (File.Exists(from)) File.Copy(from, Path.Combine(scratch, SqliteSettingsStore.FileName + suffix));
        }
        // Opened in the scratch folder because the store under test still holds the lock on its
        // own.
        using var s = new SqliteSettingsStore(scratch);
        return s.Snapshot();
    }

    private static void TakeAway(string folder, string how)
    {
        var file = Path.Combine(folder, SqliteSettingsStore.FileName);
        switch (how)
        {
            case "file deleted":
                // File.Delete does nothing for a missing file, so an absent journal is no error.
                // The lock file stays, unlike when the folder is deleted.
                foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(file + suffix);
                break;
            case "journal deleted":
                // The main file keeps its place here, so a look at that path alone would not
                // notice the loss.
                File.Delete(file + "-wal");
                break;
            case "folder deleted":
                Directory.Delete(folder, recursive: true);
                break;
            case "folder renamed":
                // The open files move along with the folder, so writes through them would still
                // succeed, but under ".old".
                Directory.Move(folder, folder + ".old");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Gone))]
    public void A_save_whose_path_went_away_is_written_anew_there_whole(string how)
    {
        using var temp = new TempFolder();
        var folder = Path.Combine(temp.Path, "data");
        using (var s = new SqliteSettingsStore(folder))
        {
            s.SetString("Save", "100=0=0=1,");
            // Not set again after the loss: finding 7 on disk later shows that everything is
            // written anew, not just the values changed since the last flush.
            s.SetInt("Lvl", 7);
            s.Flush();
            TakeAway(folder, how);
            s.SetString("Save", "250=0=0=1,");
            s.Flush();
            Assert.Null(s.LastFlushError);
            Assert.True(File.Exists(Path.Combine(folder, SqliteSettingsStore.FileName)));
            // The folder is held again: a second copy started now is refused, as on any other run.
            Assert.Throws<DataFolderInUseException>(() => new SqliteSettingsStore(folder));
            // Read while the store is still open, so the flush must have written this and not the
            // closing.
            var onDisk = AsAKillLeavesIt(folder, Path.Combine(temp.Path, "killed"));
            Assert.Equal("250=0=0=1,", onDisk["Save"].Text);
            Assert.Equal(7, onDisk["Lvl"].Int);
            // Left unflushed on purpose: the reopened store finds it only if Dispose writes to the
            // new file too.
            s.SetString("Exp", "3");
        }
        using var again = new SqliteSettingsStore(folder);
        Assert.Equal("250=0=0=1,", again.GetString("Save"));
        Assert.Equal(7, again.GetInt("Lvl"));
        Assert.Equal("3", again.GetString("Exp"));
        Assert.False(again.ReplacedWhileOpen);
    }

    [Fact]
    public void Another_file_put_in_the_saves_place_is_never_written_and_the_game_played_stays_copyable()
    {
        using var temp = new TempFolder();
        var folder = Path.Combine(temp.Path, "data");
        var other = Path.Combine(temp.Path, "other");
        // Closed before its file is moved, since only the main file goes across and must hold the
        // save by itself.
        using (var o = new SqliteSettingsStore(other))
        {
            o.SetString("Save", "9=0=0=1,");
            o.Flush();
        }
        var file = Path.Combine(folder, SqliteSettingsStore.FileName);
        var told = 0;
        using (var s = new SqliteSettingsStore(folder))
        {
            s.Replaced += () => told++;
            s.SetString("Save", "100=0=0=1,");
            s.Flush();
            // By hand, as a player copying a backup in: moved over the open save.
            File.Move(Path.Combine(other, SqliteSettingsStore.FileName), file, overwrite: true);
            // Taken before the flushes below, so the later comparison would show a single changed
            // byte.
            var put = File.ReadAllBytes(file);
            s.SetString("Save", "250=0=0=1,");
            s.Flush();
            // A second save after the replacement: it must go to the same side file and not raise
            // Replaced again, so told stays at 1.
            s.SetString("Save", "300=0=0=1,");
            s.Flush();
            Assert.True(s.ReplacedWhileOpen);
            Assert.Equal(1, told);
            Assert.Equal(put, File.ReadAllBytes(file));
            // What was played since is still the store's to copy into a backup.
            var copy = Path.Combine(temp.Path, "copy.sqlite");
            s.CopyTo(copy);
            Assert.Equal("300=0=0=1,", StoreBackups.Read(copy)["Save"].Text);
            Assert.StartsWith(file + ".replaced-", s.KeptAsPath);
        }
        // Nothing of this game's journal reaches the file put in its place.
        using (var again = new SqliteSettingsStore(folder)) Assert.Equal("9=0=0=1,", again.GetString("Save"));
        // The pattern also matches the side file's own journals, which are filtered out. Exactly
        // one file must remain, holding 300, the last value played.
        var kept = Directory.GetFiles(folder, SqliteSettingsStore.FileName + ".replaced-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToList();
        Assert.Equal("300=0=0=1,", StoreBackups.Read(Assert.Single(kept))["Save"].Text);
    }

    [Fact]
    public void A_second_copy_started_on_a_folder_deleted_under_the_first_keeps_its_save_and_the_first_keeps_its_game_beside_it()
    {
        using var temp = new TempFolder();
        var folder = Path.Combine(temp.Path, "data");
        using var first = new SqliteSettingsStore(folder);
        first.SetString("Save", "100=0=0=1,");
        first.Flush();
        Directory.Delete(folder, recursive: true);
        // Opened before the first store flushes again; after that flush the first would hold the
        // folder once more and this start would be refused.
        using var second = new SqliteSettingsStore(folder);
        second.SetString("Save", "5=0=0=1,");
        second.Flush();

        first.SetString("Save", "250=0=0=1,");
        first.Flush();

        // Saving beside the taken folder counts as a successful flush, so the flags below, not an
        // error, tell what happened.
        Assert.Null(first.LastFlushError);
        Assert.True(first.ReplacedWhileOpen);
        Assert.True(first.AnotherCopyTookFolder);
        Assert.True(File.Exists(first.KeptAsPath));
        Assert.Equal("5=0=0=1,", second.GetString("Save"));
        var copy = Path.Combine(temp.Path, "copy.sqlite");
        first.CopyTo(copy);
        Assert.Equal("250=0=0=1,", StoreBackups.Read(copy)["Save"].Text);
        // Written after the first store's flush, to show that the second's file and journal still
        // work.
        second.SetString("Exp", "1");
        second.Flush();
        Assert.Null(second.LastFlushError);
    }

    [Fact]
    public void A_lock_file_deleted_while_playing_is_taken_again_at_the_next_save_so_a_second_copy_is_refused()
    {
        using var temp = new TempFolder();
        using var s = new SqliteSettingsStore(temp.Path);
        s.SetString("Save", "100=0=0=1,");
        s.Flush();
        // A lock on a deleted file keeps nobody out, since a newcomer makes a new file under the
        // same name.
        File.Delete(Path.Combine(temp.Path, DataFolderLock.FileName));

        // The missing lock is noticed during a flush, so a change is saved before the second start
        // is tried.
        s.SetString("Save", "250=0=0=1,");
        s.Flush();

        Assert.Throws<DataFolderInUseException>(() => new SqliteSettingsStore(temp.Path));
        Assert.False(s.ReplacedWhileOpen);
    }

    [Fact]
    public void A_second_copy_that_got_in_while_the_lock_file_was_gone_keeps_the_save_and_the_first_goes_on_beside_it()
    {
        using var temp = new TempFolder();
        using var first = new SqliteSettingsStore(temp.Path);
        first.SetString("Save", "100=0=0=1,");
        first.Flush();
        File.Delete(Path.Combine(temp.Path, DataFolderLock.FileName));
        // The database file itself was not replaced, so both stores have the same one open and
        // only the lock shows the first that it lost the folder.
        using var second = new SqliteSettingsStore(temp.Path);
        second.SetString("Save", "5=0=0=1,");
        second.Flush();

        first.SetString("Save", "250=0=0=1,");
        first.Flush();
        second.SetString("Exp", "1");
        second.Flush();

        Assert.True(first.AnotherCopyTookFolder);
        Assert.Null(second.LastFlushError);
        var copy = Path.Combine(temp.Path, "copy.sqlite");
        first.CopyTo(copy);
        Assert.Equal("250=0=0=1,", StoreBackups.Read(copy)["Save"].Text);
        // Both are closed by hand so the folder is free to reopen, the first one last: had its
        // closing written to the shared path, 250 would show up instead of 5. The using
        // declarations dispose them once more at the end.
        second.Dispose();
        first.Dispose();
        using var again = new SqliteSettingsStore(temp.Path);
        Assert.Equal("5=0=0=1,", again.GetString("Save"));
        Assert.Equal("1", again.GetString("Exp"));
    }
}
