/*
 * Exercises SqliteSettingsStore against real files in temporary folders. Set and delete calls
 * change values in memory, Flush or Dispose writes them to the database, and ReadRaw looks at the
 * file over a connection of its own to tell the two states apart. Other tests damage the file
 * between two openings, open a folder twice, or make a flush fail and then let it succeed. The
 * last test checks how DataFolder picks its folder from the environment. A folder admits one open
 * store at a time, so a test that reopens it has to dispose the earlier store first.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Engine.Tests.Storage;

public class SqliteSettingsStoreTests
{
    [Fact]
    public void Values_of_every_kind_survive_closing_and_reopening_in_any_culture()
    {
        using var dir = new TempFolder();
        // The culture belongs to the running thread, so it is put back in the finally block;
        // otherwise later tests on this thread would format numbers the German way.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // decimal comma must not leak into the file
        try
        {
            using (var store = new SqliteSettingsStore(dir.Path))
            {
                store.SetInt("Lvl", 42);
                store.SetInt("Min", int.MinValue);
                store.SetFloat("Volume", 0.1f);
                store.SetFloat("Big", 3.4e38f);
                store.SetFloat("Inf", float.NegativeInfinity);
                store.SetFloat("NaN", float.NaN);
                store.SetString("Save", "{\"coins\":1.5e79}");
                store.SetString("Name", "Zoë ☕");
                store.SetString("Empty", "");
                store.SetInt("Gone", 1);
                // Splits the work in two. "Gone", "Lvl" and "Min" are already rows in the file
                // here, so the calls after this line have to delete or replace stored rows, not
                // just drop pending ones.
                store.Flush();
                store.DeleteKey("Gone");
                store.SetInt("Lvl", 43); // kind changes and overwrites are flushed on dispose
                store.SetString("Min", "now text");
            }
            using var again = new SqliteSettingsStore(dir.Path);
            Assert.Equal(43, again.GetInt("Lvl"));
            Assert.Equal("now text", again.GetString("Min"));
            // "Min" was stored as an integer and then as text. Had the old integer stayed beside
            // the text, this would return int.MinValue instead of 0.
            Assert.Equal(0, again.GetInt("Min")); // another kind reads as the default
            Assert.Equal(0.1f, again.GetFloat("Volume"));
            Assert.Equal(3.4e38f, again.GetFloat("Big"));
            Assert.Equal(float.NegativeInfinity, again.GetFloat("Inf"));
            Assert.True(float.IsNaN(again.GetFloat("NaN")));
            Assert.Equal("{\"coins\":1.5e79}", again.GetString("Save"));
            Assert.Equal("Zoë ☕", again.GetString("Name"));
            Assert.True(again.HasKey("Empty"));
            Assert.False(again.HasKey("Gone"));
            Assert.Null(again.MovedAsidePath);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Returns what is committed in the file, as text, or null when the key has no row. The
    /// connection is separate and read-only, so it cannot see values the store still holds in
    /// memory, and without pooling the file is released as soon as the method returns. The coalesce
    /// takes the first column that is not null, so an integer 1 comes back as "1".
    /// </summary>
    private static string? ReadRaw(string file, string key)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT coalesce(cast(int_value AS TEXT), cast(float_value AS TEXT), text_value) FROM settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string;
    }

    [Fact]
    public void Writes_stay_in_memory_until_a_flush_and_delete_all_is_flushed_as_one_change()
    {
        using var dir = new TempFolder();
        using var store = new SqliteSettingsStore(dir.Path);
        var file = store.FilePath;
        store.SetInt("A", 1);
        store.SetInt("B", 2);
        Assert.Equal(1, store.GetInt("A"));
        Assert.Null(ReadRaw(file, "A"));
        store.Flush();
        Assert.Equal("1", ReadRaw(file, "A"));

        store.DeleteAll();
        store.SetInt("C", 3);
        // DeleteAll has already emptied the store's memory, but the file must still show the old
        // row until the flush. Deletion and the new "C" then arrive together.
        Assert.Equal("2", ReadRaw(file, "B"));
        store.Flush();
        Assert.Null(ReadRaw(file, "B"));
        Assert.Equal("3", ReadRaw(file, "C"));
        Assert.False(store.HasPendingChanges);
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below. A name without a case there would
    /// leave the file whole, and the test would fail because nothing is moved aside.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new() { "cut short", "zero length", "random bytes", "another database" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_store_is_moved_aside_with_a_log_line_and_a_fresh_one_begins(string damage)
    {
        using var dir = new TempFolder();
        using var world = new World(); // collects the log lines
        string file;
        using (var store = new SqliteSettingsStore(dir.Path))
        {
            file = store.FilePath;
            // Two thousand values of more than 200 characters make a file of over 400,000 bytes,
            // so cutting it to a third removes real data and not just spare room at the end.
            for (var i = 0; i < 2000; i++) store.SetString("Key" + i, new string('x', 200) + i);
        }
        var original = File.ReadAllBytes(file);
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(file, original[..(original.Length / 3)]); break;
            case "zero length": File.WriteAllBytes(file, Array.Empty<byte>()); break;
            // The bytes come from a formula, so every run damages the file in the same way: 0,
            // then 138, then 25, and so on.
            case "random bytes": File.WriteAllBytes(file, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7919 % 251)).ToArray()); break;
            // This file is a sound SQLite database, but it has no settings table. It must be moved
            // aside like the broken ones, so being able to open the file is not enough to accept
            // it.
            case "another database":
                File.Delete(file);
                using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE photos(id INTEGER)";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        // Taken before the store opens the folder again, because that opening moves the file away.
        var damagedBytes = File.ReadAllBytes(file);

        using (var fresh = new SqliteSettingsStore(dir.Path))
        {
            Assert.NotNull(fresh.MovedAsidePath);
            Assert.Equal(damagedBytes, File.ReadAllBytes(fresh.MovedAsidePath!)); // kept, not deleted
            Assert.StartsWith(file + ".damaged-", fresh.MovedAsidePath);
            Assert.False(fresh.HasKey("Key1"));
            fresh.SetInt("New", 1);
        }
        Assert.Contains(world.Lines.All(), l => l.Contains("moved to", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
        using var reopened = new SqliteSettingsStore(dir.Path);
        Assert.Equal(1, reopened.GetInt("New"));
        // The fresh store closed normally, so opening it again must not move anything aside a
        // second time.
        Assert.Null(reopened.MovedAsidePath);
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_is_refused_until_the_first_closes()
    {
        using var dir = new TempFolder();
        // Declared without using because the test closes it by hand halfway: the same constructor
        // call that is refused before Dispose has to succeed after it.
        var first = new SqliteSettingsStore(dir.Path);
        first.SetInt("A", 1);
        var refused = Assert.Throws<DataFolderInUseException>(() => new SqliteSettingsStore(dir.Path));
        Assert.Contains("already running", refused.Message);
        Assert.Equal(Path.GetFullPath(dir.Path), refused.Folder);
        first.Dispose();
        using var second = new SqliteSettingsStore(dir.Path);
        Assert.Equal(1, second.GetInt("A"));
    }

    [Fact]
    public void A_failed_flush_keeps_the_changes_pending_and_the_last_durable_state_intact()
    {
        using var dir = new TempFolder();
        var store = new SqliteSettingsStore(dir.Path);
        store.SetString("Save", "good");
        store.Flush();
        // The limit applies to one connection, so it has to be set on the store's own. It is the
        // present file size in pages of 4096 bytes: a file of 16,384 bytes may have 4 pages and no
        // more.
        using (var limit = store.Connection.CreateCommand())
        {
            // Forbid the file to grow: the next large write fails as on a full disk.
            limit.CommandText = "PRAGMA max_page_count = " + new FileInfo(store.FilePath).Length / 4096;
            limit.ExecuteNonQuery();
        }
        var failures = new List<Exception>();
        store.FlushFailed += failures.Add;
        store.SetString("Save", "newer");
        // Adds 800,000 characters, far more than could fit into free space within the pages
        // already there.
        for (var i = 0; i < 200; i++) store.SetString("Bulk" + i, new string('y', 4000));
        store.Flush();
        Assert.Single(failures);
        Assert.True(store.HasPendingChanges);
        Assert.Equal("newer", store.GetString("Save"));
        // "Save" is small and would have fitted alone. It still reads "good" because the whole
        // flush is one transaction, and the failure rolled back all of it.
        Assert.Equal("good", ReadRaw(store.FilePath, "Save"));

        // The limit must go before Dispose, which makes one last attempt to write what is pending.
        using (var unlimit = store.Connection.CreateCommand())
        {
            unlimit.CommandText = "PRAGMA max_page_count = 1073741823";
            unlimit.ExecuteNonQuery();
        }
        store.Dispose(); // the retry on close succeeds
        using var again = new SqliteSettingsStore(dir.Path);
        Assert.Equal("newer", again.GetString("Save"));
        Assert.Equal(new string('y', 4000), again.GetString("Bulk199"));
    }

    [Fact]
    public void A_flush_into_a_file_another_tool_holds_locked_fails_soon_and_keeps_the_changes()
    {
        using var dir = new TempFolder();
        using var store = new SqliteSettingsStore(dir.Path);
        store.SetInt("A", 1);
        store.Flush();
        using (var other = new SqliteConnection($"Data Source={store.FilePath};Pooling=False"))
        {
            other.Open();
            using var begin = other.CreateCommand();
            // BEGIN IMMEDIATE takes SQLite's write lock at once, without writing anything.
            // Disposing the connection at the end of the block rolls the transaction back and
            // frees the lock.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
            var failures = 0;
            store.FlushFailed += _ => failures++;
            store.SetInt("A", 2);
            store.Flush();
            Assert.Equal(1, failures);
            Assert.True(store.HasPendingChanges);
        }
        // No value is set again here. The change to 2 was kept from the failed flush and is
        // written now.
        store.Flush();
        Assert.False(store.HasPendingChanges);
        Assert.Equal("2", ReadRaw(store.FilePath, "A"));
    }

    [Theory]
    [InlineData(null, "/home/u", "/home/u/.local/share/tumbleforth")]
    [InlineData("/xdg", "/home/u", "/xdg/tumbleforth")]
    [InlineData("relative/xdg", "/home/u", "/home/u/.local/share/tumbleforth")] // relative values are ignored
    public void The_data_folder_follows_xdg_data_home_else_the_home_folder(string? xdg, string home, string expected)
    {
        // Environment variables belong to the whole process, so both are saved and restored.
        // Setting one to null removes it, which gives the first case its missing variable and also
        // restores one that was not set before.
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var oldHome = Environment.GetEnvironmentVariable("HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", home);
            Assert.Equal(expected, DataFolder.Resolve());
            // A folder given by the caller wins over both variables and comes back as it was
            // given.
            Assert.Equal("/elsewhere", DataFolder.Resolve("/elsewhere"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
            Environment.SetEnvironmentVariable("HOME", oldHome);
        }
    }
}
