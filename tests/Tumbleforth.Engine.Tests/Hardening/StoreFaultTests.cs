using Microsoft.Data.Sqlite;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.Tests.Storage;

namespace Tumbleforth.Engine.Tests.Hardening;

/// <summary>The settings store on damaged files and on a file system that runs out of space.</summary>
public sealed class StoreFaultTests
{
    private static void WriteSave(string folder, int keys, int size)
    {
        using var s = new SqliteSettingsStore(folder);
        for (var i = 0; i < keys; i++) s.SetString("key" + i, new string((char)('a' + i % 26), size));
        s.SetString("Save", "100=2=3=1,DELIVERY=4,");
        s.Flush();
    }

    private static string Integrity(string file)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return cmd.ExecuteScalar() as string ?? "(no answer)";
    }

    public static TheoryData<string> Damages => StoreDamage.Kinds;

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_is_moved_aside_kept_whole_and_a_fresh_one_works(string how)
    {
        using var folder = new TempFolder();
        WriteSave(folder.Path, 300, 200);
        var file = Path.Combine(folder.Path, SqliteSettingsStore.FileName);
        StoreDamage.Apply(file, how);
        var damaged = File.ReadAllBytes(file);

        using (var s = new SqliteSettingsStore(folder.Path))
        {
            Assert.NotNull(s.MovedAsidePath);
            Assert.Equal(damaged, File.ReadAllBytes(s.MovedAsidePath!));
            Assert.False(s.HasKey("Save"));
            s.SetString("Save", "5=0=0=1,");
            s.Flush();
            Assert.Null(s.LastFlushError);
        }
        Assert.Equal("ok", Integrity(file));
        using var again = new SqliteSettingsStore(folder.Path);
        Assert.Null(again.MovedAsidePath);
        Assert.Equal("5=0=0=1,", again.GetString("Save"));
    }

    [SkippableFact]
    public void A_first_store_cut_off_while_being_made_leaves_nothing_the_next_start_takes_for_a_damaged_save()
    {
        using var disk = SmallDisk.TryMount(1024, out var why);
        Skip.If(disk == null, "no small file system for this test: " + why);
        var folder = Path.Combine(disk!.Path, "data");
        Directory.CreateDirectory(folder);
        // Two pages left: one for the lock file, one for the start's write check and then the first journal; none for the store's first page.
        var filler = disk.Fill();
        using (var f = new FileStream(filler, FileMode.Open)) f.SetLength(f.Length - 2 * 4096);

        Assert.Throws<DataFolderUnusableException>(() => new SqliteSettingsStore(folder));

        disk.Free();
        using var s = new SqliteSettingsStore(folder);
        Assert.Null(s.MovedAsidePath);
        Assert.Empty(Directory.GetFiles(folder, "*" + SetAside.Marker + "*"));
        s.SetString("Save", "1=0=0=1,");
        s.Flush();
        Assert.Null(s.LastFlushError);
    }

    [SkippableFact]
    public void On_a_full_file_system_a_flush_fails_without_losing_the_last_save_and_succeeds_once_space_returns()
    {
        using var disk = SmallDisk.TryMount(1024, out var why);
        Skip.If(disk == null, "no small file system for this test: " + why);
        var folder = Path.Combine(disk!.Path, "data");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, SqliteSettingsStore.FileName);

        var failures = new List<Exception>();
        using (var s = new SqliteSettingsStore(folder))
        {
            s.FlushFailed += failures.Add;
            s.SetString("Save", "first");
            s.Flush();
            Assert.Null(s.LastFlushError);

            disk.Fill();
            s.SetString("Save", new string('x', 400 * 1024));
            s.SetString("Other", "later");
            s.Flush();
            Assert.NotNull(s.LastFlushError);
            Assert.True(s.HasPendingChanges);
            Assert.Single(failures);
            // The game keeps reading what it wrote.
            Assert.Equal("later", s.GetString("Other"));
            s.Flush();
            Assert.Equal(2, failures.Count);
        }
        // Closing on the full disk could not write either; what was saved before is intact.
        disk.Free();
        Assert.Equal("ok", Integrity(file));
        using (var s = new SqliteSettingsStore(folder))
        {
            Assert.Equal("first", s.GetString("Save"));
            Assert.False(s.HasKey("Other"));

            // Space returns while the game runs: the next flush writes what was kept.
            disk.Fill();
            s.SetString("Save", new string('y', 400 * 1024));
            s.Flush();
            Assert.NotNull(s.LastFlushError);
            disk.Free();
            s.Flush();
            Assert.Null(s.LastFlushError);
            Assert.False(s.HasPendingChanges);
        }
        using var reopened = new SqliteSettingsStore(folder);
        Assert.Equal(new string('y', 400 * 1024), reopened.GetString("Save"));
        Assert.Equal("ok", Integrity(file));
    }

    [SkippableFact]
    public void A_save_on_a_disk_that_is_full_at_start_is_played_from_memory_and_kept_as_it_was()
    {
        using var disk = SaveOnSmallDisk(out var folder, out var file, lvl: 12);
        var before = File.ReadAllBytes(file);
        disk.Fill();

        using (var s = new SqliteSettingsStore(folder))
        {
            Assert.True(s.IsReadOnly);
            Assert.Contains("full", s.ReadOnlyReason);
            Assert.Null(s.MovedAsidePath);
            Assert.Equal("kept", s.GetString("Save"));
            Assert.Equal(12, s.GetInt("Lvl"));
            s.SetInt("Lvl", 13);
            s.Flush();
            Assert.NotNull(s.LastFlushError);
        }
        Assert.Equal(before, File.ReadAllBytes(file));
        disk.Free();
        using var later = new SqliteSettingsStore(folder);
        Assert.False(later.IsReadOnly);
        Assert.Equal(12, later.GetInt("Lvl"));
    }

    /// <summary>
    /// A damaged save on a disk that is full at start was set aside, then the start stopped (no
    /// new store fits); the next start, with room again, began a new game and never said a save
    /// had been set aside. The damaged file now stays in place until a start can go on, which tells.
    /// </summary>
    [SkippableFact]
    public void A_damaged_save_on_a_full_disk_stays_in_place_until_a_start_that_can_go_on_sets_it_aside_and_says_so()
    {
        using var disk = SaveOnSmallDisk(out var folder, out var file);
        StoreDamage.Apply(file, "random bytes");
        var damaged = File.ReadAllBytes(file);
        disk.Fill();

        var e = Assert.Throws<DataFolderUnusableException>(() => new SqliteSettingsStore(folder));
        Assert.Contains("full", e.Message, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFileSystemEntries(folder, "*" + SetAside.Marker + "*"));

        disk.Free();
        using var later = new SqliteSettingsStore(folder);
        Assert.NotNull(later.MovedAsidePath);
        Assert.Equal(damaged, File.ReadAllBytes(later.MovedAsidePath!));
    }

    /// <summary>A save holding "kept" (and a level, when given) in a data folder on a small file system made for the test; skips without one.</summary>
    private static SmallDisk SaveOnSmallDisk(out string folder, out string file, int? lvl = null)
    {
        var disk = SmallDisk.TryMount(1024, out var why);
        Skip.If(disk == null, "no small file system for this test: " + why);
        folder = Path.Combine(disk!.Path, "data");
        Directory.CreateDirectory(folder);
        file = Path.Combine(folder, SqliteSettingsStore.FileName);
        using var s = new SqliteSettingsStore(folder);
        s.SetString("Save", "kept");
        if (lvl is { } l) s.SetInt("Lvl", l);
        s.Flush();
        return disk;
    }
}
