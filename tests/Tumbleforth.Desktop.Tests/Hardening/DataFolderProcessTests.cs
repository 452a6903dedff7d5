/*
 * Runs the game's executable as a child process on temporary data folders that are damaged,
 * locked, unreadable or in use, and judges it by exit code, output and what is left on disk. A
 * typical test seeds a real save with SeedSave, spoils one thing, calls GameProcess.Run and
 * compares the folder with what it noted before. Refusals go through AssertOneLineRefusal. Since
 * root ignores permission bits, tests that depend on them run the game through a launcher that
 * takes this power away. Where a test removes read permission it gives it back in a finally block,
 * as its own later reads need it.
 */
using Microsoft.Data.Sqlite;
using Tumbleforth.Desktop.Tests.Window;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.Tests.Hardening;
using Tumbleforth.Engine.Tests.Storage;

namespace Tumbleforth.Desktop.Tests.Hardening;

/// <summary>
/// The real executable on data folders it cannot simply use: it starts with the foreign thing
/// moved aside, or stops with one line naming the path and a non-zero exit, never a stack trace.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DataFolderProcessTests
{
    /// <summary>
    /// The limit for one run of the executable, not for a whole test; a test may start several.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// A refusal is exit code 1 and exactly one non-empty line on stderr that contains mustName.
    /// Other failure codes do not pass: a wrong backup number exits with 2 and is checked without
    /// this helper.
    /// </summary>
    private static void AssertOneLineRefusal(GameProcess.Result r, string mustName)
    {
        // Assert.True with the result as its message, so that a failure shows the process's result
        // and not just two numbers.
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, r.ToString());
        Assert.Contains(mustName, lines[0]);
    }

    /// <summary>
    /// Leaves a real save in the folder by playing 30 frames and waiting for the game to end.
    /// Callers spoil the files only afterwards, when no game is using the folder.
    /// </summary>
    private static void SeedSave(string folder)
    {
        var r = GameProcess.Run(["play-headless", "--data-dir", folder, "--frames", "30"], null, Timeout, folder);
        Assert.True(r.ExitCode == 0, r.ToString());
    }

    /// <summary>
    /// Each text is both the name of the case and the key of the switch in the test. "lock is a
    /// folder" has no label of its own and takes the default branch, so a new text without a label
    /// would run as that case too.
    /// </summary>
    public static TheoryData<string> Foreign => new() { "foreign settings table", "store is a folder", "lock is a folder" };

    [Theory]
    [MemberData(nameof(Foreign))]
    public void On_a_foreign_thing_in_the_folder_the_game_starts_and_keeps_it_aside_untouched(string kind)
    {
        using var folder = new TempFolder();
        var store = folder.File(SqliteSettingsStore.FileName);
        var lockPath = folder.File(DataFolderLock.FileName);
        // Set only when the foreign thing is a file. Null at the end means a folder was put there,
        // and its note is checked instead of its bytes.
        byte[]? before = null;
        switch (kind)
        {
            case "foreign settings table":
                // A valid database that merely has a table of the same name. Without pooling,
                // disposing the connection really closes the file, so the bytes read next are
                // final and the game does not meet an open handle.
                using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store, Pooling = false }.ToString()))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE settings(name TEXT, value TEXT); INSERT INTO settings VALUES ('theme', 'dark');";
                    cmd.ExecuteNonQuery();
                }
                before = File.ReadAllBytes(store);
                break;
            case "store is a folder":
                Directory.CreateDirectory(store);
                File.WriteAllText(Path.Combine(store, "note.txt"), "mine");
                break;
            default:
                Directory.CreateDirectory(lockPath);
                File.WriteAllText(Path.Combine(lockPath, "note.txt"), "mine");
                break;
        }

        var r = GameProcess.Run(["play-headless", "--data-dir", folder.Path, "--frames", "30"], null, Timeout, folder.Path);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("loaded", r.Stdout);
        // Exactly one thing may be set aside. SQLite's -wal and -shm companions are left out of
        // the count, since they belong to a database and are no second foreign thing.
        var kept = Assert.Single(Directory.GetFileSystemEntries(folder.Path, "*" + SetAside.Marker + "*"), p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal));
        if (before != null) Assert.Equal(before, File.ReadAllBytes(kept));
        else Assert.Equal("mine", File.ReadAllText(Path.Combine(kept, "note.txt")));
    }

    [Fact]
    public void Every_subcommand_on_a_folder_in_use_says_so_in_one_line()
    {
        using var folder = new TempFolder();
        using var first = HeadlessGame.Child.Start(folder.Path);
        // The other commands must find a game that is already up; without this wait they could
        // reach the folder first and be the ones that start.
        first.WaitForLine("loaded", TimeSpan.FromSeconds(60));

        // The two refusals are recognised by different words: play-headless must say that a game
        // is running, while the export must name the folder.
        AssertOneLineRefusal(GameProcess.Run(["play-headless", "--data-dir", folder.Path], null, Timeout, folder.Path), "already running");
        AssertOneLineRefusal(GameProcess.Run(["backup", "export", "--data-dir", folder.Path], null, Timeout, folder.Path), folder.Path);
        first.Kill();
    }

    /// <summary>
    /// Started from the desktop's menu nobody reads its stderr: the second copy says it is already
    /// running in a desktop notification as well (each text one argument), and the first copy plays on.
    /// </summary>
    [Fact]
    public void A_second_copy_started_without_a_terminal_says_so_in_a_desktop_notification()
    {
        using var folder = new TempFolder();
        var bin = Path.Combine(folder.Path, "bin");
        Directory.CreateDirectory(bin);
        var record = Path.Combine(folder.Path, "notified.txt");
        var fake = Path.Combine(bin, "notify-send");
        File.WriteAllText(fake, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{record}'; done\n");
        // Without the execute bit the search through PATH could not run the script.
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The data lives in a subfolder, so that the script and its record are not among the
        // game's own files.
        var data = Path.Combine(folder.Path, "data");
        using var first = HeadlessGame.Child.Start(data);
        first.WaitForLine("loaded", TimeSpan.FromSeconds(60));

        // Started without play-headless, as from a menu. The script's folder comes first in PATH,
        // so it is found before any real notify-send, and the rest of PATH stays usable.
        var second = GameProcess.Run(["--data-dir", data], null, Timeout, folder.Path,
            environment: new Dictionary<string, string> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") });

        AssertOneLineRefusal(second, "already running");
        Assert.True(File.Exists(record), "no notification was sent");
        var args = File.ReadAllLines(record);
        // On the array this matches a whole element, so the title must be an argument by itself.
        // The next check searches inside the arguments, and a single one must hold both the folder
        // and the words.
        Assert.Contains("Tumbleforth is already running", args);
        Assert.Contains(args, a => a.Contains(data, StringComparison.Ordinal) && a.Contains("already running", StringComparison.Ordinal));
        Assert.False(first.HasExited, "the first copy ended when the second was refused");
        first.Kill();
    }

    /// <summary>
    /// With the folder read-only the damaged save cannot be renamed out of the way, so the only way
    /// left is to stop. The order matters: seeding and damaging both write to the folder and must
    /// come before it is closed to writing.
    /// </summary>
    [SkippableFact]
    public void A_damaged_save_in_a_read_only_folder_stops_in_one_line_naming_it()
    {
        using var folder = new TempFolder();
        SeedSave(folder.Path);
        var store = folder.File(SqliteSettingsStore.FileName);
        StoreDamage.Apply(store, "random bytes");
        // Null means that the folder could not be made read-only, and the reason goes into the
        // skip message. Being declared after the folder, this is disposed before it, so write
        // permission can return before the cleanup.
        using var ro = ReadOnlyPath.TryMake(folder.Path, out var why);
        Skip.If(ro == null, "cannot make the folder read-only here: " + why);

        AssertOneLineRefusal(GameProcess.Run(["play-headless", "--data-dir", folder.Path, "--frames", "10"], null, Timeout), store);
    }

    [SkippableFact]
    public void A_save_that_cannot_be_read_stops_in_one_line_and_stays_where_it_is()
    {
        using var folder = new TempFolder();
        SeedSave(folder.Path);
        var store = folder.File(SqliteSettingsStore.FileName);
        // Read while it is still allowed; the comparison at the end needs the bytes from before
        // the run.
        var bytes = File.ReadAllBytes(store);
        File.SetUnixFileMode(store, UnixFileMode.None);
        IReadOnlyList<string>? launcher = null;
        if (Environment.IsPrivilegedProcess)
        {
            // Root reads any file; without these two capabilities it obeys the permission bits.
            Skip.If(!File.Exists("/usr/bin/setpriv"), "running as root without setpriv to drop the override of file permissions");
            // Capabilities missing from the bounding set are not gained when root executes a
            // program, so the game started this way is held to the file's mode.
            launcher = ["/usr/bin/setpriv", "--bounding-set", "-dac_override,-dac_read_search"];
        }
        try
        {
            AssertOneLineRefusal(GameProcess.Run(["play-headless", "--data-dir", folder.Path, "--frames", "10"], null, Timeout, launcher: launcher), store);
            // A save that cannot be read is not taken for a damaged one: nothing may be set aside.
            Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*" + SetAside.Marker + "*"));
        }
        finally
        {
            // Also runs when an assertion fails, and must come before the last read of the file,
            // which an ordinary user could not do at mode 000.
            File.SetUnixFileMode(store, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal(bytes, File.ReadAllBytes(store));
    }

    /// <summary>
    /// The seed run creates the lock file, which then becomes read-only for everyone. The game has
    /// to play on and save all the same, which is shown by comparing quit times from its output
    /// with the one in the store.
    /// </summary>
    [SkippableFact]
    public void A_lock_file_this_user_may_only_read_still_lets_the_game_save()
    {
        using var folder = new TempFolder();
        SeedSave(folder.Path);
        var lockFile = folder.File(DataFolderLock.FileName);
        File.SetUnixFileMode(lockFile, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        IReadOnlyList<string>? launcher = null;
        if (Environment.IsPrivilegedProcess)
        {
            // Root writes any file; without this capability it obeys the permission bits.
            Skip.If(!File.Exists("/usr/bin/setpriv"), "running as root without setpriv to drop the override of file permissions");
            launcher = ["/usr/bin/setpriv", "--bounding-set", "-dac_override"];
        }
        try
        {
            var r = GameProcess.Run(["play-headless", "--data-dir", folder.Path, "--frames", "300"], null, Timeout, launcher: launcher);
            Assert.True(r.ExitCode == 0, r.ToString());
            var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            long Code(string line) => HeadlessGame.QuitCode(line);
            // The first "loaded" line gives the quit time the run began with, which is the seed's,
            // and the last "flushed" line gives the newest one the run reported writing.
            var loaded = Code(lines.First(l => l.StartsWith("loaded quit=", StringComparison.Ordinal)));
            var flushed = Code(lines.Last(l => l.StartsWith("flushed quit=", StringComparison.Ordinal)));
            using var store = new SqliteSettingsStore(folder.Path);
            Assert.False(store.IsReadOnly, store.ReadOnlyReason);
            // This run's saves reached the file: its quit time is the run's, not the seed's.
            var stored = HeadlessGame.Moment(store.GetString("QuitTime"));
            // If loaded is 100 and the last flush 105, a stored 105 or 106 passes. A stored 100
            // fails, as only the seed's save would be in the file, and a flush still at 100 fails
            // because the run did not move the time on.
            Assert.True(stored >= flushed && flushed > loaded, $"stored {stored}, last flushed {flushed}, loaded {loaded}");
        }
        finally
        {
            File.SetUnixFileMode(lockFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>
    /// The test compares with the first text only; any other text takes the branch with the link.
    /// </summary>
    public static TheoryData<string> ReadOnlyDamage => new() { "a damaged save of mode 444", "a link to another user's text file" };

    /// <summary>
    /// A damaged save that this user may not write, in a folder this user may write: it was set
    /// aside, and then the start stopped saying the save was read-only, so the next start began a new
    /// game without a word about the one set aside. Now the new game starts at once, with the notice.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(ReadOnlyDamage))]
    public void A_damaged_save_this_user_may_not_write_is_set_aside_and_the_new_game_starts_and_saves(string kind)
    {
        using var folder = new TempFolder();
        SeedSave(folder.Path);
        var store = folder.File(SqliteSettingsStore.FileName);
        // The seeded store goes first because a symbolic link cannot be created where a file
        // exists. The rest of the seeded folder stays.
        File.Delete(store);
        // A repeating pattern that is no database: SQLite files begin with a fixed text, this with
        // the bytes 0, 7, 14. Values wrap at 256, so i = 37 gives 259, stored as 3.
        var damaged = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        var others = folder.File("others-notes.txt");
        if (kind == "a damaged save of mode 444")
        {
            File.WriteAllBytes(store, damaged);
            File.SetUnixFileMode(store, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        else
        {
            File.WriteAllBytes(others, damaged);
            // Owned by nobody and not writable by us; root obeys that under the launcher below.
            File.SetUnixFileMode(others, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            using (var chown = System.Diagnostics.Process.Start("chown", ["65534:65534", others])) chown.WaitForExit();
            File.CreateSymbolicLink(store, others);
        }
        var launcher = AsPlayer();

        var r = GameProcess.Run(["play-headless", "--data-dir", folder.Path, "--frames", "300"], null, Timeout, launcher: launcher);

        Assert.True(r.ExitCode == 0, r.ToString());
        var kept = Assert.Single(Directory.GetFileSystemEntries(folder.Path, SqliteSettingsStore.FileName + SetAside.Marker + "*"));
        // Reading follows links, so if the kept entry is a link this checks the file it leads to:
        // the other user's notes must still hold their bytes.
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        // Opened by the test itself once the game has ended. The usual path must now hold a store
        // that can be written, not the one that was set aside.
        using var again = new SqliteSettingsStore(folder.Path);
        Assert.False(again.IsReadOnly, again.ReadOnlyReason);
        Assert.NotEqual("", again.GetString("QuitTime"));
    }

    /// <summary>The launcher that makes root obey file permissions as any player does (null: not root); skips when there is none.</summary>
    private static IReadOnlyList<string>? AsPlayer()
    {
        if (!Environment.IsPrivilegedProcess) return null;
        // A skip leaves by an exception and ends the calling test. A caller that takes permissions
        // away should therefore ask for the launcher first, or be inside the try block that gives
        // them back.
        Skip.If(!File.Exists("/usr/bin/setpriv"), "running as root without setpriv to drop the override of file permissions");
        return ["/usr/bin/setpriv", "--bounding-set", "-dac_override,-dac_read_search"];
    }

    /// <summary>
    /// The same unreadable backups folder is met twice with different outcomes. For the game it is
    /// a side matter, so it starts; for "backup list" it is the whole task, so the command refuses
    /// and names the folder.
    /// </summary>
    [SkippableFact]
    public void A_backups_folder_that_cannot_be_read_is_said_so_and_a_set_aside_save_still_starts()
    {
        using var folder = new TempFolder();
        SeedSave(folder.Path);
        var backups = StoreBackups.FolderOf(folder.Path);
        var kept = Directory.GetFiles(backups);
        // Guards the comparison at the end, which would prove nothing if the seed run had left no
        // backup.
        Assert.NotEmpty(kept);
        // The set-aside notice looks for a backup to offer.
        StoreDamage.Apply(folder.File(SqliteSettingsStore.FileName), "random bytes");
        var launcher = AsPlayer();
        File.SetUnixFileMode(backups, UnixFileMode.None);
        try
        {
            var play = GameProcess.Run(["play-headless", "--data-dir", folder.Path, "--frames", "30"], null, Timeout, launcher: launcher);
            Assert.True(play.ExitCode == 0, play.ToString());
            Assert.Contains("loaded", play.Stdout);

            var list = GameProcess.Run(["backup", "list", "--data-dir", folder.Path], null, Timeout, launcher: launcher);
            AssertOneLineRefusal(list, backups);
            Assert.Contains("cannot be read", list.Stderr);
        }
        finally
        {
            // On a folder the execute bit is what allows reaching the entries inside it, so read
            // and write alone would not be enough for the cleanup.
            File.SetUnixFileMode(backups, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Equal(kept, Directory.GetFiles(backups));
    }

    public static TheoryData<string> JournalSuffixes => ["-wal", "-shm"];

    [SkippableTheory]
    [MemberData(nameof(JournalSuffixes))]
    public void A_journal_that_cannot_be_read_stops_in_one_line_naming_it_and_nothing_changes(string suffix)
    {
        using var folder = new TempFolder();
        SeedSave(folder.Path);
        var store = folder.File(SqliteSettingsStore.FileName);
        var journal = store + suffix;
        // SQLite normally removes these files when the last connection closes cleanly, so an empty
        // one is put there to have something whose permissions can be taken away.
        if (!File.Exists(journal)) File.WriteAllBytes(journal, []);
        // The stored values are compared rather than the file's bytes, and both reads happen while
        // the journal is readable: this one before its mode is cleared, the last one after the
        // finally block has restored it.
        var values = StoreBackups.Read(store);
        var launcher = AsPlayer();
        File.SetUnixFileMode(journal, UnixFileMode.None);
        try
        {
            var r = GameProcess.Run(["play-headless", "--data-dir", folder.Path, "--frames", "10"], null, Timeout, launcher: launcher);
            AssertOneLineRefusal(r, journal);
            Assert.Contains("permissions", r.Stderr);
            Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*" + SetAside.Marker + "*"));
        }
        finally
        {
            File.SetUnixFileMode(journal, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal(values, StoreBackups.Read(store));
    }

    [Fact]
    public void The_backup_command_lists_and_restores_and_a_save_text_goes_out_and_back_in()
    {
        using var folder = new TempFolder();
        SeedSave(folder.Path); // the headless game keeps a backup at its quit
        var list = GameProcess.Run(["backup", "list", "--data-dir", folder.Path], null, Timeout);
        Assert.True(list.ExitCode == 0, list.ToString());
        Assert.Contains("Level 1", list.Stdout);
        // Numbering starts at 1, and this is the number that "backup restore" takes below.
        Assert.StartsWith(" 1  ", list.Stdout);

        var textFile = folder.File("save.txt");
        var export = GameProcess.Run(["backup", "export", textFile, "--data-dir", folder.Path], null, Timeout);
        Assert.True(export.ExitCode == 0, export.ToString());
        Assert.StartsWith(SaveText.Header, File.ReadAllText(textFile));

        var restore = GameProcess.Run(["backup", "restore", "1", "--data-dir", folder.Path], null, Timeout);
        Assert.True(restore.ExitCode == 0, restore.ToString());
        // A restore first keeps the state it is about to replace, so the listing afterwards has a
        // backup marked as made before the restore.
        Assert.Contains("before-restore", GameProcess.Run(["backup", "list", "--data-dir", folder.Path], null, Timeout).Stdout);

        // Takes back the very text exported above, which completes the round trip. The file is
        // then overwritten to show that the same command refuses anything else.
        var import = GameProcess.Run(["backup", "import", textFile, "--data-dir", folder.Path], null, Timeout);
        Assert.True(import.ExitCode == 0, import.ToString());

        File.WriteAllText(textFile, "not a save");
        var refused = GameProcess.Run(["backup", "import", textFile, "--data-dir", folder.Path], null, Timeout);
        Assert.True(refused.ExitCode == 1, refused.ToString());
        Assert.Contains("Nothing was changed", refused.Stderr);

        var wrong = GameProcess.Run(["backup", "restore", "99", "--data-dir", folder.Path], null, Timeout);
        // A number with no backup behind it exits with 2, unlike the refused import above, which
        // exits with 1.
        Assert.True(wrong.ExitCode == 2, wrong.ToString());
        Assert.DoesNotContain("   at ", wrong.Stderr);
    }

    /// <summary>
    /// Sets up the tightest case: as many backups as are kept, the oldest one asked for, and a
    /// restore that fails after a new backup could be made. Making room for that new one must not
    /// remove the one the user wants.
    /// </summary>
    [Fact]
    public void A_restore_the_store_refuses_keeps_the_backup_asked_for_even_the_oldest()
    {
        using var folder = new TempFolder();
        SeedSave(folder.Path);
        using (var store = new SqliteSettingsStore(folder.Path))
        {
            // One fewer than Keep, because the seed run has already left a backup. The minute is
            // 10 * i and has to stay below 60, so the loop works up to i = 5, which means a Keep
            // of at most 7; beyond that the DateTime constructor throws.
            for (var i = 0; i < StoreBackups.Keep - 1; i++)
                Assert.NotNull(StoreBackups.Create(store, "play", new DateTime(2026, 1, 1, 9, 10 * i, 0, DateTimeKind.Utc)));
        }
        // The last entry of the list is taken as the oldest. Counted from 1 its number is Keep,
        // which is what the command is given below.
        var oldest = StoreBackups.List(folder.Path)[^1];
        var bytes = File.ReadAllBytes(oldest.Path);
        // Another program holds the save's write lock: the backup first can be made, the restore cannot.
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = folder.File(SqliteSettingsStore.FileName), Pooling = false }.ToString());
        other.Open();
        using (var cmd = other.CreateCommand())
        {
            // IMMEDIATE takes the write lock now and not at the first write. The transaction is
            // never committed, so the lock lasts until the connection is disposed, after the
            // game's run and all the checks.
            cmd.CommandText = "BEGIN IMMEDIATE";
            cmd.ExecuteNonQuery();
        }

        var r = GameProcess.Run(["backup", "restore", StoreBackups.Keep.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", folder.Path], null, Timeout);

        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("Nothing was changed", r.Stderr);
        Assert.True(File.Exists(oldest.Path), "the backup asked for was removed");
        Assert.Equal(bytes, File.ReadAllBytes(oldest.Path));
    }

    /// <summary>
    /// The target exists and is not a save text, and that is the ground for refusing. This protects
    /// the store along with any other file named by mistake.
    /// </summary>
    [Fact]
    public void Exporting_over_the_save_itself_is_refused_and_the_save_stays()
    {
        using var folder = new TempFolder();
        SeedSave(folder.Path);
        var store = folder.File(SqliteSettingsStore.FileName);
        var values = StoreBackups.Read(store);

        var r = GameProcess.Run(["backup", "export", store, "--data-dir", folder.Path], null, Timeout);

        AssertOneLineRefusal(r, store);
        Assert.Contains("not a save text", r.Stderr);
        Assert.Equal(values, StoreBackups.Read(store));
        // Equal values show that the data is there; this run shows that the game still loads it.
        var again = GameProcess.Run(["play-headless", "--data-dir", folder.Path, "--frames", "10"], null, Timeout);
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains("floors:1", again.Stdout);
    }

    /// <summary>
    /// Reading /dev/zero to its end would never finish, so the import has to give up at a size
    /// limit. The words "too large" tell that apart from a run stopped by the timeout.
    /// </summary>
    [Fact]
    public void Importing_a_file_that_never_ends_is_refused_in_one_line_and_changes_nothing()
    {
        using var folder = new TempFolder();
        SeedSave(folder.Path);
        var store = folder.File(SqliteSettingsStore.FileName);
        var bytes = File.ReadAllBytes(store);
        var backups = Directory.GetFiles(StoreBackups.FolderOf(folder.Path));

        var r = GameProcess.Run(["backup", "import", "/dev/zero", "--data-dir", folder.Path], null, TimeSpan.FromSeconds(60));

        AssertOneLineRefusal(r, "/dev/zero");
        Assert.Contains("too large", r.Stderr);
        Assert.Equal(bytes, File.ReadAllBytes(store));
        // No backup may be added either: the text is refused before the import prepares to replace
        // anything.
        Assert.Equal(backups, Directory.GetFiles(StoreBackups.FolderOf(folder.Path)));
    }

    public static TheoryData<string, string, string> MisplacedFiles => new()
    {
        // command, file (under the temporary folder), what the one line must say
        { "import", "a-folder", "is a folder, not a save text" },
        { "export", "no-such-folder/save.txt", "no-such-folder' is not there" },
    };

    [Theory]
    [MemberData(nameof(MisplacedFiles))]
    public void A_save_text_named_in_a_folder_or_a_folder_not_there_is_refused_saying_which(string command, string file, string words)
    {
        using var folder = new TempFolder();
        SeedSave(folder.Path);
        var path = folder.File(file);
        // Only the import case gets its folder. In the export case the missing parent folder is
        // the very thing under test, so nothing is created.
        if (file == "a-folder") Directory.CreateDirectory(path);
        var values = StoreBackups.Read(folder.File(SqliteSettingsStore.FileName));

        var r = GameProcess.Run(["backup", command, path, "--data-dir", folder.Path], null, Timeout);

        AssertOneLineRefusal(r, path);
        Assert.Contains(words, r.Stderr);
        // The message must speak of the path the user gave, not of a temporary name used while
        // writing.
        Assert.DoesNotContain(".partial-", r.Stderr);
        Assert.Equal(values, StoreBackups.Read(folder.File(SqliteSettingsStore.FileName)));
    }
}
