/*
 * Checks that the factory survives being saved, quit and loaded again, and that damaged, older or
 * newer stored data still gives a playable game. Most tests fill a KeptStore or play a first
 * fixture, quit it, and open a second fixture on the same store, which is the only thing carried
 * over apart from a shared clock. Quitting saves and frees the first world, so it has to come
 * before the second one is built. The remaining tests look at the number format of the record and
 * at when the store is flushed.
 */
using System.Globalization;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.Progression;

public sealed class SaveLoadTests
{
    /// <summary>
    /// Puts awkward values into a running factory, saves, and compares a second world with what the
    /// first one held. Doubles are compared without a tolerance, so a single lost digit fails the
    /// test.
    /// </summary>
    [Fact]
    public void A_save_reloaded_in_a_fresh_world_gives_the_same_factory()
    {
        var store = new KeptStore();
        var clock = new ManualClock(ProgressionFixture.Start);
        double coins, rate;
        int[] levels;
        string products;
        Tumbleforth.Engine.Graphics.Sprite?[] floorProducts;
        // The block ends before the second fixture opens the store. Quit already disposes the host
        // and the end of the block disposes it again, so disposing twice has to stay harmless.
        using (var f = new ProgressionFixture(store, clock))
        {
            f.StartNewGame();
            f.Host.RunUntil(() => f.GM.coins > 0, 60, "a first delivery");
            // Open floor 1 for coins at level 5, then leave boxes waiting at the bay.
            f.LV.LoadDataLvl(5, 0);
            // The floor costs 45000, so the purchase leaves a balance with a long fraction, which
            // a rounded save would change.
            f.Host.World.Get<Income>().ChangeCoins(45000 + 1234.5678901234567);
            var cover = f.UD.emptyFloors[1].GetComponent<InicCostEmptyFloor>()!;
            f.Host.Step();
            // The cover sits above the screen while the guide locks scrolling: press its button directly.
            var buy = cover.SimpleButton!;
            Assert.True(buy.Interactable);
            buy.RaiseClick();
            Assert.True(f.Choice.IsShown);
            f.Host.Tap(ProgressionFixture.ChoiceCard + "/Done");
            f.Host.RunUntil(() => f.UD.workersMachinery[1].ActiveSelf, 5, "floor 1 to open");
            // Levels are set directly instead of bought, which gives two tracks different values
            // (3 and 7) without touching the balance.
            f.UD.Delivery.currentUpdate = 3;
            f.UD.Track(UpdateData.FloorKey(0)).currentUpdate = 7;
            f.GM.storageBoxesProfits.Clear();
            // The record keeps only the number of boxes and their total: 3 boxes worth 40 + 50 +
            // 60 = 150 come back as three of 50. Unequal values make this averaging visible.
            f.GM.storageBoxesProfits.AddRange([40, 50, 60]);
            f.GM.amountBoxesStore = 3;
            f.GM.offlineEarningsOneSecond = 12.3456789012345678;
            // 0.1 + 0.2 is not the same double as 0.3, so it comes back equal only if all its
            // digits were written.
            f.LV.currentExp = 0.1 + 0.2;
            f.SM.Save();
            // The expected values are read after Save and no step runs before Quit, so the save
            // made on quitting writes the same state.
            coins = f.GM.coins;
            rate = f.GM.offlineEarningsOneSecond;
            levels = f.UD.updates.Values.Select(u => u.currentUpdate).ToArray();
            products = store.GetString(SaveKeys.Products);
            floorProducts = f.UD.workersMachinery.Take(2).Select(m => m.GetComponent<WorkerMachineryBehavior>()!.spriteBox!.Sprite).ToArray();
            Assert.Equal(45000, cover.costFloor);
            f.Quit();
        }

        using var g = new ProgressionFixture(store, clock);
        Assert.Equal(coins, g.GM.coins);
        Assert.Equal(rate, g.GM.offlineEarningsOneSecond);
        Assert.Equal(5, g.LV.currentLvl);
        Assert.Equal(0.1 + 0.2, g.LV.currentExp);
        Assert.Equal(2, g.GM.openFloors);
        Assert.Equal(levels, g.UD.updates.Values.Select(u => u.currentUpdate).ToArray());
        Assert.Equal(products, store.GetString(SaveKeys.Products));
        Assert.Equal(floorProducts, g.UD.workersMachinery.Take(2).Select(m => m.GetComponent<WorkerMachineryBehavior>()!.spriteBox!.Sprite).ToArray());
        Assert.True(g.UD.workersMachinery[1].ActiveSelf);
        Assert.False(g.UD.emptyFloors[1].ActiveSelf);
        Assert.False(g.UD.workersMachinery[2].ActiveSelf);
        Assert.Equal(3, g.GM.amountBoxesStore);
        Assert.Equal([50.0, 50.0, 50.0], g.GM.storageBoxesProfits);
        Assert.False(g.Choice.IsShown);
        Assert.True(g.T.finished || g.T.currentStep >= TutorialStep.AvailableUpgradeFloor);
    }

