/*
 * Checks the counters the game keeps in the stored settings: deliveries, coins, purchases, gems,
 * time played and away, and the founding moment. Quiet brings up a factory that makes no boxes by
 * itself, Deliver hands the truck a known stock, and Stat reads the result from the store, so the
 * asserts see what would survive a restart. Other tests tap through the real panels, change the
 * stored keys under a running game, or open the statistics page and read its labels.
 */
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.Progression;

/// <summary>The factory's statistics, counted as the headless game runs and kept in the stored settings.</summary>
public sealed class StatisticsTests
{
    private const string Timer = "Canvas/Factory/Viewport/Content/TruckTimer/Time";
    private const string Page = "Canvas/Statistics/Panel";
    private const string Rows = Page + "/Card/Rows";

    /// <summary>
    /// Ends the tutorial and switches off every production line, so boxes reach the bay only
    /// through Deliver and the sums can be foretold. Pass newGame as false for a store that already
    /// holds a game, because the welcome card and first choice that StartNewGame taps are not shown
    /// then.
    /// </summary>
    private static ProgressionFixture Quiet(KeptStore? store = null, Tumbleforth.Engine.Platform.ManualClock? clock = null, bool newGame = true)
    {
        var f = new ProgressionFixture(store, clock);
        if (newGame) f.StartNewGame();
        f.T.MarkFinished();
        foreach (var n in f.UD.workersMachinery)
        {
            if (n.GetComponent<WorkerMachineryBehavior>() is { } line) line.Enabled = false;
        }
        return f;
    }

    /// <summary>
    /// Reads the stored text with the game's own number reader, so a count kept only in memory
    /// would not pass.
    /// </summary>
    private static double Stat(ProgressionFixture f, string key) => SaveRecordNumber(f.Store.GetString(key));

    private static double SaveRecordNumber(string text) => SaveRecord.ReadNumber(text);

    /// <summary>Puts boxes in the bay by hand and waits for the truck to take them.</summary>
    private static void Deliver(ProgressionFixture f, params double[] boxes)
    {
        // The box count is overwritten with the number just added, so the bay must be empty on
        // entry; waiting until the stock is gone leaves it so for the next call.
        foreach (var b in boxes) f.GM.storageBoxesProfits.Add(b);
        f.GM.amountBoxesStore = boxes.Length;
        f.Host.RunUntil(() => f.GM.storageBoxesProfits.Count == 0, 30, "the truck to take the stock");
    }

    /// <summary>
    /// Ships 150 coins and then 50. The sums add up to 200, while the best rate stays at 150
    /// divided by the truck's interval because the second load is worth less.
    /// </summary>
    [Fact]
    public void Deliveries_count_their_boxes_coins_and_the_best_rate_and_an_empty_truck_counts_nothing()
    {
        using var f = Quiet();
        var start = f.GM.coins;
        // The delivery track's value at level 0 serves as the seconds between two trucks, which is
        // what the best rate is divided by.
        var interval = f.UD.Delivery.GetData(0, 0);

        Deliver(f, 50, 50, 50);
        Assert.Equal(3, Stat(f, StatisticsKeys.BoxesShipped));
        Assert.Equal(1, Stat(f, StatisticsKeys.Deliveries));
        Assert.Equal(150, Stat(f, StatisticsKeys.CoinsEarned));
        Assert.Equal(150 / interval, Stat(f, StatisticsKeys.BestCoinsPerSecond), 6);
        Assert.Equal(start + 150, f.GM.coins);

        // A smaller stock later: the best rate stays, the sums grow.
        Deliver(f, 50);
        Assert.Equal(4, Stat(f, StatisticsKeys.BoxesShipped));
        Assert.Equal(2, Stat(f, StatisticsKeys.Deliveries));
        Assert.Equal(200, Stat(f, StatisticsKeys.CoinsEarned));
        Assert.Equal(150 / interval, Stat(f, StatisticsKeys.BestCoinsPerSecond), 6);

        // Two more truck rounds with an empty bay.
        f.Host.RunFor(3 * interval + 1);
        Assert.Equal(2, Stat(f, StatisticsKeys.Deliveries));
        Assert.Equal(4, Stat(f, StatisticsKeys.BoxesShipped));
    }

