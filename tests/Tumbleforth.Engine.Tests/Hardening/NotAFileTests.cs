using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.Tests.Storage;

namespace Tumbleforth.Engine.Tests.Hardening;

/// <summary>
/// A named pipe, or a link to /dev/zero or /dev/null, where the game keeps one of its files: the
/// store, its journals, the lock, a backup. Reading a pipe waits for a writer that never comes and
/// /dev/zero never ends, so the start hung, or crashed, or copied zeros until the disk was full.
/// Such a thing is set aside untouched (or, among the backups, left out) and the game starts.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class NotAFileTests
{
    /// <summary>Long enough for any start on a loaded machine; only a start that hangs takes it.</summary>
    private static readonly TimeSpan Hung = TimeSpan.FromSeconds(60);

    public static TheoryData<string> Kinds => new() { "pipe", "/dev/zero", "/dev/null" };

    private static void Make(string path, string kind) => NotAFile.Make(path, kind);

    private static bool IsKept(string path, string kind) =>
        kind == "pipe" ? SpecialFile.Is(path) && new FileInfo(path).LinkTarget == null : new FileInfo(path).LinkTarget == kind;

    private static T Finishes<T>(Func<T> work, string what)
    {
        var task = Task.Run(work);
        Assert.True(task.Wait(Hung), what + " did not finish: it waits on the pipe or reads without end");
        return task.Result;
    }

    private static void WriteSave(string folder)
    {
        using var s = new SqliteSettingsStore(folder);
        s.SetString("Save", "100=2=3=1,DELIVERY=4,");
        s.SetInt("Lvl", 7);
        s.Flush();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_pipe_or_device_where_the_store_belongs_is_set_aside_as_it_is_and_a_new_store_saves(string kind)
    {
        using var folder = new TempFolder();
        var store = folder.File(SqliteSettingsStore.FileName);
        Make(store, kind);

        var moved = Finishes(() =>
        {
            using var s = new SqliteSettingsStore(folder.Path);
            s.SetInt("Lvl", 3);
            s.Flush();
            Assert.Null(s.LastFlushError);
            return s.MovedAsidePath;
        }, "opening the store");

        Assert.NotNull(moved);
        Assert.True(IsKept(moved!, kind), "the thing in the store's place was not kept as it was: " + moved);
        using var again = new SqliteSettingsStore(folder.Path);
        Assert.Equal(3, again.GetInt("Lvl"));
    }

    public static TheoryData<string, string> Beside => new()
    {
        { SqliteSettingsStore.FileName + "-wal", "pipe" },
        { SqliteSettingsStore.FileName + "-shm", "pipe" },
        { SqliteSettingsStore.FileName + "-journal", "pipe" },
        { SqliteSettingsStore.FileName + "-wal", "/dev/zero" },
        { SqliteSettingsStore.FileName + "-shm", "/dev/zero" },
        { SqliteSettingsStore.FileName + "-journal", "/dev/zero" },
        { DataFolderLock.FileName, "pipe" },
        { DataFolderLock.FileName, "/dev/zero" },
    };

    [Theory]
    [MemberData(nameof(Beside))]
    public void A_pipe_or_device_beside_a_healthy_save_is_set_aside_and_the_save_loads_and_saves(string name, string kind)
    {
        using var folder = new TempFolder();
        WriteSave(folder.Path);
        Make(folder.File(name), kind);

        var (moved, lvl) = Finishes(() =>
        {
            using var s = new SqliteSettingsStore(folder.Path);
            var lvl = s.GetInt("Lvl");
            s.SetInt("Lvl", 8);
            s.Flush();
            Assert.Null(s.LastFlushError);
            return (s.MovedAsidePath, lvl);
        }, "opening the store");

        Assert.Null(moved);
        Assert.Equal(7, lvl);
        var kept = Assert.Single(Directory.GetFileSystemEntries(folder.Path, name + SetAside.Marker + "*"));
        Assert.True(IsKept(kept, kind), "not kept as it was: " + kept);
        // Nothing was copied out of it: /dev/zero once filled the disk with a "copy" of its zeros.
        Assert.DoesNotContain(Directory.GetFiles(folder.Path), f => new FileInfo(f).Length > 1024 * 1024);
        using var again = new SqliteSettingsStore(folder.Path);
        Assert.Equal(8, again.GetInt("Lvl"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_pipe_or_device_under_a_backups_name_is_left_out_and_backups_go_on(string kind)
    {
        using var folder = new TempFolder();
        WriteSave(folder.Path);
        Directory.CreateDirectory(StoreBackups.FolderOf(folder.Path));
        // Named as the newest backup, so every list and every prune meets it first.
        var stray = Path.Combine(StoreBackups.FolderOf(folder.Path), "save-29991231T000000000Z-quit.sqlite");
        Make(stray, kind);

        var made = Finishes(() =>
        {
            using var s = new SqliteSettingsStore(folder.Path);
            for (var i = 0; i < StoreBackups.Keep + 1; i++) StoreBackups.Create(s, "quit", gameKey: "Save");
            return StoreBackups.List(folder.Path);
        }, "making backups");

        Assert.Equal(StoreBackups.Keep, made.Count);
        Assert.DoesNotContain(made, b => b.Path == stray);
        Assert.All(made, b => Assert.Equal(7, StoreBackups.Read(b.Path)["Lvl"].Int));
        Assert.True(IsKept(stray, kind), "the stray entry was changed or removed");
    }
}