    /// <summary>
    /// The record uses a comma between entries and an equals sign inside them, so a culture that
    /// writes 12.5 as 12,5 would break the record apart.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Numbers_are_written_with_a_point_and_read_back_exactly_whatever_the_culture(string culture)
    {
        // The culture belongs to the running thread, so it is put back in the finally block, or
        // later tests on that thread would inherit it.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            // These cover the edges of double: a sum with a long fraction, a large exponent, a
            // literal just past the range of exact integers, the largest finite value and the
            // smallest positive one.
            double[] values = [12.5, 0.1 + 0.2, 1.5e20, 9007199254740993.0, 1.7976931348623157e308, 4.9e-324];
            foreach (var v in values)
            {
                var text = SaveRecord.Number(v);
                Assert.DoesNotContain(",", text);
                Assert.DoesNotContain("=", text);
                Assert.Equal(v, SaveRecord.ReadNumber(text));
            }
            // The head is balance, boxes, total value of the boxes and open floors, followed by
            // one name=level entry per track, each closed by a comma.
            var record = SaveRecord.Build(12.5, 3, 150, 2, [("DELIVERY", 4), ("FLOOR0", 7), ("FLOOR1", 0)]);
            Assert.Equal("12.5=3=150=2,DELIVERY=4,FLOOR0=7,FLOOR1=0,", record);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Each field fails on its own: an unreadable balance becomes 0 while the boxes beside it are
    /// kept, NaN and Infinity become 0, and a level of 99999 is cut to 998.
    /// </summary>
    public static TheoryData<string, double, double, int, int> DamagedRecords => new()
    {
        // record, balance, boxes, open floors, DELIVERY level
        { "12.5=3=150=1,DELIVERY=4,FLOOR0=7,", 12.5, 3, 1, 4 },
        { "abc=3=150=1,DELIVERY=x,FLOOR0=7,", 0, 3, 1, 0 },
        { "12.5=3=150=1,OLDTRACK=9,DELIVERY=4,", 12.5, 3, 1, 4 },
        // Opens no floor: kept aside as "Save.damaged" and a new game starts (nothing of it is loaded).
        { "12.5=3", 0, 0, 0, 0 },
        { "NaN=Infinity=1=1,DELIVERY=2", 0, 0, 1, 2 },
        { "12.5=3=150=1,DELIVERY=99999,", 12.5, 3, 1, 998 },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void Bad_stored_data_never_stops_the_game(string record, double balance, double boxes, int open, int delivery)
    {
        var store = new KeptStore();
        store.SetString(SaveKeys.Save, record);
        // One product entry is enough for the single floor these records open; without it that
        // floor would stay closed and the open count would not match.
        store.SetString(SaveKeys.Products, "3,");
        store.SetString(SaveKeys.Exp, "not a number");
        store.SetInt(SaveKeys.TutorialStep, 5);
        using var f = new ProgressionFixture(store);
        f.Host.Step(5);
        Assert.Equal(balance, f.GM.coins);
        Assert.Equal(boxes, f.GM.amountBoxesStore);
        Assert.Equal(open, f.GM.openFloors);
        Assert.Equal(delivery, f.UD.Delivery.currentUpdate);
        // The unreadable experience falls back to 0, and the level, which was never stored here,
        // starts at 1.
        Assert.Equal(0, f.LV.currentExp);
        Assert.Equal(1, f.LV.currentLvl);
        // A track this game does not know is skipped, but its name must show up in the world's
        // log.
        if (record.Contains("OLDTRACK")) Assert.True(f.Host.World.Lines.Contains("OLDTRACK"));
    }

    /// <summary>What a later version may write into the record that this one has no place for.</summary>
    public static TheoryData<string, string, string> LaterRecords => new()
    {
        // record, products, what the next save must still hold
        { "500=0=0=1,DELIVERY=4,FLOOR0=2,NEWTRACK=3,", "1,", ",NEWTRACK=3," },
        { "500=0=0=1,DELIVERY=4,FLOOR0=2,FLOOR20=5,FLOOR21=0,", "1,", ",FLOOR20=5,FLOOR21=0," },
        { "500=0=0=1,DELIVERY=4,FLOOR0=1500,", "1,", ",FLOOR0=1500," },
        { "500=0=0=22,DELIVERY=4,", string.Concat(Enumerable.Range(0, 22).Select(i => (i % 10).ToString(CultureInfo.InvariantCulture) + ",")), "=22," },
    };

    /// <summary>
    /// Loads a record with unknown tracks, too high a level or too many floors, changes the
    /// balance, quits, and looks for the foreign part in the rewritten record.
    /// </summary>
    [Theory]
    [MemberData(nameof(LaterRecords))]
    public void What_a_later_version_wrote_in_the_record_is_kept_when_this_one_saves(string record, string products, string kept)
    {
        var store = new KeptStore();
        store.SetString(SaveKeys.Save, record);
        store.SetString(SaveKeys.Products, products);
        store.SetInt(SaveKeys.Lvl, 5);
        store.SetInt(SaveKeys.TutorialStep, 5);
        using (var f = new ProgressionFixture(store))
        {
            f.Host.Step(5);
            // Moves the balance from 500 to 510. The later check for "510=" proves that the record
            // was really written again, since an untouched record would also still hold the
            // foreign part.
            f.Host.World.Get<Income>().ChangeCoins(10);
            f.Quit();
        }
        var saved = store.GetString(SaveKeys.Save);
        Assert.Contains(kept, saved);
        Assert.StartsWith("510=", saved);
        // Read again by this version: the same factory as before, not a changed one.
        using var g = new ProgressionFixture(store);
        // The world opens at most 20 floors, so the record with 22 gives 20 here although the
        // stored text keeps 22; the other records give 1.
        Assert.Equal(Math.Min(20, SaveRecord.Parse(record).OpenFloors), g.GM.openFloors);
        Assert.Equal(4, g.UD.Delivery.currentUpdate);
    }

    /// <summary>
    /// A stored Infinity would be read back as 0, as the damaged records show, so a sum that
    /// overflows must be held at double.MaxValue before it is written.
    /// </summary>
    [Fact]
    public void A_balance_that_would_pass_the_largest_number_with_an_amount_on_screen_is_saved_as_the_largest_never_as_zero()
    {
        var store = new KeptStore();
        store.SetString(SaveKeys.Save, "1=0=0=1,DELIVERY=0,");
        store.SetString(SaveKeys.Products, "0,");
        store.SetInt(SaveKeys.TutorialStep, 5);
        using (var f = new ProgressionFixture(store))
        {
            f.Host.Step(2);
            f.GM.coins = double.MaxValue;
            f.GM.offlineEarningsOneSecond = 1e308;
            // The time away is set by hand, so the offline amount is worked out without a restart.
            // At 1e308 per second, adding it to a balance of double.MaxValue overflows.
            f.SM.timeDifference = TimeSpan.FromHours(1);
            f.SM.SetupOfflineEarnings();
            // The panel is made active so that its unpaid amount counts as being on screen when
            // Save runs.
            f.GM.panelOfflineEarnings!.SetActive(true);
            f.SM.Save();
            f.Quit();
        }
        using var g = new ProgressionFixture(store);
        Assert.Equal(double.MaxValue, g.GM.coins);
    }

    /// <summary>
    /// The store has products for two floors but no Workers or Walls keys. Loading fills in design
    /// 0 for each open floor.
    /// </summary>
    [Fact]
    public void An_older_save_without_designs_loads_design_0_and_rewrites_both_keys()
    {
        var store = new KeptStore();
        store.SetString(SaveKeys.Save, "100=0=0=2,DELIVERY=0,FLOOR0=1,FLOOR1=0,");
        store.SetString(SaveKeys.Products, "4,9,");
        store.SetInt(SaveKeys.Lvl, 5);
        using var f = new ProgressionFixture(store);
        // The first world is still running and has not quit, so the two lists were written during
        // the start itself.
        Assert.Equal("0,0,", store.GetString(SaveKeys.Workers));
        Assert.Equal("0,0,", store.GetString(SaveKeys.Walls));
        for (var i = 0; i < 2; i++)
        {
            var line = f.UD.workersMachinery[i].GetComponent<WorkerMachineryBehavior>()!;
            Assert.Same(f.UD.workers[0], line.worker!.Sprite);
            Assert.Same(f.UD.walls[0], line.wall!.Sprite);
        }
        Assert.Same(f.UD.products[9], f.UD.workersMachinery[1].GetComponent<WorkerMachineryBehavior>()!.spriteBox!.Sprite);
        Assert.DoesNotContain(f.UD.products[4], f.UD.specialListForChoicesProducts);
    }

    /// <summary>
    /// The record claims three floors while the lists cover one. Floor 0 opens, loading stops at
    /// index 1, and the open count is lowered to 1 to match what is really running.
    /// </summary>
    [Fact]
    public void Floors_after_a_missing_product_entry_stay_closed()
    {
        var store = new KeptStore();
        store.SetString(SaveKeys.Save, "100=0=0=3,DELIVERY=0,");
        store.SetString(SaveKeys.Products, "4,");
        store.SetString(SaveKeys.Workers, "1,");
        store.SetString(SaveKeys.Walls, "2,");
        using var f = new ProgressionFixture(store);
        Assert.Equal(1, f.GM.openFloors);
        Assert.False(f.UD.workersMachinery[1].ActiveSelf);
        // The log line carries the length of the product list and the floor index at which loading
        // stopped.
        Assert.True(f.Host.World.Lines.Contains("break getsavedProducts.Length = 1 i = 1"));
    }

    /// <summary>
    /// Plays up to the third tutorial step, quits there, and checks that the second world takes up
    /// the same step and can still get past it.
    /// </summary>
    [Fact]
    public void A_game_quit_at_step_3_resumes_at_step_3_running_with_scrolling_locked()
    {
        var store = new KeptStore();
        var clock = new ManualClock(ProgressionFixture.Start);
        using (var f = new ProgressionFixture(store, clock))
        {
            f.StartNewGame();
            var hint = f.Host.Find("Canvas/TutorialHints/UpgradeFloorHint");
            // The hint appears only once the floor has earned enough for an upgrade, so the wait
            // allows up to 120 seconds of game time.
            f.Host.RunUntil(() => hint.ActiveSelf, 120, "an affordable upgrade");
            FirstGameJourneyTests.TapFloor(f, 0);
            Assert.Equal(TutorialStep.ButtonUpgradeFloor, f.T.currentStep);
            f.Quit();
        }
        Assert.Equal(3, store.GetInt(SaveKeys.TutorialStep));
        using var g = new ProgressionFixture(store, clock);
        Assert.Equal(TutorialStep.ButtonUpgradeFloor, g.T.currentStep);
        Assert.False(g.T.finished);
        // Resuming in the middle of the tutorial must not leave the game's time stopped, or the
        // factory could not earn.
        Assert.Equal(1f, g.Host.Time.TimeScale);
        Assert.False(g.T.openScroll);
        Assert.False(g.Host.Find("Canvas/ScrollArrows").ActiveSelf);
        // The floor's pointer shows the way back into the panel, and goes once it is open.
        var pointer = g.UD.workersMachinery[0].Find("TutorialArrow")!;
        Assert.True(pointer.ActiveSelf);
        // Closing the panel without buying still moves on.
        FirstGameJourneyTests.TapFloor(g, 0);
        Assert.False(pointer.ActiveSelf);
        Assert.True(g.Host.Find("Canvas/UpgradeFloorPanel/Card/TutorialBuyHint").ActiveInHierarchy);
        g.Host.Tap("Canvas/UpgradeFloorPanel/Card/Close");
        Assert.Equal(TutorialStep.LvlUp, g.T.currentStep);
    }

    /// <summary>
    /// No floor has opened before the first choice, so quitting must leave the record empty; the
    /// next start then shows the welcome step and the choice again.
    /// </summary>
    [Fact]
    public void Quitting_before_the_first_choice_starts_a_new_game_again()
    {
        var store = new KeptStore();
        using (var f = new ProgressionFixture(store)) f.Quit();
        Assert.Equal("", store.GetString(SaveKeys.Save));
        using var g = new ProgressionFixture(store);
        Assert.True(g.Choice.IsShown);
        Assert.Equal(TutorialStep.Welcome, g.T.currentStep);
    }

    /// <summary>
    /// A coin change and quitting both lead to a save in normal play. After DeleteSave neither may
    /// write, or the deleted game would come back at the next start.
    /// </summary>
    [Fact]
    public void After_DeleteSave_nothing_is_saved_and_the_next_start_is_a_new_game()
    {
        var store = new KeptStore();
        using (var f = new ProgressionFixture(store))
        {
            f.StartNewGame();
            f.SM.DeleteSave();
            f.Host.World.Get<Income>().ChangeCoins(500);
            f.Quit();
        }
        Assert.Equal("", store.GetString(SaveKeys.Save));
        Assert.Equal(0, store.GetInt(SaveKeys.TutorialStep));
        using var g = new ProgressionFixture(store);
        Assert.True(g.Choice.IsShown);
    }

    /// <summary>
    /// The counter is read afresh before each trigger, so the coin change, the pause and the loss
    /// of focus each have to cause a flush of their own.
    /// </summary>
    [Fact]
    public void The_store_is_flushed_within_two_seconds_of_a_coin_change_and_on_pause()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        // Lets saves still pending from the start of the game run out, so they are less likely to
        // be taken for the one under test.
        f.Host.Step(200);
        var before = f.Store.Flushes;
        f.Host.World.Get<Income>().ChangeCoins(10);
        // Slightly more than the two-second limit, so a save that falls right on it still counts.
        f.Host.RunFor(2.1);
        Assert.True(f.Store.Flushes > before, "a save after a coin change reaches the disk within two seconds");
        before = f.Store.Flushes;
        f.Host.Pause();
        Assert.True(f.Store.Flushes > before);
        before = f.Store.Flushes;
        f.Host.World.Focus(false);
        Assert.True(f.Store.Flushes > before);
    }
}