    /// <summary>
    /// Buys ten levels and then one. The counter must show 11 levels and not 2 purchases, and the
    /// coins spent must leave the earned total as it was.
    /// </summary>
    [Fact]
    public void Spending_is_not_earning_and_every_upgrade_level_bought_counts()
    {
        using var f = Quiet();
        var income = f.Host.World.Get<Income>();
        income.ChangeCoins(100000);
        // Read before anything is bought, as the figure that must still stand after the balance
        // has dropped.
        var earned = Stat(f, StatisticsKeys.CoinsEarned);
        Assert.Equal(100000, earned);
        f.Host.Tap("Canvas/Factory/Viewport/Content/Road/DELIVERY");
        f.Host.Tap("Canvas/UpgradeDeliveryPanel/Card/10");
        f.Host.Tap("Canvas/UpgradeDeliveryPanel/Card/Buy");
        f.Host.Tap("Canvas/UpgradeDeliveryPanel/Card/1");
        f.Host.Tap("Canvas/UpgradeDeliveryPanel/Card/Buy");
        Assert.Equal(11, f.UD.Delivery.currentUpdate);
        Assert.Equal(11, Stat(f, StatisticsKeys.UpgradesBought));
        Assert.True(f.GM.coins < 100000);
        Assert.Equal(earned, Stat(f, StatisticsKeys.CoinsEarned));
    }

    /// <summary>
    /// Walks through a level-up, its bonus, a floor purchase and a gem exchange in one game, so
    /// later expectations build on earlier ones, such as the 5 gems from the level-up.
    /// </summary>
    [Fact]
    public void A_level_up_its_bonus_a_bought_floor_and_gems_are_counted()
    {
        using var f = Quiet();
        f.LV.IncreaseExpLvl(5000);
        // The button becomes usable only when the bar has filled, which takes game time after the
        // experience is added.
        f.Host.RunUntil(() => f.LV.LevelUpClickable, 10, "the bar to fill");
        f.Host.Tap(ProgressionFixture.LevelUp);
        Assert.Equal(1, Stat(f, StatisticsKeys.LevelUps));
        Assert.Equal(5, Stat(f, StatisticsKeys.GemsEarned)); // the level-up's own gems
        var coins = f.GM.coins;
        var earned = Stat(f, StatisticsKeys.CoinsEarned);
        f.Host.Tap(ProgressionFixture.BonusPanel + "/Card/Free");
        f.Host.Tap("Canvas/RewardPanel/Background/Card/Collect");
        f.Host.RunUntil(() => f.GM.coins > coins, 10, "the level bonus to be paid");
        // The size of the bonus is not written into the test; the earned total must grow by
        // exactly what the balance gained.
        Assert.Equal(earned + (f.GM.coins - coins), Stat(f, StatisticsKeys.CoinsEarned));

        // The first floor came with the first choice; floor 1 is bought.
        Assert.Equal(0, Stat(f, StatisticsKeys.FloorsBought));
        f.LV.LoadDataLvl(5, 0);
        // Enough for the floor's price of 45000.
        f.Host.World.Get<Income>().ChangeCoins(50000);
        var cover = f.UD.emptyFloors[1].GetComponent<InicCostEmptyFloor>()!;
        // Calls the cover's purchase directly instead of tapping it on screen; the product choice
        // that follows has to be confirmed before the floor opens.
        cover.ByFloor(cover.SimpleButton!);
        f.Host.Tap(ProgressionFixture.ChoiceCard + "/Done");
        f.Host.RunUntil(() => f.UD.workersMachinery[1].ActiveSelf, 5, "floor 1 to open");
        Assert.Equal(1, Stat(f, StatisticsKeys.FloorsBought));

        GameHooks.Gems.AddGems(150);
        var exchange = f.Host.Find<PanelChange>("Canvas/GemExchangePanel");
        exchange.currentCoinPerSec = 40; // an exchange needs an income to pay
        Assert.True(exchange.ChangeCoin());
        // The exchange uses up gems, but that shows only in GemsSpent; the earned total stays at 5
        // + 150.
        Assert.Equal(5 + 150, Stat(f, StatisticsKeys.GemsEarned));
        Assert.Equal(PanelChange.Price, Stat(f, StatisticsKeys.GemsSpent));
    }

