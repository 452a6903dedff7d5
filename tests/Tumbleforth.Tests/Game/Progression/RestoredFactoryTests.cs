/*
 * Starts the real game on hand-written settings and checks the world that comes up. TwoFloorGame
 * builds the stored keys, each test changes the ones it cares about, and the ProgressionFixture
 * constructor then does the loading and the first steps. Since nothing is played before the
 * asserts, a failure points at the loading and not at the saving.
 */
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.Progression;

/// <summary>What a stored game brings back at the next start, read from the stored keys alone.</summary>
public sealed class RestoredFactoryTests
{
    /// <summary>
    /// The lists hold one entry per open floor in floor order, each closed by a comma, so floor 0
    /// has product 4, worker 2 and wall 3, and floor 1 has product 9, worker 1 and wall 0.
    /// </summary>
    private static KeptStore TwoFloorGame()
    {
        var store = new KeptStore();
        // The fourth number of the head, 2, is the count of open floors; the named levels follow
        // it.
        store.SetString(SaveKeys.Save, "1234567=0=0=2,DELIVERY=0,FLOOR0=3,FLOOR1=0,");
        store.SetString(SaveKeys.OfflineEarningsOneSecond, "25");
        store.SetString(SaveKeys.Products, "4,9,");
        store.SetString(SaveKeys.Workers, "2,1,");
        store.SetString(SaveKeys.Walls, "3,0,");
        store.SetInt(SaveKeys.Lvl, 5);
        store.SetInt(SaveKeys.TutorialStep, 5);
        return store;
    }

    [Fact]
    public void Each_open_floor_gets_back_the_worker_and_wall_stored_for_it()
    {
        using var f = new ProgressionFixture(TwoFloorGame());
        (int Worker, int Wall)[] stored = [(2, 3), (1, 0)];
        for (var i = 0; i < stored.Length; i++)
        {
            var line = f.UD.workersMachinery[i].GetComponent<WorkerMachineryBehavior>()!;
            Assert.Same(f.UD.workers[stored[i].Worker], line.worker!.Sprite);
            Assert.Same(f.UD.walls[stored[i].Wall], line.wall!.Sprite);
        }
    }

    [Fact]
    public void The_next_floors_offers_are_drawn_from_every_product_no_open_floor_makes()
    {
        using var f = new ProgressionFixture(TwoFloorGame());
        // Products 4 and 9 belong to the open floors. The comparison is by sequence, so the offers
        // must also keep the catalogue's order.
        var expected = f.UD.products.Where((_, i) => i is not 4 and not 9).ToArray();
        Assert.Equal(expected, f.UD.specialListForChoicesProducts);
        Assert.Equal(expected, f.UD.localProducts);
    }

    // Stored level, the level label after the start, whether the bar is shown full.
    public static TheoryData<int, string, bool> StoredLevels => new()
    {
        { 999, "LEVEL 999", false },
        { 1000, "MAXLEVEL 1000", true },
        { 1200, "MAXLEVEL 1200", true },
    };

    [Theory]
    [MemberData(nameof(StoredLevels))]
    public void A_game_stored_at_the_top_level_starts_again_at_MAXLEVEL_with_the_bar_full_and_the_button_off(int level, string label, bool full)
    {
        var store = TwoFloorGame();
        store.SetInt(SaveKeys.Lvl, level);
        store.SetString(SaveKeys.Exp, "5");
        using var f = new ProgressionFixture(store);
        f.Host.Step(2);
        Assert.Equal(label, f.Host.ReadLabel("Canvas/LevelBar/Level"));
        Assert.Equal(level, f.LV.currentLvl);
        Assert.False(f.LV.LevelUpClickable);
        // Below level 1000 the stored 5 experience fills less than half the bar; from 1000 on it
        // is full whatever was stored.
        if (full) Assert.Equal(1, f.LV.barExp!.FillAmount);
        else Assert.True(f.LV.barExp!.FillAmount < 0.5f);
    }

    [Fact]
    public void Only_the_floors_the_record_counts_open_again_even_when_more_products_are_listed()
    {
        // A product list one entry ahead of the record: the game was killed after the choice was
        // stored and before the record counted the floor.
        var store = TwoFloorGame();
        // The count drops to 1 while the product list keeps its two entries, so the count has to
        // win.
        store.SetString(SaveKeys.Save, "1234567=0=0=1,DELIVERY=0,FLOOR0=3,FLOOR1=0,");
        using var f = new ProgressionFixture(store);
        Assert.Equal(1, f.GM.openFloors);
        Assert.True(f.UD.workersMachinery[0].ActiveSelf);
        Assert.False(f.UD.workersMachinery[1].ActiveSelf);
        Assert.True(f.UD.emptyFloors[1].ActiveSelf);
    }
}
