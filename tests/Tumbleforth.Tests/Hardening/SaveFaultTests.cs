/*
 * Plays the factory without a window on a real SQLite store, breaks the disk, the file or the
 * folder under it, and checks what is saved, what the player is told and what the next start
 * finds. The nested Game builds the world over a folder, and StartNewGame brings it to a running
 * first floor. Tests then wait for a first delivery, cause the fault, and call Save followed by
 * FlushNow to force a write at a known moment. Apart from the write-lock test, each disposes its
 * first Game and opens a second on the same folder to see what survived.
 */
using Tumbleforth.Content.Factory;
using Tumbleforth.Content.Framework;
using Tumbleforth.Content.Progression;
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.Tests.Hardening;
using Tumbleforth.Framework.Data;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Hardening;

/// <summary>The factory on a real store in a data folder: a full disk, and a damaged store at start.</summary>
public sealed class SaveFaultTests
{
    private sealed class Game : IDisposable
    {
        public Game(string folder)
        {
            Store = new SqliteSettingsStore(folder);
            // Each Game starts its clock at the same fixed instant, so real time passing between
            // two starts cannot alter the balances compared after reopening.
            Host = new HeadlessHost(Store, PlatformServices.Silent(new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc))), AppConfig.FromJson("{}"));
            FrameworkContent.BuildUIRoot(Host.World);
            FactoryScene.Build(Host.World, ProgressionScene.Build);
            Tips = SaveFailureTips.InstallInto(Host.World);
            Host.Step(2);
        }

        public SqliteSettingsStore Store { get; }
        public HeadlessHost Host { get; }
        public SaveFailureTips Tips { get; }
        public SaveManager SM => Host.World.Get<SaveManager>();
        public GameManager GM => Host.World.Get<GameManager>();

        /// <summary>Past the welcome and the first choice, as a player would: the first floor runs.</summary>
        public void StartNewGame()
        {
            var w = Host.World;
            // Both the welcome and the choice are finished only if they are showing, so a guide
            // already past its welcome is left alone. The final wait is what fails when the floor
            // does not start.
            if (w.Find<Tutorial>() is { finished: false } guide && guide.currentStep == TutorialStep.Welcome) guide.CheckFinishStep();
            Host.Step();
            if (w.Find<UIChooseProduct>() is { IsShown: true } choice) choice.FinishChoice();
            Host.RunUntil(() => w.Get<UpdateData>().workersMachinery[0].ActiveSelf, 10, "the first floor to open");
        }

        /// <summary>
        /// Gives one entry per child of the tips layer, with an empty text where the title is
        /// missing. Without the layer the list is empty, so a DoesNotContain check on it passes
        /// without proving anything; pair it with a Contains.
        /// </summary>
        public List<string> TipsOnScreen() => Host.World.Find("UIRoot/TipsLayer") is { } layer
            ? layer.Children.Select(t => t.Find("bg/title")?.GetComponent<Tumbleforth.Engine.UI.Label>()?.Text ?? "").ToList()
            : new List<string>();

        public void Dispose() => Host.Dispose();
    }

    [SkippableFact]
    public void On_a_full_disk_saves_fail_the_game_plays_on_the_player_gets_one_tip_per_streak_and_the_last_save_survives()
    {
        // Needs a small file system of its own, so that filling it affects nothing else. Where
        // none can be mounted the test is skipped with the reason, and past that line disk is not
        // null.
        using var disk = SmallDisk.TryMount(2048, out var why);
        Skip.If(disk == null, "no small file system for this test: " + why);
        var folder = Path.Combine(disk!.Path, "data");
        Directory.CreateDirectory(folder);

        string lastGood;
        using (var g = new Game(folder))
        {
            g.StartNewGame();
            g.Host.RunUntil(() => g.GM.coins > 0, 120, "a first delivery");
            // A good save has to be on disk before the disk fills, or there would be nothing whose
            // survival could be checked.
            g.SM.Save();
            g.SM.FlushNow();
            Assert.Null(g.Store.LastFlushError);
            lastGood = g.Store.GetString(SaveKeys.Save);
            Assert.NotEmpty(lastGood);

            var failures = 0;
            // Counts failed flushes apart from the tips, so the test can tell many failures from
            // the few tips they should cause.
            g.Store.FlushFailed += _ => failures++;
            disk.Fill();
            for (var i = 0; i < 3; i++)
            {
                // Changing the coins each round gives every flush something new to write. Three
                // rounds make three failures but one tip, as they form a single streak.
                g.GM.coins += 1000;
                g.SM.Save();
                g.SM.FlushNow();
                g.Host.Step(30);
            }
            Assert.Equal(3, failures);
            Assert.Equal(1, g.Tips.TipsShown);
            Assert.Contains(SaveFailureTips.Tip, g.TipsOnScreen());
            // The frame count must rise by exactly the 60 steps, which shows the game loop still
            // runs after the failures.
            var frame = g.Host.World.Time.FrameCount;
            g.Host.Step(60);
            Assert.Equal(frame + 60, g.Host.World.Time.FrameCount);

            // Space comes back: the kept changes are written and the streak ends; a new failure tips again.
            disk.Free();
            // This flush must succeed to end the streak. The next failure is then the fourth in
            // all but only the second tip.
            g.SM.FlushNow();
            Assert.Null(g.Store.LastFlushError);
            g.Host.Step();
            disk.Fill();
            g.GM.coins += 1000;
            g.SM.Save();
            g.SM.FlushNow();
            Assert.Equal(4, failures);
            Assert.Equal(2, g.Tips.TipsShown);
            disk.Free();
            g.SM.FlushNow();
            // Read after a flush with free space and before the next Save. It therefore includes
            // the 1000 coins added during the last failure but not the 5000 added below, which
            // never reach the disk.
            lastGood = g.Store.GetString(SaveKeys.Save);
            disk.Fill();
            g.GM.coins += 5000;
            g.SM.Save();
            // Quitting on the full disk cannot write either.
        }
        disk.Free();
        using var again = new Game(folder);
        // A null path means the store opened its file as it was and did not set it aside as
        // damaged.
        Assert.Null(again.Store.MovedAsidePath);
        Assert.Equal(lastGood, again.Store.GetString(SaveKeys.Save));
        // Guards against two equal but empty records: the surviving save must hold an open floor.
        Assert.True(SaveRecord.Parse(lastGood).OpenFloors >= 1);
    }

    /// <summary>
    /// Taken from StoreDamage, so a kind added there is tested here as well.
    /// </summary>
    public static TheoryData<string> Damages => StoreDamage.Kinds;

    [Theory]
    [MemberData(nameof(Damages))]
    public void On_a_damaged_store_the_game_starts_fresh_and_keeps_the_damaged_file(string how)
    {
        var folder = Directory.CreateTempSubdirectory("tumbleforth-damaged-").FullName;
        try
        {
            using (var g = new Game(folder))
            {
                g.StartNewGame();
                g.Host.RunUntil(() => g.GM.coins > 0, 120, "a first delivery");
                // Adds 200 texts of 300 characters, 60,000 in all, so the file spans many database
                // pages before it is damaged.
                for (var i = 0; i < 200; i++) g.Store.SetString("Filler" + i, new string('f', 300));
                g.SM.Save();
                g.SM.FlushNow();
            }
            // Done after the first Game is disposed, so the damage meets a file the game no longer
            // uses.
            StoreDamage.Apply(Path.Combine(folder, SqliteSettingsStore.FileName), how);

            using var fresh = new Game(folder);
            Assert.NotNull(fresh.Store.MovedAsidePath);
            Assert.True(File.Exists(fresh.Store.MovedAsidePath));
            // No open floor shows that nothing of the old progress was taken over. The flush
            // further down shows that the replacement store can be written.
            Assert.Equal(0, fresh.GM.openFloors);
            fresh.StartNewGame();
            fresh.Host.RunUntil(() => fresh.GM.coins > 0, 120, "a first delivery in the fresh game");
            fresh.SM.FlushNow();
            Assert.Null(fresh.Store.LastFlushError);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_data_folder_deleted_while_playing_is_made_again_by_the_next_save_and_the_quit_keeps_the_game()
    {
        // The data folder sits one level below the temporary one, so the test can delete it and
        // still have a parent to clean up.
        var parent = Directory.CreateTempSubdirectory("tumbleforth-gone-").FullName;
        var folder = Path.Combine(parent, "data");
        try
        {
            double coins;
            using (var g = new Game(folder))
            {
                g.StartNewGame();
                g.Host.RunUntil(() => g.GM.coins > 0, 120, "a first delivery");
                g.SM.FlushNow();
                Directory.Delete(folder, recursive: true);
                // The test itself asks for no save here: the game's own saving has to bring back
                // the folder and the file while it is stepped.
                g.Host.RunUntil(() => File.Exists(Path.Combine(folder, SqliteSettingsStore.FileName)), 120, "the save to be written anew");
                g.GM.coins += 777;
                coins = g.GM.coins;
                // The 777 coins come after the file reappears and are not saved by the test, so
                // the equal balance after reopening relies on this quit.
                g.Host.Quit();
            }
            using var again = new Game(folder);
            Assert.Null(again.Store.MovedAsidePath);
            Assert.Equal(coins, again.GM.coins);
            Assert.True(again.GM.openFloors >= 1);
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }

    public static TheoryData<string> TakenOver => new() { "a file moved over the save", "a second copy got in while the lock file was gone" };

    [Theory]
    [MemberData(nameof(TakenOver))]
    public void A_save_taken_over_while_playing_is_left_to_what_took_it_and_the_game_played_is_kept_as_a_backup_the_player_is_told_of(string how)
    {
        var parent = Directory.CreateTempSubdirectory("tumbleforth-replaced-").FullName;
        var folder = Path.Combine(parent, "data");
        var file = Path.Combine(folder, SqliteSettingsStore.FileName);
        // The wording of the case chooses the branch, so a reworded case must keep "second copy"
        // to stay on the lock file path.
        var byCopy = how.Contains("second copy", StringComparison.Ordinal);
        SqliteSettingsStore? second = null;
        try
        {
            // Disposed before use, so its file is closed when it is moved over the game's. The
            // record's first number is the balance: the 9 here is the 9 coins expected at the end.
            using (var other = new SqliteSettingsStore(Path.Combine(parent, "other")))
            {
                other.SetString(SaveKeys.Save, "9=0=0=1,DELIVERY=0,");
                other.SetString(SaveKeys.Products, "0,");
            }
            double coins;
            byte[]? put = null;
            using (var g = new Game(folder))
            {
                g.StartNewGame();
                g.Host.RunUntil(() => g.GM.coins > 0, 120, "a first delivery");
                g.SM.FlushNow();
                if (byCopy)
                {
                    // With the lock file gone, a second store can open the folder the game is
                    // still using. Its flush puts its record in the file before the game writes
                    // again.
                    File.Delete(Path.Combine(folder, DataFolderLock.FileName));
                    second = new SqliteSettingsStore(folder);
                    second.SetString(SaveKeys.Save, "9=0=0=1,DELIVERY=0,");
                    second.Flush();
                }
                else
                {
                    File.Move(Path.Combine(parent, "other", SqliteSettingsStore.FileName), file, overwrite: true);
                    // Keeps the exact bytes, so the later comparison shows that neither the save
                    // nor the quit wrote into the file put there. It stays null for the second
                    // copy, where only the final balance is checked.
                    put = File.ReadAllBytes(file);
                }
                g.GM.coins += 5000;
                g.SM.Save();
                g.SM.FlushNow();
                g.Host.Step(2);
                Assert.Contains(byCopy ? BackupSchedule.TakenTip : BackupSchedule.ReplacedTip, g.TipsOnScreen());
                // Exactly one backup may carry this reason, and it must hold the balance with the
                // 5000 added after the takeover.
                var kept = Assert.Single(StoreBackups.List(folder), b => b.Reason == "replaced");
                Assert.Equal(g.GM.coins, SaveRecord.Parse(StoreBackups.Read(kept.Path)[SaveKeys.Save].Text!).Balance);
                // An import now would land beside the save, not in it: refused in words until the next start.
                var import = SaveTransfer.Import(g.Host.World, SaveTransfer.Export(g.Host.World));
                Assert.False(import.Ok);
                Assert.Contains("replaced while the game ran", import.Message);
                // One more coin makes the quit's backup differ from the earlier one, so the check
                // below cannot pass on an old balance.
                g.GM.coins += 1;
                coins = g.GM.coins;
                g.Host.Quit();
            }
            if (put != null) Assert.Equal(put, File.ReadAllBytes(file));
            // The quit's backup holds the game up to its end.
            var last = StoreBackups.List(folder).First(b => b.Reason == "quit");
            Assert.Equal(coins, SaveRecord.Parse(StoreBackups.Read(last.Path)[SaveKeys.Save].Text!).Balance);
            // The second store must let go of the folder before a new Game opens it. Setting it to
            // null keeps the finally block from disposing it again.
            second?.Dispose();
            second = null;
            using var again = new Game(folder);
            Assert.Equal(9, again.GM.coins);
        }
        finally
        {
            second?.Dispose();
            Directory.Delete(parent, recursive: true);
        }
    }

    [Fact]
    public void When_saving_works_again_after_a_failure_the_player_is_told_so_once()
    {
        var folder = Directory.CreateTempSubdirectory("tumbleforth-busy-").FullName;
        try
        {
            using var g = new Game(folder);
            g.StartNewGame();
            g.Host.RunUntil(() => g.GM.coins > 0, 120, "a first delivery");
            g.SM.FlushNow();
            // Another program holds the save's write lock: flushes fail until it lets go.
            using (var other = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, SqliteSettingsStore.FileName), Pooling = false }.ToString()))
            {
                other.Open();
                using var hold = other.CreateCommand();
                // BEGIN IMMEDIATE takes SQLite's write lock at once without changing anything, so
                // the game's flush fails while the file stays intact. The later ROLLBACK releases
                // it.
                hold.CommandText = "BEGIN IMMEDIATE";
                hold.ExecuteNonQuery();
                g.GM.coins += 1000;
                g.SM.Save();
                g.SM.FlushNow();
                Assert.NotNull(g.Store.LastFlushError);
                g.Host.Step();
                Assert.Contains(SaveFailureTips.Tip, g.TipsOnScreen());
                Assert.DoesNotContain(SaveFailureTips.SavedAgainTip, g.TipsOnScreen());
                hold.CommandText = "ROLLBACK";
                hold.ExecuteNonQuery();
            }
            g.SM.FlushNow();
            Assert.Null(g.Store.LastFlushError);
            g.Host.Step();
            // Single with a condition demands exactly one such tip. Repeating it after another
            // good save shows that the message was not given twice.
            Assert.Single(g.TipsOnScreen(), t => t == SaveFailureTips.SavedAgainTip);
            // Later saves that work say nothing more.
            g.GM.coins += 1;
            g.SM.Save();
            g.SM.FlushNow();
            g.Host.Step(3);
            Assert.Single(g.TipsOnScreen(), t => t == SaveFailureTips.SavedAgainTip);
        }
        finally
        {
            // Pooled connections can keep the database file open after they are closed, which can
            // block deleting the folder. The game is already disposed here, as it was declared
            // inside the try.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