    /// <summary>
    /// Runs two worlds on one store and one clock. Time away is the clock's advance between
    /// quitting and starting or between pause and resume, while time played grows with the steps of
    /// the host.
    /// </summary>
    [Fact]
    public void Time_played_and_away_are_kept_across_a_restart_and_offline_earnings_count_as_earned()
    {
        var store = new KeptStore();
        var clock = new Tumbleforth.Engine.Platform.ManualClock(ProgressionFixture.Start);
        DateTime? founded;
        using (var f = Quiet(store, clock))
        {
            f.Host.RunFor(30);
            // Gives the stored game an income per second, so the two hours away earn something and
            // the offline panel has a reason to open.
            f.GM.offlineEarningsOneSecond = 10;
            founded = f.Host.World.Get<Statistics>().Founded;
            Assert.Equal(ProgressionFixture.Start, founded);
            f.Quit();
        }
        var played = SaveRecord.ReadNumber(store.GetString(StatisticsKeys.SecondsPlayed));
        // The upper bound leaves room for the short start of the game before the 30 seconds begin.
        Assert.InRange(played, 30, 31);

        // Advanced after the quit and before the next start, so the whole 7200 seconds count as
        // away.
        clock.Advance(TimeSpan.FromHours(2));
        using var g = Quiet(store, clock, newGame: false);
        Assert.Equal(7200, Stat(g, StatisticsKeys.SecondsAway), 3);
        var panel = g.Host.Find<UIGetBonusCoins>(ProgressionFixture.OfflinePanel);
        Assert.True(panel.Node.ActiveSelf);
        var earned = Stat(g, StatisticsKeys.CoinsEarned);
        g.Host.Tap(ProgressionFixture.OfflinePanel + "/Card/Free");
        g.Host.Tap("Canvas/RewardPanel/Background/Card/Collect");
        g.Host.RunUntil(() => Stat(g, StatisticsKeys.CoinsEarned) > earned, 10, "the offline earnings to be paid");
        // The amount is earned only once it is collected, and then exactly as the panel stated it.
        Assert.Equal(earned + panel.freeCoins, Stat(g, StatisticsKeys.CoinsEarned));

        // Minimised for ten minutes: away again, and the game did not play meanwhile.
        g.Host.Pause();
        clock.Advance(TimeSpan.FromMinutes(10));
        g.Host.Resume();
        Assert.Equal(7200 + 600, Stat(g, StatisticsKeys.SecondsAway), 3);
        // An unfocused window keeps playing: it is not away.
        g.Host.World.Focus(false);
        clock.Advance(TimeSpan.FromMinutes(5));
        g.Host.World.Focus(true);
        Assert.Equal(7200 + 600, Stat(g, StatisticsKeys.SecondsAway), 3);
        Assert.Equal(founded, g.Host.World.Get<Statistics>().Founded);
    }

    /// <summary>
    /// The running game has already counted one delivery when the stored values change. Reaching 41
    /// and 902 shows that each count is added to what the store holds; a total kept in memory would
    /// give 2 and 3.
    /// </summary>
    [Fact]
    public void Counts_follow_a_store_replaced_underneath_and_a_deleted_save_takes_them_along()
    {
        using var f = Quiet();
        Deliver(f, 50);
        // What a restore or an import does: the stored keys change while the game runs.
        f.Store.SetString(StatisticsKeys.Deliveries, "40");
        f.Store.SetString(StatisticsKeys.BoxesShipped, "900");
        Deliver(f, 50, 50);
        Assert.Equal(41, Stat(f, StatisticsKeys.Deliveries));
        Assert.Equal(902, Stat(f, StatisticsKeys.BoxesShipped));

        f.SM.DeleteSave();
        foreach (var key in StatisticsKeys.All) Assert.Equal("", f.Store.GetString(key));
        // Nothing more is stored in this run, statistics included.
        Deliver(f, 50);
        f.Host.World.Get<Income>().ChangeCoins(500);
        f.Host.RunFor(2);
        // A delivery and a coin change would normally be counted, so keys that stay empty show
        // that DeleteSave also stops the statistics.
        foreach (var key in StatisticsKeys.All) Assert.Equal("", f.Store.GetString(key));
    }

