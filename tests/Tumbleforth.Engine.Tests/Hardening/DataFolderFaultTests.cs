/*
 * Each test builds a temporary data folder in some odd state, opens SqliteSettingsStore on it, and
 * checks both what the store reports and what is left on disk. WriteSave makes a healthy save and
 * Exec shapes the database file with raw SQL, and both close the file before the store under test
 * opens it. Three outcomes are told apart: a working store, with MovedAsidePath set only when the
 * store file itself was replaced; a read-only store that keeps changes in memory; and an exception
 * from the constructor. Many tests then compare bytes, search for the set-aside marker or open the
 * folder a second time, so an earlier store must be disposed first.
 */
using Microsoft.Data.Sqlite;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.Tests.Storage;

namespace Tumbleforth.Engine.Tests.Hardening;

/// <summary>
/// Data folders that are not simply damaged files: another program's table of the same name, a
/// folder where the store or the lock belongs, a garbage journal, and saves that cannot be read
/// or written. The game either starts (the foreign thing kept aside untouched) or refuses with a
/// one-sentence reason naming the path; a healthy save is never set aside.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DataFolderFaultTests
{
    private static string StorePath(TempFolder f) => f.File(SqliteSettingsStore.FileName);

    /// <summary>
    /// Writes the save that later asserts look for: Lvl 7 and the Save string. The store is
    /// disposed on return, which matters because a second store on a folder still in use is
    /// refused.
    /// </summary>
    private static void WriteSave(string folder)
    {
        using var s = new SqliteSettingsStore(folder);
        s.SetString("Save", "100=2=3=1,DELIVERY=4,");
        s.SetInt("Lvl", 7);
        s.Flush();
    }

    /// <summary>
    /// Runs SQL on the file behind the store's back, creating the database if there is none.
    /// Pooling is off so that disposing the connection really closes the file; a pooled one could
    /// keep it open while the test reads its bytes or opens the store.
    /// </summary>
    private static void Exec(string file, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void Another_programs_settings_table_is_moved_aside_byte_for_byte_and_a_fresh_store_starts()
    {
        using var folder = new TempFolder();
        var file = StorePath(folder);
        // The table shares the name settings but has a name column where the store's own table has
        // key, so only its shape shows that it is foreign.
        Exec(file, "CREATE TABLE settings(name TEXT PRIMARY KEY, value TEXT); INSERT INTO settings VALUES ('theme', 'dark');");
        var before = File.ReadAllBytes(file);

        using (var s = new SqliteSettingsStore(folder.Path))
        {
            Assert.NotNull(s.MovedAsidePath);
            Assert.Equal(before, File.ReadAllBytes(s.MovedAsidePath!));
            // Equal bytes in the main file would not reveal changes waiting in a write-ahead log,
            // so there must be no such log beside the moved file either.
            Assert.False(File.Exists(s.MovedAsidePath + "-wal"));
            s.SetString("Save", "5=0=0=1,");
            s.Flush();
            Assert.Null(s.LastFlushError);
        }
        // The second opening shows that the fresh store is recognised as the game's own: nothing
        // is moved this time and the saved text comes back.
        using var again = new SqliteSettingsStore(folder.Path);
        Assert.Null(again.MovedAsidePath);
        Assert.Equal("5=0=0=1,", again.GetString("Save"));
    }

    [Fact]
    public void A_folder_where_the_store_belongs_is_moved_aside_with_its_contents_and_a_fresh_store_starts()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(StorePath(folder));
        File.WriteAllText(Path.Combine(StorePath(folder), "inside.txt"), "keep me");

        using var s = new SqliteSettingsStore(folder.Path);
        Assert.NotNull(s.MovedAsidePath);
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(s.MovedAsidePath!, "inside.txt")));
        s.SetInt("Lvl", 3);
        s.Flush();
        Assert.Null(s.LastFlushError);
        // File.Exists is false for a folder, so this proves that a real file has taken the
        // folder's place.
        Assert.True(File.Exists(StorePath(folder)));
    }

    [Fact]
    public void A_folder_where_the_lock_belongs_is_moved_aside_and_the_saved_game_opens()
    {
        using var folder = new TempFolder();
        WriteSave(folder.Path);
        var lockPath = folder.File(DataFolderLock.FileName);
        // The lock file has to go first, because CreateDirectory throws when a file of that name
        // exists.
        File.Delete(lockPath);
        Directory.CreateDirectory(lockPath);
        File.WriteAllText(Path.Combine(lockPath, "inside.txt"), "keep me");

        using var s = new SqliteSettingsStore(folder.Path);
        Assert.Equal(7, s.GetInt("Lvl"));
        Assert.True(File.Exists(lockPath));
        // The set-aside name starts with the lock's file name and the marker. Assert.Single both
        // demands exactly one such folder and returns it for the content check.
        var kept = Assert.Single(Directory.GetDirectories(folder.Path, DataFolderLock.FileName + SetAside.Marker + "*"));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(kept, "inside.txt")));
    }

    /// <summary>
    /// The endings SQLite adds to a database's name for its write-ahead log, that log's
    /// shared-memory index and the rollback journal.
    /// </summary>
    public static TheoryData<string> JournalSuffixes => new() { "-wal", "-shm", "-journal" };

    [Theory]
    [MemberData(nameof(JournalSuffixes))]
    public void A_garbage_journal_beside_a_healthy_store_is_ignored_and_the_save_is_kept(string suffix)
    {
        using var folder = new TempFolder();
        WriteSave(folder.Path);
        var garbage = new byte[64 * 1024];
        // The fixed seed gives the same 65,536 bytes on every run, so a failure can be repeated.
        new Random(77).NextBytes(garbage);
        File.WriteAllBytes(StorePath(folder) + suffix, garbage);

        using (var s = new SqliteSettingsStore(folder.Path))
        {
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(7, s.GetInt("Lvl"));
            // Reading 7 shows only that the old save survived. Changing it to 8 and reopening
            // shows that new writes are not lost to the garbage beside the file.
            s.SetInt("Lvl", 8);
            s.Flush();
            Assert.Null(s.LastFlushError);
        }
        using var again = new SqliteSettingsStore(folder.Path);
        Assert.Equal(8, again.GetInt("Lvl"));
        // SQLite drops a rollback journal once it has looked at it: what was there is kept beside.
        if (suffix == "-journal")
            Assert.Equal(garbage, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder.Path, SqliteSettingsStore.FileName + suffix + SetAside.Marker + "*"))));
    }

    [Theory]
    [MemberData(nameof(JournalSuffixes))]
    public void A_folder_where_a_journal_belongs_is_moved_aside_and_the_healthy_save_opens_and_saves(string suffix)
    {
        using var folder = new TempFolder();
        WriteSave(folder.Path);
        var journal = StorePath(folder) + suffix;
        Directory.CreateDirectory(journal);
        File.WriteAllText(Path.Combine(journal, "inside.txt"), "keep me");

        using (var s = new SqliteSettingsStore(folder.Path))
        {
            // MovedAsidePath speaks of the store file alone, so it stays null although the
            // journal's folder is moved; that folder is found by name further down.
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(7, s.GetInt("Lvl"));
            s.SetInt("Lvl", 8);
            s.Flush();
            Assert.Null(s.LastFlushError);
        }
        var kept = Assert.Single(Directory.GetDirectories(folder.Path, SqliteSettingsStore.FileName + suffix + SetAside.Marker + "*"));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(kept, "inside.txt")));
        using var again = new SqliteSettingsStore(folder.Path);
        Assert.Equal(8, again.GetInt("Lvl"));
    }

    [Fact]
    public void A_save_another_program_holds_locked_is_not_judged_damaged_and_stays_where_it_is()
    {
        using var folder = new TempFolder();
        WriteSave(folder.Path);
        var file = StorePath(folder);
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        other.Open();
        using (var cmd = other.CreateCommand())
        {
            // In write-ahead mode BEGIN EXCLUSIVE alone would still let others read, so the
            // exclusive locking mode is set before the first access. The UPDATE alters no value
            // but makes this a write transaction.
            cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE settings SET key = key;";
            cmd.ExecuteNonQuery();
        }

        string? aside = null;
        // The path is copied out inside the lambda so that, should the constructor succeed, the
        // next assert can tell whether the save was moved. With no exception, e is null and the
        // type check fails.
        var e = Record.Exception(() => { using var s = new SqliteSettingsStore(folder.Path); aside = s.MovedAsidePath; });
        Assert.Null(aside);
        Assert.IsAssignableFrom<DataFolderException>(e);
        Assert.Contains(file, e.Message);
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*" + SetAside.Marker + "*"));
        using (var cmd = other.CreateCommand())
        {
            cmd.CommandText = "COMMIT";
            cmd.ExecuteNonQuery();
        }
        // Exclusive locking mode keeps its lock even after COMMIT, so the connection must close
        // before the store can open the save.
        other.Close();
        using var again = new SqliteSettingsStore(folder.Path);
        Assert.Equal(7, again.GetInt("Lvl"));
    }

    public static TheoryData<string> ReadOnlyKinds => new() { "read-only file", "read-only folder" };

    [SkippableTheory]
    [MemberData(nameof(ReadOnlyKinds))]
    public void A_healthy_save_that_cannot_be_written_is_played_from_memory_and_never_replaced(string kind)
    {
        using var folder = new TempFolder();
        WriteSave(folder.Path);
        var file = StorePath(folder);
        var before = File.ReadAllBytes(file);
        // Sorted because the listing order is not guaranteed. Comparing the names afterwards
        // catches any side file left behind or removed.
        var names = Directory.GetFileSystemEntries(folder.Path).Order().ToArray();

        using (var ro = ReadOnlyPath.TryMake(kind == "read-only file" ? file : folder.Path, out var why))
        {
            Skip.If(ro == null, "cannot make the path read-only here: " + why);
            // Declared after ro, so the store is disposed first, while the path is still
            // read-only; closing it must not write either.
            using var s = new SqliteSettingsStore(folder.Path);
            Assert.True(s.IsReadOnly, ro!.How);
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(7, s.GetInt("Lvl"));
            Assert.Equal("100=2=3=1,DELIVERY=4,", s.GetString("Save"));
            var failures = 0;
            // A failed flush does not throw: it raises this event once and sets LastFlushError.
            // The value 9 stays readable in memory while the file keeps 7.
            s.FlushFailed += _ => failures++;
            s.SetInt("Lvl", 9);
            s.Flush();
            Assert.Equal(1, failures);
            Assert.NotNull(s.LastFlushError);
            Assert.Equal(9, s.GetInt("Lvl"));
        }
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal(names, Directory.GetFileSystemEntries(folder.Path).Order().ToArray());
        using var again = new SqliteSettingsStore(folder.Path);
        Assert.Equal(7, again.GetInt("Lvl"));
    }

    [Fact]
    public void A_save_from_a_newer_version_is_played_from_memory_and_never_written()
    {
        using var folder = new TempFolder();
        WriteSave(folder.Path);
        var file = StorePath(folder);
        // The table keeps the shape this store can read, and only the raised version number marks
        // it as newer. The extra row is there to show that the DeleteKey below never reaches the
        // file.
        Exec(file, "PRAGMA user_version = 2; INSERT INTO settings VALUES ('Later', 3, NULL, NULL, 'only the newer game knows this');");
        var before = File.ReadAllBytes(file);

        using (var s = new SqliteSettingsStore(folder.Path))
        {
            Assert.True(s.IsReadOnly);
            Assert.Contains("newer version", s.ReadOnlyReason);
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(7, s.GetInt("Lvl"));
            s.SetInt("Lvl", 9);
            s.DeleteKey("Later");
            s.Flush();
            Assert.NotNull(s.LastFlushError);
            // Unlike Flush, which records its failure, ReplaceAll reports it to the caller at
            // once.
            Assert.Throws<IOException>(() => s.ReplaceAll(new Dictionary<string, SettingValue>()));
        }
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*" + SetAside.Marker + "*"));
    }

    [Fact]
    public void A_newer_save_this_version_cannot_read_stops_the_start_and_is_left_where_it_is()
    {
        using var folder = new TempFolder();
        var file = StorePath(folder);
        // Here the columns differ as well as the version, so there is nothing to play from memory
        // and the constructor has to throw. A foreign table without the newer version number would
        // be moved aside instead.
        Exec(file, "PRAGMA user_version = 5; CREATE TABLE settings(key TEXT PRIMARY KEY, value BLOB, changed INTEGER);");
        var before = File.ReadAllBytes(file);

        var e = Assert.Throws<DataFolderUnusableException>(() => new SqliteSettingsStore(folder.Path));

        Assert.Contains(file, e.Message);
        Assert.Contains("newer version", e.Message);
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*" + SetAside.Marker + "*"));
    }

    [SkippableFact]
    public void A_damaged_save_in_a_read_only_folder_stops_the_start_naming_the_file_and_changes_nothing()
    {
        using var folder = new TempFolder();
        WriteSave(folder.Path);
        var file = StorePath(folder);
        StoreDamage.Apply(file, "random bytes");
        // Taken after the damage, so the final comparison shows that the damaged bytes themselves
        // were left alone.
        var before = File.ReadAllBytes(file);

        // Renaming a file needs write permission on its folder, so the usual way out, moving the
        // damaged save aside, is closed here.
        using (var ro = ReadOnlyPath.TryMake(folder.Path, out var why))
        {
            Skip.If(ro == null, "cannot make the folder read-only here: " + why);
            var e = Assert.Throws<DataFolderUnusableException>(() => new SqliteSettingsStore(folder.Path));
            Assert.Contains(file, e.Message);
        }
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    [SkippableFact]
    public void A_save_this_user_may_not_read_stops_the_start_and_is_left_where_it_is()
    {
        // Root reads every file whatever its bits; the desktop tests drop root's override for this case.
        Skip.If(Environment.IsPrivilegedProcess, "root ignores read permission; covered by the desktop test that drops the capability");
        using var folder = new TempFolder();
        WriteSave(folder.Path);
        var file = StorePath(folder);
        File.SetUnixFileMode(file, UnixFileMode.None);
        try
        {
            var e = Assert.Throws<DataFolderUnusableException>(() => new SqliteSettingsStore(folder.Path));
            Assert.Contains(file, e.Message);
            // Listing names needs permission on the folder only, so this check works while the
            // file itself is unreadable.
            Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*" + SetAside.Marker + "*"));
        }
        finally
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>
    /// The save a link to a file elsewhere that is not there now (a drive not mounted): the start
    /// said "fix its permissions", which is not the fault. It stops saying where the link leads,
    /// and neither a new game nor a set-aside takes the link's place.
    /// </summary>
    [Theory]
    [InlineData("a file not there")]
    [InlineData("a folder not there")]
    public void A_save_that_links_to_something_not_there_stops_naming_where_it_leads_and_changes_nothing(string where)
    {
        using var folder = new TempFolder();
        using var elsewhere = new TempFolder();
        // In the first case only the file is missing, so opening through the link could create it;
        // in the second its parent folder is missing too. A symbolic link can be made without its
        // target existing.
        var target = where == "a file not there" ? elsewhere.File("settings.sqlite") : Path.Combine(elsewhere.Path, "unmounted", "settings.sqlite");
        File.CreateSymbolicLink(StorePath(folder), target);

        var e = Assert.Throws<DataFolderUnusableException>(() => new SqliteSettingsStore(folder.Path));

        Assert.Contains("a link to '" + target + "'", e.Message, StringComparison.Ordinal);
        Assert.Contains("not there", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("permissions", e.Message, StringComparison.Ordinal);
        // The link must still be a link with the same target, and the next check shows that no new
        // save was created at its far end.
        Assert.Equal(target, new FileInfo(StorePath(folder)).LinkTarget);
        Assert.False(File.Exists(target));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*" + SetAside.Marker + "*"));
    }

    [Fact]
    public void A_second_copy_is_refused_in_one_sentence_naming_the_folder()
    {
        using var folder = new TempFolder();
        // Stays open for the whole test, since it is this store's hold on the folder that makes
        // the second constructor throw.
        using var first = new SqliteSettingsStore(folder.Path);
        var e = Assert.Throws<DataFolderInUseException>(() => new SqliteSettingsStore(folder.Path));
        Assert.IsAssignableFrom<DataFolderException>(e);
        Assert.Contains(folder.Path, e.Message);
        // Counts sentences by splitting at a full stop followed by a space: "A. B." gives two
        // pieces and fails, while a single sentence ending in a full stop gives one.
        Assert.Single(e.Message.Split(". ", StringSplitOptions.RemoveEmptyEntries));
    }
}
