/*
 * Makes, lists, reads and restores backups of a live SqliteSettingsStore in a temporary folder.
 * StoreBackups.Create copies the flushed state into a file and thins the older ones down to Keep,
 * List gives them newest first, and Read opens one as a dictionary. Restore first makes a backup
 * of the current state, then writes the chosen one into the store and seals it against later
 * writes. Most tests store a different "Lvl" before each backup, so that the number tells which
 * backup survived. Times are passed to Create where the order matters, which keeps those tests
 * independent of the real clock.
 */
using Microsoft.Data.Sqlite;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Engine.Tests.Storage;

/// <summary>Backups made by SQLite beside the live store, kept five deep, and restores that can be undone.</summary>
public sealed class StoreBackupsTests
{
    /// <summary>
    /// Lets SQLite check the whole file over a read-only connection of its own. The answer is "ok"
    /// for a sound database and otherwise the first problem found.
    /// </summary>
    private static string Integrity(string file)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return cmd.ExecuteScalar() as string ?? "(no answer)";
    }

    [Fact]
    public void A_backup_of_the_live_store_is_a_whole_database_with_every_flushed_value_and_no_journal_beside_it()
    {
        using var dir = new TempFolder();
        using var store = new SqliteSettingsStore(dir.Path);
        for (var i = 0; i < 500; i++) store.SetString("k" + i, new string('v', 100));
        store.SetInt("Lvl", 7);
        store.Flush();
        // Committed to the journal, not yet to the main file: a raw copy of the main file alone would miss it.
        Assert.True(new FileInfo(store.FilePath + "-wal").Length > 0);
        // Set after the flush, so it exists in memory alone. The backup copies the database, not
        // the memory, and must not contain it.
        store.SetInt("Unflushed", 1);

        var backup = StoreBackups.Create(store, "play");

        Assert.NotNull(backup);
        Assert.False(File.Exists(backup!.Path + "-wal"));
        Assert.Equal("ok", Integrity(backup.Path));
        var values = StoreBackups.Read(backup.Path);
        Assert.Equal(7, values["Lvl"].Int);
        // The 500 "k" values and "Lvl".
        Assert.Equal(501, values.Count);
        Assert.False(values.ContainsKey("Unflushed"));
        Assert.Equal("play", Assert.Single(StoreBackups.List(dir.Path)).Reason);
    }

    [Fact]
    public void Only_the_newest_five_backups_are_kept_newest_first()
    {
        using var dir = new TempFolder();
        using var store = new SqliteSettingsStore(dir.Path);
        var start = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc);
        for (var i = 0; i < 8; i++)
        {
            store.SetInt("Lvl", i);
            store.Flush();
            // Eight backups ten minutes apart, at 0 to 70 minutes. Those with levels 0, 1 and 2
            // have to go, and the newest carries the time of minute 70.
            Assert.NotNull(StoreBackups.Create(store, "play", start.AddMinutes(10 * i)));
        }

        var list = StoreBackups.List(dir.Path);
        Assert.Equal(StoreBackups.Keep, list.Count);
        Assert.Equal([7, 6, 5, 4, 3], list.Select(b => StoreBackups.Read(b.Path)["Lvl"].Int).ToArray());
        Assert.Equal(start.AddMinutes(70), list[0].TakenUtc);
    }

    [Fact]
    public void Backups_made_while_the_clock_ran_ahead_go_before_those_made_after_it_was_put_right()
    {
        using var dir = new TempFolder();
        using var store = new SqliteSettingsStore(dir.Path);
        var start = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc);
        // A year ahead for four quits, then the clock is put right and the game is played on.
        for (var i = 1; i <= 4; i++)
        {
            store.SetInt("Lvl", i);
            store.Flush();
            Assert.NotNull(StoreBackups.Create(store, "quit", start.AddDays(365).AddMinutes(i)));
        }
        // Ten backups are made in all. Going by their times alone, levels 1 to 4 would count as
        // the newest for a year and push out the real ones. Instead they must be gone, and of the
        // six made afterwards level 11 goes too, which leaves 12 to 16.
        for (var i = 11; i <= 16; i++)
        {
            store.SetInt("Lvl", i);
            store.Flush();
            Assert.NotNull(StoreBackups.Create(store, "quit", start.AddMinutes(i)));
        }

        // Sorted by level because this test is about which backups survive, not about the order in
        // which List gives them.
        var kept = StoreBackups.List(dir.Path).Select(b => StoreBackups.Read(b.Path)["Lvl"].Int).Order().ToArray();
        Assert.Equal([12, 13, 14, 15, 16], kept);
    }

    [Fact]
    public void A_backup_made_with_the_clock_set_back_is_kept_and_the_oldest_of_the_others_goes()
    {
        using var dir = new TempFolder();
        using var store = new SqliteSettingsStore(dir.Path);
        var start = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc);
        // Fills the folder exactly to the limit, so the next backup forces one out. That next one
        // has the earliest time of all, and a plain rule of removing the oldest would delete the
        // backup just made.
        for (var i = 0; i < StoreBackups.Keep; i++)
        {
            store.SetInt("Lvl", i);
            store.Flush();
            StoreBackups.Create(store, "play", start.AddMinutes(10 * i));
        }
        store.SetInt("Lvl", 42);
        store.Flush();

        // The computer's clock now reads a day earlier than every backup kept.
        var made = StoreBackups.Create(store, "quit", start.AddDays(-1));

        Assert.NotNull(made);
        var list = StoreBackups.List(dir.Path);
        Assert.Equal(StoreBackups.Keep, list.Count);
        Assert.Contains(list, b => b.Path == made!.Path);
        Assert.Equal(42, StoreBackups.Read(made!.Path)["Lvl"].Int);
        // The one taken at the start time is the oldest of the earlier five, so it makes room.
        Assert.DoesNotContain(list, b => b.TakenUtc == start);
    }

    [Fact]
    public void A_restore_that_cannot_be_written_keeps_the_backup_it_was_asked_for_even_when_it_is_the_oldest()
    {
        using var dir = new TempFolder();
        using var store = new SqliteSettingsStore(dir.Path);
        var start = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc);
        for (var i = 0; i < StoreBackups.Keep; i++)
        {
            // Levels run from 1 to 5, so the oldest backup holds 1, which cannot be mistaken for
            // the default 0. The store itself ends at 5, the value of Keep, which the last
            // assertion uses.
            store.SetInt("Lvl", i + 1);
            store.Flush();
            StoreBackups.Create(store, "play", start.AddMinutes(10 * i));
        }
        // List is newest first, so the last entry is the oldest.
        var oldest = StoreBackups.List(dir.Path)[^1];
        // Another program holds the store's write lock: the copy before the restore can be made, the restore cannot.
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store.FilePath, Pooling = false }.ToString());
        other.Open();
        using (var cmd = other.CreateCommand())
        {
            cmd.CommandText = "BEGIN IMMEDIATE";
            cmd.ExecuteNonQuery();
        }

        // The folder is already full when Restore makes its copy of the current state. Thinning by
        // age would then delete the very backup being restored, and with the write failing
        // afterwards its content would be lost.
        Assert.ThrowsAny<Exception>(() => StoreBackups.Restore(store, oldest));

        Assert.True(File.Exists(oldest.Path), "the backup asked for was removed");
        Assert.Equal(1, StoreBackups.Read(oldest.Path)["Lvl"].Int);
        Assert.Equal(StoreBackups.Keep, store.GetInt("Lvl"));
    }

    [Fact]
    public void A_restore_keeps_the_current_state_as_a_backup_first_so_it_can_be_undone()
    {
        using var dir = new TempFolder();
        BackupInfo early;
        using (var store = new SqliteSettingsStore(dir.Path))
        {
            store.SetInt("Lvl", 3);
            store.SetString("Only then", "x");
            store.Flush();
            early = StoreBackups.Create(store, "play", new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc))!;
            store.DeleteKey("Only then");
            store.SetInt("Lvl", 9);
            // Flushed so that level 9 and the missing key are in the database, where the backup
            // made by Restore can pick them up.
            store.Flush();

            StoreBackups.Restore(store, early);

            Assert.True(store.IsSealed);
            Assert.Equal(3, store.GetInt("Lvl"));
            // The running game's later writes (its quit) cannot reach the restored state.
            store.SetInt("Lvl", 42);
            store.Flush();
            // The store is sealed, so the 42 is refused even in memory: a read still gives the
            // restored 3.
            Assert.Equal(3, store.GetInt("Lvl"));
        }
        // A new store on the same folder shows that the restored values reached the file.
        using (var reopened = new SqliteSettingsStore(dir.Path))
        {
            Assert.Equal(3, reopened.GetInt("Lvl"));
            Assert.Equal("x", reopened.GetString("Only then"));
            var undo = StoreBackups.List(dir.Path).First(b => b.Reason == "before-restore");
            Assert.Equal(9, StoreBackups.Read(undo.Path)["Lvl"].Int);
            Assert.False(StoreBackups.Read(undo.Path).ContainsKey("Only then"));
        }
    }

    [Fact]
    public void A_backup_that_is_not_a_store_cannot_be_read_and_restoring_it_changes_nothing()
    {
        using var dir = new TempFolder();
        using var store = new SqliteSettingsStore(dir.Path);
        store.SetInt("Lvl", 5);
        store.Flush();
        var folder = StoreBackups.FolderOf(dir.Path);
        Directory.CreateDirectory(folder);
        // The name has the shape that List accepts, so the file is listed although its content is
        // no database. The content is looked at when it is restored.
        var bad = Path.Combine(folder, "save-20261201T100000000Z-play.sqlite");
        File.WriteAllText(bad, "not a database at all, just text");

        var listed = Assert.Single(StoreBackups.List(dir.Path));
        Assert.ThrowsAny<SqliteException>(() => StoreBackups.Restore(store, listed));
        // Sealing a store whose restore failed would stop the running game from saving, so the
        // failure has to come before the seal.
        Assert.False(store.IsSealed);
        Assert.Equal(5, store.GetInt("Lvl"));
    }

    /// <summary>A backup killed mid-copy leaves the copy and its rollback journal; the next backup clears both.</summary>
    [Fact]
    public void What_a_backup_killed_mid_copy_left_is_cleared_by_the_next_backup()
    {
        using var dir = new TempFolder();
        using var store = new SqliteSettingsStore(dir.Path);
        store.SetInt("Lvl", 2);
        store.Flush();
        var folder = StoreBackups.FolderOf(dir.Path);
        Directory.CreateDirectory(folder);
        // Stands for an interrupted copy under its temporary name; the journal next to it is named
        // by adding "-journal" to that.
        var cut = Path.Combine(folder, "save-20261225T151259734Z-before-restore.sqlite.partial");
        File.WriteAllBytes(cut, new byte[8192]);
        File.WriteAllBytes(cut + "-journal", new byte[4096]);

        Assert.NotNull(StoreBackups.Create(store, "play"));

        // One entry per file in the folder, cut to its first four letters. A leftover would add a
        // second "save" and fail the comparison, so this checks the count as well as the name.
        Assert.Equal(["save"], Directory.GetFiles(folder).Select(f => Path.GetFileName(f)[..4]).ToArray());
    }

    [SkippableFact]
    public void A_backup_cut_short_by_a_full_disk_leaves_no_partial_copy_taking_the_space_the_save_needs()
    {
        // TryMount gives null and a reason where no small disk can be mounted, and the test is
        // then skipped instead of failing.
        using var disk = Hardening.SmallDisk.TryMount(2048, out var why);
        Skip.If(disk == null, "no small file system for this test: " + why);
        var folder = Path.Combine(disk!.Path, "data");
        Directory.CreateDirectory(folder);
        using var store = new SqliteSettingsStore(folder);
        for (var i = 0; i < 300; i++) store.SetString("k" + i, new string('v', 1000));
        store.Flush();
        Assert.Null(StoreBackups.Problem(folder));

        // Room for part of a copy only.
        var filler = disk.Fill();
        // Frees 163,840 bytes on the full disk. The store holds 300 values of 1,000 characters, so
        // a complete copy cannot fit.
        using (var f = new FileStream(filler, FileMode.Open)) f.SetLength(f.Length - 160 * 1024);
        Assert.Null(StoreBackups.Create(store, "play"));
        Assert.Empty(Directory.GetFiles(StoreBackups.FolderOf(folder), "*.partial"));
        Assert.Equal("the disk is full", StoreBackups.Problem(folder));
        // Wider than the check for partial copies: no journal or other remnant may stay either.
        Assert.Empty(Directory.GetFiles(StoreBackups.FolderOf(folder)));

        // The room is still there for the game's own save.
        store.SetString("Save", new string('s', 60 * 1024));
        // These 60 KiB have to fit into the room freed above, which a leftover partial copy could
        // have used up.
        store.Flush();
        Assert.Null(store.LastFlushError);

        File.Delete(filler);
        // The problem is judged by the disk as it is now, so it clears once there is room, before
        // any new backup has succeeded.
        Assert.Null(StoreBackups.Problem(folder));
        Assert.NotNull(StoreBackups.Create(store, "play"));
    }
}