    [Fact]
    public void The_page_opens_from_the_settings_over_them_shows_the_counts_and_back_returns_to_the_settings()
    {
        using var f = Quiet();
        Deliver(f, 50, 50, 50);
        // A little over a minute, so the time played is shown in minutes and seconds; only its
        // start is compared because the start of the game adds to it.
        f.Host.RunFor(65);
        var settings = f.Host.World.Get<Tumbleforth.Game.Settings.Settings>();
        f.Host.Tap("Canvas/TopBar/SettingsButton");
        Assert.True(settings.IsOpen);
        f.Host.Tap("Canvas/Settings/Panel/Card/StatisticsButton");
        Assert.True(f.Host.Find(Page).ActiveInHierarchy);
        Assert.Equal("150", f.Host.ReadLabel(Rows + "/CoinsEarned/Value"));
        Assert.Equal("3", f.Host.ReadLabel(Rows + "/BoxesShipped/Value"));
        Assert.Equal("1", f.Host.ReadLabel(Rows + "/Deliveries/Value"));
        Assert.Equal("2026-03-01 12:00", f.Host.ReadLabel(Rows + "/Founded/Value"));
        Assert.StartsWith("1m ", f.Host.ReadLabel(Rows + "/TimePlayed/Value"));

        // Back closes the top page only, which leaves the settings beneath it open.
        f.Host.Back();
        Assert.False(f.Host.Find(Page).ActiveInHierarchy);
        Assert.True(settings.IsOpen);
    }

    /// <summary>
    /// Text, NaN, a negative number, one too large for a double and one with a decimal comma all
    /// count as 0, so two boxes of 50 give 2 boxes, 1 delivery and 100 coins.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("NaN")]
    [InlineData("-5")]
    [InlineData("1e400")]
    [InlineData("12,5")]
    public void A_damaged_stored_count_reads_as_0_and_counting_starts_again_from_there(string stored)
    {
        using var f = Quiet();
        foreach (var key in StatisticsKeys.All) f.Store.SetString(key, stored);
        Deliver(f, 50, 50);
        Assert.Equal(2, Stat(f, StatisticsKeys.BoxesShipped));
        Assert.Equal(1, Stat(f, StatisticsKeys.Deliveries));
        Assert.Equal(100, Stat(f, StatisticsKeys.CoinsEarned));
        // The founding moment could not be read: the next save sets it anew.
        Assert.Equal(ProgressionFixture.Start, f.Host.World.Get<Statistics>().Founded);
        f.Host.World.Get<Tumbleforth.Game.Settings.Settings>().Open();
        f.Host.Step();
        f.Host.Tap("Canvas/Settings/Panel/Card/StatisticsButton");
        // Counters the delivery did not touch must also show 0 on the page instead of the damaged
        // text.
        Assert.Equal("0", f.Host.ReadLabel(Rows + "/LevelUps/Value"));
        Assert.Equal("0s", f.Host.ReadLabel(Rows + "/TimeAway/Value"));
    }

    /// <summary>
    /// Fractions are cut and not rounded, so 59.9 gives 59s, and the smaller unit is padded to two
    /// digits. Three days and five hours, 277200 seconds, give 3d 05h; negative values and NaN show
    /// as 0s.
    /// </summary>
    public static TheoryData<double, string> Durations => new()
    {
        { 0, "0s" },
        { -5, "0s" },
        { 59.9, "59s" },
        { 60, "1m 00s" },
        { 3599, "59m 59s" },
        { 3600, "1h 00m" },
        { 86399, "23h 59m" },
        { 86400 * 3 + 3600 * 5, "3d 05h" },
        { double.NaN, "0s" },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void Durations_show_their_two_largest_units(double seconds, string text) =>
        Assert.Equal(text, StatisticsText.Duration(seconds));
}
