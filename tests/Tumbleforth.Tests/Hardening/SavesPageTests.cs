/*
 * Runs the whole game headless on temporary data folders and drives the saves page and the
 * start-up notice by tapping nodes, as a player would. Each test strings several program starts
 * together on one folder: a FolderGame opens the store and builds the scenes, the test acts, and
 * disposing it lets the next FolderGame load what was left on disk. Here a confirmed restore or an
 * import shows as RestartRequested, so a test has to dispose that game and open another one to see
 * the restored save. The damage tests change the store file between two starts, while no game has
 * it open.
 */
using Tumbleforth.Content.Factory;
using Tumbleforth.Content.Progression;
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.Tests.Hardening;
using Tumbleforth.Engine.Tests.Storage;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using Tumbleforth.Tests.Game.Progression;

namespace Tumbleforth.Tests.Hardening;

/// <summary>
/// The saves page through the headless game on real data folders: a backup restored after its
/// confirmation, the save carried to another folder as text and back, damaged text refused, and
/// the notice a player gets when the store was set aside or cannot be written.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class SavesPageTests
{
    /// <summary>
    /// Node paths handed to Tap, Find and ReadLabel start from these two roots. The confirmation
    /// card lies beside the page card, under Panel/Confirm, so its Yes and No paths are written out
    /// in full.
    /// </summary>
    private const string Page = "Canvas/Saves/Panel/Card";
    private const string Notice = "Canvas/Saves/Notice";

    /// <summary>
    /// One start of the program on a folder. The folder belongs to the caller's TempFolder,
    /// declared before the game so that it is disposed after it.
    /// </summary>
    private sealed class FolderGame : IDisposable
    {
        /// <summary>
        /// Whatever a test leaves out gets a private default: a new clipboard, an empty
        /// configuration, and a clock set to the same noon at each start. A test that needs time to
        /// pass or text to be carried between starts must therefore pass its own clock or clipboard
        /// to each of them.
        /// </summary>
        public FolderGame(string folder, MemoryClipboard? clipboard = null, ManualClock? clock = null, AppConfig? config = null)
        {
            Store = new SqliteSettingsStore(folder);
            Clipboard = clipboard ?? new MemoryClipboard();
            var silent = PlatformServices.Silent(clock ?? new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)));
            // The silent services are taken over one by one with the clipboard swapped, so that
            // the game copies to and pastes from the object the test holds.
            var services = new PlatformServices
            {
                Audio = silent.Audio,
                Urls = silent.Urls,
                Analytics = silent.Analytics,
                Notifications = silent.Notifications,
                Device = silent.Device,
                Quit = silent.Quit,
                Clock = silent.Clock,
                Clipboard = Clipboard,
            };
            // The store is opened before the host that receives it, and the scenes are built into
            // that host's world. The two steps let the start-up run, so a test can read coins or
            // the notice right after construction.
            Host = new HeadlessHost(Store, services, config ?? AppConfig.FromJson("{}"));
            FactoryScene.Build(Host.World, ProgressionScene.Build);
            Host.Step(2);
        }

        public SqliteSettingsStore Store { get; }
        public MemoryClipboard Clipboard { get; }
        public HeadlessHost Host { get; }
        public GameManager GM => Host.World.Get<GameManager>();
        public SavesPanel Saves => Host.World.Get<SavesPanel>();

        /// <summary>
        /// Needs the welcome card on screen, so it is for a folder whose game has not been started
        /// yet. A set-aside notice has to be closed first.
        /// </summary>
        public void StartNewGame()
        {
            Host.Tap(ProgressionFixture.Welcome + "/Card/Start");
            Host.Tap(ProgressionFixture.ChoiceCard + "/Done");
            // Returning before the first floor is active would let a test act on a half-started
            // game. The wait fails with the given text if the limit of 5 is reached.
            Host.RunUntil(() => Host.World.Get<UpdateData>().workersMachinery[0].ActiveSelf, 5, "the first floor to open");
        }

        /// <summary>
        /// ChangeCoins takes a difference, so the present balance is subtracted first: going from
        /// 1234 to 987654 passes 986420, and a lower target passes a negative amount.
        /// </summary>
        public void SetCoins(double coins) => Host.World.Get<Income>().ChangeCoins(coins - GM.coins);

        /// <summary>A new game in the folder, played to the given coins and closed (saved and backed up at the quit).</summary>
        public static void PlayedAndClosed(string folder, double coins)
        {
            using var game = new FolderGame(folder);
            game.StartNewGame();
            game.SetCoins(coins);
            game.Host.Quit();
        }

        public void FlushNow() => Host.World.Get<SaveManager>().FlushNow();

        /// <summary>
        /// Takes the player's way through the settings. The check at the end makes a page that did
        /// not open fail here and not at some later label.
        /// </summary>
        public void OpenSavesPage()
        {
            Host.Tap("Canvas/TopBar/SettingsButton");
            Host.Tap("Canvas/Settings/Panel/Card/RestoreSave");
            Assert.True(Saves.IsOpen, "the saves page opens from the settings");
        }

        /// <summary>
        /// The page's last answer to the player. Tests also pass it as the failure text of
        /// RestartRequested checks, so a refused restore reports its reason.
        /// </summary>
        public string Message => Host.ReadLabel(Page + "/Message");

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Three starts on one folder: 1234 coins are saved, the second game reaches 987654 and
    /// restores the older backup, and the third must play 1234 again.
    /// </summary>
    [Fact]
    public void A_backup_is_restored_after_confirmation_and_the_game_before_it_is_kept_as_a_backup()
    {
        using var folder = new TempFolder();
        FolderGame.PlayedAndClosed(folder.Path, 1234); // a backup at quit
        using (var second = new FolderGame(folder.Path))
        {
            Assert.Equal(1234, second.GM.coins);
            second.SetCoins(987654);
            second.OpenSavesPage();
            // The expected amount goes through the game's own number formatter, so the check
            // follows its notation and not a fixed spelling.
            Assert.Contains(NumberSystem.Output(1234) + " coins", second.Host.ReadLabel(Page + "/Row0/What"));
            Assert.Contains("Level 1", second.Host.ReadLabel(Page + "/Row0/What"));
            // The quit made the only backup so far. Spare rows still exist as nodes but are
            // inactive.
            Assert.False(second.Host.Find(Page + "/Row1").ActiveSelf);

            second.Host.Tap(Page + "/Row0/Restore");
            Assert.True(second.Saves.IsAsking);
            // Cancel first: nothing happens.
            second.Host.Tap("Canvas/Saves/Panel/Confirm/Card/No");
            Assert.False(second.Host.World.RestartRequested);
            Assert.Equal(987654, second.GM.coins);

            // Answering No dropped the question, so the row has to be tapped again before Yes can
            // be given.
            second.Host.Tap(Page + "/Row0/Restore");
            second.Host.Tap("Canvas/Saves/Panel/Confirm/Card/Yes");
            Assert.True(second.Host.World.RestartRequested, second.Message);
        }
        using var third = new FolderGame(folder.Path);
        Assert.Equal(1234, third.GM.coins);
        Assert.Equal(1, third.GM.openFloors);
        // Single demands exactly one such backup. The second game never called Quit, so its 987654
        // coins can be in this backup only because the restore stored the running game first.
        var undo = StoreBackups.List(folder.Path).Single(b => b.Reason == "before-restore");
        Assert.Equal(987654, SaveSummary.Of(StoreBackups.Read(undo.Path)).Balance);
    }

    /// <summary>
    /// Folder a exports one save twice, to the clipboard and to a file. Folder b imports the
    /// clipboard text and then refuses two damaged ones; folder c imports the file.
    /// </summary>
    [Fact]
    public void The_save_goes_to_another_folder_as_text_through_the_clipboard_and_a_file_and_damaged_text_changes_nothing()
    {
        using var from = new TempFolder();
        using var to = new TempFolder();
        using var third = new TempFolder();
        var clipboard = new MemoryClipboard();
        var file = Path.Combine(from.Path, "carried.txt");
        using (var a = new FolderGame(from.Path, clipboard))
        {
            a.StartNewGame();
            a.SetCoins(5555);
            a.OpenSavesPage();
            a.Host.Tap(Page + "/Copy");
            Assert.StartsWith(SaveText.Header, clipboard.Text);
            a.Host.Find<TextInput>(Page + "/FilePath").Text = file;
            a.Host.Tap(Page + "/SaveFile");
            Assert.Contains(file, a.Message);
        }

        using (var b = new FolderGame(to.Path, clipboard))
        {
            b.StartNewGame();
            // Guards the test itself: if a new game already had 5555 coins, the check after the
            // import would prove nothing.
            Assert.NotEqual(5555, b.GM.coins);
            b.OpenSavesPage();
            b.Host.Tap(Page + "/Paste");
            Assert.True(b.Host.World.RestartRequested, b.Message);
        }
        // The second start on this folder, which loads the imported save.
        using (var b = new FolderGame(to.Path, clipboard))
        {
            Assert.Equal(5555, b.GM.coins);
            Assert.Equal(1, b.GM.openFloors);
            // The game played before the import is a backup.
            Assert.Contains(StoreBackups.List(to.Path), x => x.Reason == "before-import");
            Assert.Equal("Save restored", b.Host.ReadLabel(Notice + "/Card/Title"));
            Assert.Contains("the imported save", b.Host.ReadLabel(Notice + "/Card/Text"));
            b.Host.Tap(Notice + "/Card/Ok");

            // Damaged text: refused with a message, nothing stored changes, no restart.
            var text = clipboard.Text;
            // Swaps every occurrence of one character so that the text is sure to differ: an A at
            // index 40 turns all A into Q, while a Q there turns all Q into R. The header must
            // stay recognisable, since the refusal expected below is the one about the checksum.
            clipboard.Text = text.Replace(text[40].ToString(), text[40] == 'Q' ? "R" : "Q", StringComparison.Ordinal);
            b.SetCoins(777);
            // The new balance gets a step before the snapshot is taken. The snapshot comes before
            // the page opens, so the later comparison covers both the opening and the refused
            // paste.
            b.Host.Step();
            var before = b.Store.Snapshot();
            b.OpenSavesPage();
            b.Host.Tap(Page + "/Paste");
            Assert.Contains("Nothing was changed", b.Message);
            Assert.Contains("checksum", b.Message);
            Assert.False(b.Host.World.RestartRequested);
            Assert.Equal(before, b.Store.Snapshot());
            // Text that is no save at all gets a different refusal from a save with a wrong
            // checksum.
            clipboard.Text = "Dear diary, today I built a factory.";
            b.Host.Tap(Page + "/Paste");
            Assert.Contains("not a Tumbleforth save", b.Message);
            Assert.Equal(777, b.GM.coins);
        }

        // The clipboard still holds the diary text, so the 5555 coins can reach this folder only
        // through the file.
        using (var c = new FolderGame(third.Path, clipboard))
        {
            c.StartNewGame();
            c.OpenSavesPage();
            c.Host.Find<TextInput>(Page + "/FilePath").Text = file;
            c.Host.Tap(Page + "/LoadFile");
            Assert.True(c.Host.World.RestartRequested, c.Message);
        }
        using var again = new FolderGame(third.Path);
        Assert.Equal(5555, again.GM.coins);
    }

    /// <summary>
    /// A store damaged before any backup was kept (or left empty by a first start that was cut off):
    /// the notice promised "An earlier backup can be restored." with none to restore.
    /// </summary>
    [Fact]
    public void A_store_set_aside_with_no_backup_says_there_is_none_and_offers_no_restore()
    {
        using var folder = new TempFolder();
        // A store file of zero bytes is set aside like a damaged one. No game was played in this
        // folder, so there is no backup either.
        File.WriteAllBytes(Path.Combine(folder.Path, SqliteSettingsStore.FileName), []);

        using var hurt = new FolderGame(folder.Path);

        Assert.NotNull(hurt.Store.MovedAsidePath);
        Assert.Equal("Save set aside", hurt.Host.ReadLabel(Notice + "/Card/Title"));
        var text = hurt.Host.ReadLabel(Notice + "/Card/Text");
        Assert.Contains(hurt.Store.MovedAsidePath!, text);
        Assert.Contains("There is no earlier backup", text);
        Assert.DoesNotContain("can be restored", text);
        Assert.False(hurt.Host.Find(Notice + "/Card/Restore").ActiveSelf);
    }

    /// <summary>
    /// The damage comes after the quit and hits only the store file, so the backup made at that
    /// quit can still be read.
    /// </summary>
    [Fact]
    public void A_store_set_aside_is_told_on_screen_with_the_kept_file_and_an_earlier_backup_can_be_restored_from_there()
    {
        using var folder = new TempFolder();
        FolderGame.PlayedAndClosed(folder.Path, 4321);
        StoreDamage.Apply(Path.Combine(folder.Path, SqliteSettingsStore.FileName), "random bytes");

        using (var hurt = new FolderGame(folder.Path))
        {
            Assert.NotNull(hurt.Store.MovedAsidePath);
            Assert.True(hurt.Host.Find(Notice).ActiveSelf, "the notice is shown");
            Assert.Equal("Save set aside", hurt.Host.ReadLabel(Notice + "/Card/Title"));
            var text = hurt.Host.ReadLabel(Notice + "/Card/Text");
            Assert.Contains(hurt.Store.MovedAsidePath!, text);
            Assert.Contains("backup can be restored", text);
            // This button does two things: it closes the notice and opens the saves page, where
            // the restore goes on as usual.
            hurt.Host.Tap(Notice + "/Card/Restore");
            Assert.False(hurt.Host.Find(Notice).ActiveSelf);
            Assert.True(hurt.Saves.IsOpen);
            hurt.Host.Tap(Page + "/Row0/Restore");
            hurt.Host.Tap("Canvas/Saves/Panel/Confirm/Card/Yes");
            Assert.True(hurt.Host.World.RestartRequested, hurt.Message);
        }
        using var back = new FolderGame(folder.Path);
        Assert.Equal(4321, back.GM.coins);
        // The set-aside is not told again; the restore is.
        Assert.Equal("Save restored", back.Host.ReadLabel(Notice + "/Card/Title"));
    }

    /// <summary>
    /// The backup slots are first filled with balances from 1000 up to 1000 times Keep, which is
    /// 5000 for five slots. Then come more starts than there are slots, and none may cost one of
    /// those backups.
    /// </summary>
    [Fact]
    public void Starts_that_quit_at_the_set_aside_notice_never_push_the_kept_games_out_of_the_backups()
    {
        using var folder = new TempFolder();
        for (var i = 1; i <= StoreBackups.Keep; i++)
        {
            using var g = new FolderGame(folder.Path);
            // Only the first start finds the welcome card; later ones load the game saved by the
            // one before.
            if (i == 1) g.StartNewGame();
            g.SetCoins(1000 * i);
            g.Host.Quit();
        }
        StoreDamage.Apply(Path.Combine(folder.Path, SqliteSettingsStore.FileName), "random bytes");

        // The player sees the notice, closes the game, comes back and closes it again, more than five times.
        for (var i = 0; i <= StoreBackups.Keep; i++)
        {
            using var g = new FolderGame(folder.Path);
            g.Host.Quit();
        }

        // The balance tells the games apart: each kept game has at least 1000 coins, so counting
        // those shows whether all of them are still there.
        var kept = StoreBackups.List(folder.Path).Select(b => SaveSummary.Of(StoreBackups.Read(b.Path)).Balance).ToList();
        Assert.Contains(5000.0, kept);
        Assert.Equal(StoreBackups.Keep, kept.Count(b => b >= 1000));
    }

    /// <summary>
    /// Unlike starts that quit at the notice, a game really played on does fill backup slots. The
    /// shared clock moves on an hour after each quit, so the backups carry different times.
    /// </summary>
    [Fact]
    public void A_new_game_played_on_after_a_save_was_set_aside_never_pushes_the_old_games_last_backup_out()
    {
        using var folder = new TempFolder();
        var clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        for (var i = 1; i <= StoreBackups.Keep; i++)
        {
            using var g = new FolderGame(folder.Path, clock: clock);
            if (i == 1) g.StartNewGame();
            g.SetCoins(1000 * i);
            g.Host.Quit();
            clock.Advance(TimeSpan.FromHours(1));
        }
        StoreDamage.Apply(Path.Combine(folder.Path, SqliteSettingsStore.FileName), "random bytes");

        // The player closes the notice and plays the new game on, start after start.
        for (var i = 0; i <= 2 * StoreBackups.Keep; i++)
        {
            using var g = new FolderGame(folder.Path, clock: clock);
            if (i == 0)
            {
                g.Host.Tap(Notice + "/Card/Ok");
                g.StartNewGame();
            }
            g.SetCoins(10 + i);
            g.Host.Quit();
            clock.Advance(TimeSpan.FromHours(1));
        }

        var kept = StoreBackups.List(folder.Path).Select(b => SaveSummary.Of(StoreBackups.Read(b.Path)).Balance).ToList();
        // Only the old game's last backup, the one with 5000 coins, must survive; its older ones
        // may go.
        Assert.Contains(5000.0, kept);
        // The new game keeps its five as always.
        Assert.Equal(StoreBackups.Keep, kept.Count(b => b < 1000));
    }

    /// <summary>
    /// The fourth start is needed because closing the notice only hides it in that run. Quitting
    /// and starting again shows that it is not told a second time.
    /// </summary>
    [Fact]
    public void After_a_restore_the_restarted_game_tells_the_player_once_what_it_now_plays()
    {
        using var folder = new TempFolder();
        FolderGame.PlayedAndClosed(folder.Path, 2468);
        using (var second = new FolderGame(folder.Path))
        {
            Assert.False(second.Host.Find(Notice).ActiveSelf, "a plain start has no notice");
            second.SetCoins(13579);
            second.OpenSavesPage();
            second.Host.Tap(Page + "/Row0/Restore");
            second.Host.Tap("Canvas/Saves/Panel/Confirm/Card/Yes");
            Assert.True(second.Host.World.RestartRequested, second.Message);
        }
        using (var third = new FolderGame(folder.Path))
        {
            Assert.Equal(2468, third.GM.coins);
            Assert.True(third.Host.Find(Notice).ActiveSelf, "the restored game says what happened");
            Assert.Equal("Save restored", third.Host.ReadLabel(Notice + "/Card/Title"));
            var text = third.Host.ReadLabel(Notice + "/Card/Text");
            Assert.Contains(NumberSystem.Output(2468) + " coins", text);
            Assert.Contains("kept as a backup", text);
            third.Host.Back();
            Assert.False(third.Host.Find(Notice).ActiveSelf, "Esc closes it");
            third.Host.Quit();
        }
        using var fourth = new FolderGame(folder.Path);
        Assert.False(fourth.Host.Find(Notice).ActiveSelf, "told once only");
        Assert.Equal(2468, fourth.GM.coins);
    }

    /// <summary>
    /// Here the store file is sound and only the save record in it is unreadable, so the notice
    /// names the key the record was moved to and not a moved file.
    /// </summary>
    [Fact]
    public void A_record_set_aside_is_told_on_screen_and_ok_closes_the_notice()
    {
        using var folder = new TempFolder();
        // The store is closed before the game opens the same folder.
        using (var s = new SqliteSettingsStore(folder.Path))
        {
            s.SetString(SaveKeys.Save, new string('#', 100_000));
            s.SetInt(SaveKeys.TutorialStep, (int)TutorialStep.FinishTutorial);
        }
        using var g = new FolderGame(folder.Path);
        Assert.True(g.Host.Find(Notice).ActiveSelf);
        Assert.Contains(SaveKeys.SaveDamaged, g.Host.ReadLabel(Notice + "/Card/Text"));
        Assert.False(g.Host.Find(Notice + "/Card/Restore").ActiveSelf, "no backup to offer yet");
        g.Host.Tap(Notice + "/Card/Ok");
        Assert.False(g.Host.Find(Notice).ActiveSelf);
    }

    /// <summary>
    /// Skippable, because not every machine lets the test make a folder read-only; TryMake then
    /// gives null and the reason.
    /// </summary>
    [SkippableFact]
    public void A_save_that_cannot_be_written_is_played_and_the_player_is_told_progress_is_not_kept()
    {
        using var folder = new TempFolder();
        FolderGame.PlayedAndClosed(folder.Path, 2500);
        var file = Path.Combine(folder.Path, SqliteSettingsStore.FileName);
        var bytes = File.ReadAllBytes(file);
        using (var ro = ReadOnlyPath.TryMake(folder.Path, out var why))
        {
            Skip.If(ro == null, "cannot make the folder read-only here: " + why);
            // Declared inside the block, so the game is disposed before the read-only state ends.
            using var g = new FolderGame(folder.Path);
            Assert.True(g.Store.IsReadOnly);
            Assert.Equal(2500, g.GM.coins);
            Assert.Equal("Progress cannot be saved", g.Host.ReadLabel(Notice + "/Card/Title"));
            Assert.Contains(file, g.Host.ReadLabel(Notice + "/Card/Text"));
            g.Host.Tap(Notice + "/Card/Ok");
            // Changed coins, running time and a quit give the game its occasions to save. The file
            // must still be the same byte for byte.
            g.SetCoins(9000);
            g.Host.RunFor(3);
            g.Host.Quit();
        }
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_save_from_a_newer_version_is_played_and_the_player_is_told_this_version_cannot_save_it()
    {
        using var folder = new TempFolder();
        FolderGame.PlayedAndClosed(folder.Path, 2500);
        var file = Path.Combine(folder.Path, SqliteSettingsStore.FileName);
        // Raising the store's version number by hand is what makes it count as written by a newer
        // game. Pooling is off so that disposing the connection really closes the file.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version = 2";
            cmd.ExecuteNonQuery();
        }
        // Read after the version change, so the final comparison sees only what the game itself
        // might write.
        var bytes = File.ReadAllBytes(file);
        using (var g = new FolderGame(folder.Path))
        {
            Assert.Equal(2500, g.GM.coins);
            Assert.Equal("Progress cannot be saved", g.Host.ReadLabel(Notice + "/Card/Title"));
            Assert.Contains("newer version", g.Host.ReadLabel(Notice + "/Card/Text"));
            g.Host.Tap(Notice + "/Card/Ok");
            g.SetCoins(9000);
            g.Host.RunFor(3);
            g.Host.Quit();
        }
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }
}
