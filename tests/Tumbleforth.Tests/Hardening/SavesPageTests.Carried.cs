/*
 * Checks what travels with a factory when it is restored or imported. The time tests restore a
 * backup whose quit time is older than the folder's last play and check which moment counts
 * afterwards. The login tests treat two folders as two computers joined by one in-memory
 * clipboard, and mark the stored values "-A" and "-B" to show whose turn up. Each test opens the
 * folder again at the end, because the restored or imported values must be found there by the next
 * start.
 */
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.Tests.Storage;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Hardening;

/// <summary>
/// What a restored or imported factory brings with it: no offline pay for the time it lay in a
/// backup, and never this computer's login, password or gem count, neither out in a text nor in
/// from one.
/// </summary>
public sealed partial class SavesPageTests
{
    private static readonly DateTime Monday = new(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void A_backup_restored_days_later_pays_no_offline_earnings_for_the_days_it_lay_in_the_backups()
    {
        using var folder = new TempFolder();
        var clock = new ManualClock(Monday);
        using (var first = new FolderGame(folder.Path, clock: clock))
        {
            first.StartNewGame();
            first.SetCoins(1000);
            // At 10 a second, three days paid in full would be 259,200 × 10 = 2,592,000 coins, so
            // a wrong payment would stand out against the 1000 expected at the end.
            first.GM.offlineEarningsOneSecond = 10;
            first.Host.Quit(); // saved and backed up at Monday noon
        }

        // The games share this clock object, so the second start sees three days of absence, and
        // the third, after one more minute, must see only that minute.
        clock.Advance(TimeSpan.FromDays(3));
        using (var second = new FolderGame(folder.Path, clock: clock))
        {
            // Three days away from the game itself: that return is paid.
            Assert.True(second.Host.World.Get<SaveManager>().OfflineEarningsDue);
            second.OpenSavesPage();
            var monday = second.Saves.Shown.ToList().FindIndex(b => b.Reason == "quit");
            // FindIndex gives -1 when nothing matches; without this check the tap would go to a
            // row named "Row-1".
            Assert.True(monday >= 0, "the quit backup of Monday is listed");
            second.Host.Tap(Page + "/Row" + monday + "/Restore");
            second.Host.Tap("Canvas/Saves/Panel/Confirm/Card/Yes");
            Assert.True(second.Host.World.RestartRequested, second.Message);
        }

        // The restarted game comes up a minute after the restore.
        clock.Advance(TimeSpan.FromMinutes(1));
        using var third = new FolderGame(folder.Path, clock: clock);
        var save = third.Host.World.Get<SaveManager>();
        Assert.Equal(1000, third.GM.coins);
        Assert.Equal(10, third.GM.offlineEarningsOneSecond);
        Assert.False(save.OfflineEarningsDue, "away " + save.timeDifference + ": counted from the restore, not from the backup's quit");
        // The clock moved 60 seconds after the restore, and the range leaves one second to spare.
        // Counting from the backup's quit would give over 259,200.
        Assert.InRange(save.timeDifference.TotalSeconds, 0, 61);
    }

    [Fact]
    public void A_backup_restored_from_the_command_line_goes_on_from_when_this_folder_last_played()
    {
        using var folder = new TempFolder();
        // ToBinary packs a time and its kind into one long, which is stored as decimal text under
        // QuitTime.
        var old = new DateTime(2020, 1, 1, 12, 0, 0).ToBinary();
        var lastPlayed = new DateTime(2026, 3, 1, 9, 30, 0).ToBinary();
        BackupInfo backup;
        using (var store = new SqliteSettingsStore(folder.Path))
        {
            store.SetString(SaveKeys.Save, "500,0,0,1,DELIVERY=0,FLOOR0=0,");
            store.SetString(SaveKeys.Products, "0,");
            store.SetString(SaveKeys.QuitTime, old.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.Flush();
            // The order matters: the backup is taken while QuitTime holds the old time, and the
            // later time is written afterwards. The restore then has two different values to
            // choose between.
            backup = StoreBackups.Create(store, "play")!;
            store.SetString(SaveKeys.QuitTime, lastPlayed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.Flush();
            Assert.True(SaveTransfer.RestoreInto(store, backup).Ok);
        }
        using var after = new SqliteSettingsStore(folder.Path);
        // The store is opened anew, so these checks read what reached the file. QuitTime must be
        // the folder's later one, while the factory comes from the backup.
        Assert.Equal(lastPlayed.ToString(System.Globalization.CultureInfo.InvariantCulture), after.GetString(SaveKeys.QuitTime));
        Assert.Equal("500,0,0,1,DELIVERY=0,FLOOR0=0,", after.GetString(SaveKeys.Save));
    }

    /// <summary>This computer's own keys, as a logged-in player's store holds them.</summary>
    private static readonly (string Key, string Value)[] AccountKeys =
    [
        ("cur_login_id", "account-of-this-computer"),
        ("user_last_account", "player@example.com"),
        ("user_last_password", "protected:c2VjcmV0LXBhc3N3b3Jk"),
        ("slot_1", "account-of-this-computer"),
        ("CloudSave.synced", "0123abcd"),
    ];

    /// <summary>
    /// The mark is added to the end of each value, so the same key differs between the two stores:
    /// "slot_1" ends in "-A" in one and "-B" in the other. The gem count is an integer and is told
    /// apart by its number, 77 or 5.
    /// </summary>
    private static void PutAccountKeys(SqliteSettingsStore store, string mark, int gems)
    {
        foreach (var (k, v) in AccountKeys) store.SetString(k, v + mark);
        store.SetInt("GemCount", gems);
    }

    [Fact]
    public void The_save_text_leaves_this_computers_login_password_and_gems_out_and_an_import_keeps_the_ones_here()
    {
        using var from = new TempFolder();
        using var to = new TempFolder();
        var clipboard = new MemoryClipboard();
        using (var a = new FolderGame(from.Path, clipboard))
        {
            a.StartNewGame();
            a.SetCoins(4242);
            PutAccountKeys(a.Store, "-A", 77);
            a.OpenSavesPage();
            a.Host.Tap(Page + "/Copy");
        }
        var read = SaveText.Read(clipboard.Text);
        Assert.True(read.Ok, read.Reason);
        Assert.Contains(SaveKeys.Save, read.Values.Keys);
        Assert.DoesNotContain(read.Values.Keys, CloudSaveText.IsLocal);
        // Both the raw text and the values read from it are searched, so a login value is found
        // even if the raw text writes it in another form.
        foreach (var (_, v) in AccountKeys) Assert.DoesNotContain(v + "-A", clipboard.Text + string.Join("\n", read.Values.Values.Select(x => x.Text)));

        using (var b = new FolderGame(to.Path, clipboard))
        {
            b.StartNewGame();
            PutAccountKeys(b.Store, "-B", 5);
            b.OpenSavesPage();
            b.Host.Tap(Page + "/Paste");
            Assert.True(b.Host.World.RestartRequested, b.Message);
            // Taken after the import and before this game closes, so it shows the store as the
            // import left it.
            var now = b.Store.Snapshot();
            foreach (var (k, v) in AccountKeys) Assert.Equal(v + "-B", now[k].Text);
            Assert.Equal(5, now["GemCount"].Int);
        }
        using var again = new FolderGame(to.Path);
        // The coins of the first computer prove that the factory did come over, and that the
        // import was not merely ignored to keep the local keys.
        Assert.Equal(4242, again.GM.coins);
    }

    [Fact]
    public void An_older_save_text_that_carries_another_computers_login_still_imports_without_it()
    {
        using var from = new TempFolder();
        using var to = new TempFolder();
        var clipboard = new MemoryClipboard();
        using (var a = new FolderGame(from.Path, clipboard))
        {
            a.StartNewGame();
            a.SetCoins(3131);
            PutAccountKeys(a.Store, "-A", 77);
            // The snapshot below reads the store, so the game is saved first to put the 3131 coins
            // there.
            a.Host.World.Get<SaveManager>().Save();
            // As texts were written before: every stored value, the login keys included.
            clipboard.Text = SaveText.Write(a.Store.Snapshot());
        }
        // Guards the test itself: if the text carried no local key, the checks after the import
        // would pass without anything having been filtered.
        Assert.Contains("GemCount", SaveText.Read(clipboard.Text).Values.Keys);

        using (var b = new FolderGame(to.Path, clipboard))
        {
            b.StartNewGame();
            PutAccountKeys(b.Store, "-B", 5);
            b.Store.DeleteKey("slot_1"); // a key the text has and this computer has not stays absent
            b.OpenSavesPage();
            b.Host.Tap(Page + "/Paste");
            Assert.True(b.Host.World.RestartRequested, b.Message);
            var now = b.Store.Snapshot();
            foreach (var (k, v) in AccountKeys.Where(p => p.Key != "slot_1")) Assert.Equal(v + "-B", now[k].Text);
            Assert.False(now.ContainsKey("slot_1"));
            Assert.Equal(5, now["GemCount"].Int);
        }
        using var again = new FolderGame(to.Path);
        Assert.Equal(3131, again.GM.coins);
    }
}
