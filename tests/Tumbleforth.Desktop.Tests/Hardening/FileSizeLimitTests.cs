using Microsoft.Data.Sqlite;
using Tumbleforth.Desktop.Tests.Window;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.Tests.Storage;

namespace Tumbleforth.Desktop.Tests.Hardening;

/// <summary>
/// A file-size limit (ulimit -f) below the size of a backup: the kernel killed the game with
/// SIGXFSZ at the write that passed it, so the run ended as a crash. The write now fails like one
/// on a full disk: the save made before stays whole, the backup is left out, and the game ends as usual.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class FileSizeLimitTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private static string Scalar(string file, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    [Fact]
    public void A_write_past_the_file_size_limit_fails_like_a_full_disk_and_the_game_ends_with_its_save_whole()
    {
        using var folder = new TempFolder();
        var seed = GameProcess.Run(["play-headless", "--data-dir", folder.Path, "--frames", "600"], null, Timeout, folder.Path);
        Assert.True(seed.ExitCode == 0, seed.ToString());
        var store = folder.File(SqliteSettingsStore.FileName);
        // 400 KB that the save carries along: any whole copy of it (the backup at the quit) passes the 200 KB limit.
        using (var s = new SqliteSettingsStore(folder.Path))
        {
            s.SetString("Padding", new string('p', 400 * 1024));
            s.Flush();
        }
        var quitBefore = HeadlessGame.Moment(Scalar(store, "SELECT text_value FROM settings WHERE key = 'QuitTime'"));
        var backupsBefore = StoreBackups.List(folder.Path).Count;

        // The runtime's W^X double mapping cannot start under such a limit; it is not the game's.
        var r = GameProcess.Run(["play-headless", "--data-dir", folder.Path, "--frames", "600"], null, Timeout, folder.Path,
            launcher: ["bash", "-c", "ulimit -f 200 && exec \"$0\" \"$@\""],
            environment: new Dictionary<string, string> { ["DOTNET_EnableWriteXorExecute"] = "0" });

        Assert.True(r.ExitCode == 0, "exit 153 is SIGXFSZ: " + r);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        Assert.Equal("ok", Scalar(store, "PRAGMA integrity_check"));
        var quitAfter = HeadlessGame.Moment(Scalar(store, "SELECT text_value FROM settings WHERE key = 'QuitTime'"));
        Assert.True(quitAfter > quitBefore, "the run's progress was not saved");
        Assert.Equal(backupsBefore, StoreBackups.List(folder.Path).Count);
        Assert.Empty(Directory.GetFiles(StoreBackups.FolderOf(folder.Path), "*.partial"));
    }
}
