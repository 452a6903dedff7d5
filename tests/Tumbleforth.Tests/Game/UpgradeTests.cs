/*
 * Drives the upgrade panels, the floor buy buttons and the scrolling factory view through taps on
 * a FactoryFixture. A typical test sets a track's level index and the coin balance, taps the truck
 * or a floor to open its panel, and taps a multiplier button. It then reads the offered
 * multiplier, the total cost and the labels, and may tap Buy to check the charge. Button "0" asks
 * for as many levels as the balance covers.
 */
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game;

/// <summary>
/// A track's currentUpdate is a zero-based index and the panel shows it plus one, so index 0 reads
/// as level 1. Index 998 is the last and reads as MAX. The price at an index pays for the step to
/// the next one, so a purchase from index a up to index b costs the prices a to b - 1.
/// </summary>
public class UpgradeTests
{
    private const string Truck = "Canvas/Factory/Viewport/Content/Road/DELIVERY";
    private const string DeliveryCard = "Canvas/UpgradeDeliveryPanel/Card";
    private const string FloorCard = "Canvas/UpgradeFloorPanel/Card";
    private const string Floor0 = "Canvas/Factory/Viewport/Content/Building/Floors/Floor0/FLOOR0";

    private static UIUpdateBehavior DeliveryPanel(FactoryFixture f) => f.Host.Find<UIUpdateBehavior>("Canvas/UpgradeDeliveryPanel");
    private static UIUpdateBehavior FloorPanel(FactoryFixture f) => f.Host.Find<UIUpdateBehavior>("Canvas/UpgradeFloorPanel");

    /// <summary>
    /// Adds the prices in rising index order with both ends included. The results are compared with
    /// panel costs as exact doubles, so the order of adding matters. The first price is taken
    /// before the loop and is returned even when toInclusive lies below from.
    /// </summary>
    private static double Sum(double[] prices, int from, int toInclusive)
    {
        double s = prices[from];
        for (var i = from + 1; i <= toInclusive; i++) s += prices[i];
        return s;
    }

    /// <summary>
    /// Builds a factory whose worker lines and truck timer are switched off, so that coins do not
    /// arrive on their own while the host steps. The exact balance checks rely on this.
    /// </summary>
    private static FactoryFixture Quiet()
    {
        var f = new FactoryFixture();
        foreach (var n in f.UD.workersMachinery)
        {
            // Entries without a worker line component are passed over.
            if (n.GetComponent<WorkerMachineryBehavior>() is { } line) line.Enabled = false;
        }
        f.Host.Find<CarArrivalTime>("Canvas/Factory/Viewport/Content/TruckTimer/Time").Enabled = false;
        return f;
    }

    [Fact]
    public void Ten_delivery_levels_from_level_one_cost_16500_and_show_level_eleven()
    {
        using var f = Quiet();
        f.Host.Tap(Truck);
        var panel = DeliveryPanel(f);
        Assert.True(panel.IsShown);
        Assert.Equal("DELIVERY", f.Host.ReadLabel(DeliveryCard + "/Title"));
        f.Host.Tap(DeliveryCard + "/10");
        f.Host.Step();
        Assert.Equal(10, panel.multiplier);
        // Levels 1 to 10 cost 300, 600 and so on up to 3000, which is 300 x 55 = 16500.
        Assert.Equal(16500, panel.currentCostUpdate);
        Assert.Equal(NumberSystem.Output(16500), f.Host.ReadLabel(DeliveryCard + "/Buy/Cost"));
        Assert.Equal("1", f.Host.ReadLabel(DeliveryCard + "/Level"));
        // Each second saved counts twice: the truck gains 0.16 % a level, so level 11 shows 101.6 (102).
        Assert.Equal("102", f.Host.ReadLabel(DeliveryCard + "/Row0/Next"));
        Assert.Equal("100", f.Host.ReadLabel(DeliveryCard + "/Row0/Now"));
        Assert.Contains("X10Choosed", ((RecordingAnalytics)f.Host.Services.Analytics).Events);
        Assert.Same(Tumbleforth.Content.Factory.FactoryArt.TruckBody, panel.productImage!.Sprite);
    }

    [Theory]
    [InlineData("DELIVERY", new[] { "ARRIVAL SPEED " })]
    [InlineData("FLOOR0", new[] { "PRODUCTION SPEED ", "PRODUCT PRICE " })]
    public void Each_value_row_carries_its_caption(string key, string[] captions)
    {
        using var f = Quiet();
        if (key == "DELIVERY") f.Host.Tap(Truck);
        else f.TapFloor(0);
        var card = key == "DELIVERY" ? DeliveryCard : FloorCard;
        for (var k = 0; k < captions.Length; k++) Assert.Equal(captions[k], f.Host.ReadLabel(card + "/Row" + k + "/Caption"));
    }

    // Track, level index, speed shown now and after ten more levels: 100 % at level 1, and each
    // second saved counts twice (truck 0.004 s a level: +0.16 %; floor 0.0005 s: +1/15 %), shown
    // as whole numbers from 10 up.
    [Theory]
    [InlineData("DELIVERY", 0, "100", "102")]     // 101.6
    [InlineData("DELIVERY", 500, "180", "182")]   // 181.6
    [InlineData("FLOOR0", 150, "110", "111")]     // 110.67
    [InlineData("FLOOR0", 988, "166", "167")]     // 165.87, 166.53 at the last level
    public void The_speed_row_shows_the_percentage_of_the_first_level_speed(string key, int index, string now, string next)
    {
        using var f = Quiet();
        // The index is set before the panel opens, so the panel shows it from the start. At truck
        // index 500 the interval is 3 s instead of 5 s: 40 % saved, counted twice, gives 180.
        f.UD.Track(key).currentUpdate = index;
        if (key == "DELIVERY") f.Host.Tap(Truck);
        else f.TapFloor(0);
        var card = key == "DELIVERY" ? DeliveryCard : FloorCard;
        // From floor index 988 ten levels lead exactly to 998, so the full ten are still on offer
        // there and the row shows a number.
        f.Host.Tap(card + "/10");
        f.Host.Step();
        Assert.Equal(now, f.Host.ReadLabel(card + "/Row0/Now"));
        Assert.Equal(next, f.Host.ReadLabel(card + "/Row0/Next"));
    }

    [Theory]
    [InlineData("1", null)]
    [InlineData("0", null)]
    [InlineData("10", "X10Choosed")]
    [InlineData("100", "X100Choosed")]
    public void Choosing_ten_or_a_hundred_is_reported(string button, string? expected)
    {
        using var f = Quiet();
        f.Host.Tap(Truck);
        var events = ((RecordingAnalytics)f.Host.Services.Analytics).Events;
        // Events recorded while the panel opened are dropped, so what remains comes from the
        // button alone.
        events.Clear();
        f.Host.Tap(DeliveryCard + "/" + button);
        // For the other buttons an event with any name starting with X fails the test, not just
        // the two known ones.
        if (expected == null) Assert.DoesNotContain(events, e => e.StartsWith('X'));
        else Assert.Contains(expected, events);
    }

    [Fact]
    public void A_hundred_near_the_top_buys_only_up_to_the_last_level()
    {
        using var f = Quiet();
        f.UD.Delivery.currentUpdate = 950;
        f.Host.Tap(Truck);
        f.Host.Tap(DeliveryCard + "/100");
        var panel = DeliveryPanel(f);
        // 998 - 950 leaves 48 levels to buy, paid with the prices at indices 950 to 997.
        Assert.Equal(48, panel.multiplier);
        Assert.Equal(Sum(f.UD.Delivery.allCostUpdates, 950, 997), panel.currentCostUpdate);
    }

    [Theory]
    [InlineData(0, 1)]      // below the next price: one level, not affordable
    [InlineData(1, 1)]      // exactly one
    [InlineData(3, 3)]      // exactly three: three
    [InlineData(-3, 2)]     // a little less than three: two
    public void As_many_as_affordable_offers_the_longest_run_the_balance_covers(int levelsPaid, int offered)
    {
        using var f = Quiet();
        var prices = f.Floor(0).allCostUpdates;
        // Starting at index 4 shows that the run is counted from the current level; a sum that
        // began at index 0 would give other numbers.
        f.Floor(0).currentUpdate = 4;
        // -3 is a marker for half a coin less than three levels cost. The last arm sums exactly
        // levelsPaid prices, so 3 takes indices 4, 5 and 6.
        var balance = levelsPaid switch
        {
            0 => prices[4] - 1,
            -3 => Sum(prices, 4, 6) - 0.5,
            _ => Sum(prices, 4, 4 + levelsPaid - 1),
        };
        f.SetCoins(balance);
        f.TapFloor(0);
        f.Host.Tap(FloorCard + "/0");
        var panel = FloorPanel(f);
        // With too few coins for even one level the panel still offers one, so that a price can be
        // shown, but its button is disabled and carries the grey picture.
        Assert.Equal(offered, panel.multiplier);
        Assert.Equal(Sum(prices, 4, 4 + offered - 1), panel.currentCostUpdate);
        Assert.Equal(levelsPaid != 0, panel.updateButton!.Interactable);
        Assert.Same(levelsPaid != 0 ? panel.bigLightPhoto : panel.bigGrayPhoto, panel.updateButton.GetComponent<Picture>()!.Sprite);
    }

    // Level index, levels "as many as affordable" offers with a balance that covers everything.
    [Theory]
    [InlineData(990, 8)]
    [InlineData(996, 2)]
    [InlineData(997, 1)]
    [InlineData(998, 0)]
    public void As_many_as_affordable_near_the_top_stops_at_the_last_level(int index, int offered)
    {
        using var f = Quiet();
        var prices = f.Floor(0).allCostUpdates;
        f.Floor(0).currentUpdate = index;
        // The balance lies far above the prices in this table, so it is the end of the table that
        // limits the offer.
        f.SetCoins(1e300);
        f.TapFloor(0);
        f.Host.Tap(FloorCard + "/0");
        var panel = FloorPanel(f);
        Assert.Equal(offered, panel.multiplier);
        // The price of the last level index is never part of a purchase: nothing follows it.
        var price = offered == 0 ? prices[998] : Sum(prices, index, 997);
        Assert.Equal(price, panel.currentCostUpdate);
        f.Host.Tap(FloorCard + "/Buy");
        // Every row ends on 998: 990 + 8, 996 + 2 and 997 + 1, while a track already there stays
        // put.
        Assert.Equal(998, f.Floor(0).currentUpdate);
        Assert.Equal(offered == 0 ? 1e300 : 1e300 - price, f.GM.coins);
        Assert.Equal("MAX", f.Host.ReadLabel(FloorCard + "/Level"));
    }

    // Levels the balance covers when MAX is chosen, then after more coins came in with the panel open.
    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 7)]
    [InlineData(5, 2)]  // coins spent elsewhere: the offer shrinks too
    [InlineData(1, 1)]  // the same run: nothing to redo
    public void With_MAX_chosen_the_offer_follows_the_balance_while_the_panel_is_open(int first, int then)
    {
        using var f = Quiet();
        var prices = f.Floor(0).allCostUpdates;
        // The balance is the exact price of the first levels, with nothing left over for one more.
        f.SetCoins(Sum(prices, 0, first - 1));
        f.TapFloor(0);
        f.Host.Tap(FloorCard + "/0");
        var panel = FloorPanel(f);
        Assert.Equal(first, panel.multiplier);

        // ChangeCoins takes a difference, so the present balance is subtracted to land on the
        // target. In the row 5, 2 the difference is negative.
        f.Host.World.Get<Income>().ChangeCoins(Sum(prices, 0, then - 1) - f.GM.coins);
        f.Host.Step(2);

        Assert.Equal(then, panel.multiplier);
        Assert.Equal(NumberSystem.Output(Sum(prices, 0, then - 1)), f.Host.ReadLabel(FloorCard + "/Buy/Cost"));
        // The first argument of GetData picks the value row and the second looks that many levels
        // ahead of the current one, so this is the price value after the whole offer is bought.
        Assert.Equal(NumberSystem.Output(f.Floor(0).GetData(1, then)), f.Host.ReadLabel(FloorCard + "/Row1/Next"));
        f.Host.Tap(FloorCard + "/Buy");
        Assert.Equal(then, f.Floor(0).currentUpdate);
        // The offer used up the balance exactly, which also shows that the charge followed the new
        // offer and not the one made at opening.
        Assert.Equal(0, f.GM.coins);
    }

    [Fact]
    public void With_MAX_chosen_a_purchase_counts_its_values_up_and_the_offer_follows_the_coins_after()
    {
        using var f = Quiet();
        var prices = f.Floor(0).allCostUpdates;
        f.SetCoins(Sum(prices, 0, 1)); // two levels
        f.TapFloor(0);
        f.Host.Tap(FloorCard + "/0");
        var panel = FloorPanel(f);
        f.Host.Tap(FloorCard + "/Buy");
        Assert.Equal(2, f.Floor(0).currentUpdate);
        // Coins arrive while the purchase counts its values up (about a second).
        f.Host.World.Get<Income>().ChangeCoins(Sum(prices, 2, 4));
        // Runs past the count-up of about a second, so the labels have settled before they are
        // read.
        f.Host.RunFor(1.5);
        // The count-up ended on the values of the level bought, and the next coin change brings the offer up to date.
        Assert.Equal(NumberSystem.Output(f.Floor(0).GetData(1, 0)), f.Host.ReadLabel(FloorCard + "/Row1/Now"));
        // A change of zero leaves the balance alone but still counts as a coin change, and that is
        // what makes the panel work out its offer again.
        f.Host.World.Get<Income>().ChangeCoins(0.0);
        f.Host.Step(2);
        // The first purchase emptied the balance, and the coins added since pay for indices 2, 3
        // and 4, so three levels are on offer.
        Assert.Equal(3, panel.multiplier);
        Assert.Equal(NumberSystem.Output(f.Floor(0).GetData(1, 3)), f.Host.ReadLabel(FloorCard + "/Row1/Next"));
    }

    [Fact]
    public void A_track_at_its_last_level_shows_max_and_cannot_be_bought()
    {
        using var f = Quiet();
        f.Floor(0).currentUpdate = 998;
        f.SetCoins(1e300);
        // The glow stays off however large the balance is, because no level is left to buy.
        Assert.False(f.UD.GlowWorkers[0].Node.GetChild(0).GetComponent<Picture>()!.Enabled);
        f.TapFloor(0);
        f.Host.Step(2);
        Assert.Equal("MAX", f.Host.ReadLabel(FloorCard + "/Buy/Cost"));
        Assert.Equal("MAX", f.Host.ReadLabel(FloorCard + "/Level"));
        Assert.Equal("MAX", f.Host.ReadLabel(FloorCard + "/Row0/Next"));
        Assert.Equal("MAX", f.Host.ReadLabel(FloorCard + "/Row1/Next"));
        Assert.False(FloorPanel(f).updateButton!.Interactable);
        // Tapping the disabled button must neither charge coins nor push the index past the end of
        // the table.
        f.Host.Tap(FloorCard + "/Buy");
        Assert.Equal(998, f.Floor(0).currentUpdate);
        Assert.Equal(1e300, f.GM.coins);
    }

    [Fact]
    public void Buying_a_floor_level_charges_the_price_and_shows_the_new_values()
    {
        using var f = Quiet();
        f.SetCoins(1000);
        f.TapFloor(0);
        Assert.Equal("FLOOR1", f.Host.ReadLabel(FloorCard + "/Title"));
        f.Host.Tap(FloorCard + "/1");
        f.Host.Tap(FloorCard + "/Buy");
        Assert.Equal(1, f.Floor(0).currentUpdate);
        // The first level costs 50, so 1000 becomes 950.
        Assert.Equal(950, f.GM.coins);
        // The floor's own sign changes at the moment of purchase, before any frame has run, while
        // the panel's row takes time to count up. 56 is the box price at index 1, 50 x 1.12.
        Assert.Equal("LEVEL 2", f.Host.ReadLabel(Floor0 + "/Level"));
        Assert.Equal(NumberSystem.Output(56), f.Host.ReadLabel(Floor0 + "/Price"));
        Assert.Contains("FloorUpgraded1", ((RecordingAnalytics)f.Host.Services.Analytics).Events);
        // The values count up to the new level over about a second.
        f.Host.RunFor(1.5);
        Assert.Equal(NumberSystem.Output(56), f.Host.ReadLabel(FloorCard + "/Row1/Now"));
        Assert.Equal("2", f.Host.ReadLabel(FloorCard + "/Level"));
    }

    [Fact]
    public void The_selected_multiplier_stays_between_openings_and_across_floors()
    {
        using var f = Quiet();
        f.TapFloor(0);
        f.Host.Tap(FloorCard + "/100");
        f.Host.Tap(FloorCard + "/Close");
        // The panel takes a moment to close, so it is given half a second before being checked as
        // hidden.
        f.Host.RunFor(0.5);
        Assert.False(FloorPanel(f).IsShown);
        f.TapFloor(0);
        // No multiplier button was tapped after the second opening, so the 100 was remembered from
        // the first. Its cost covers indices 0 to 99.
        Assert.Equal(100, FloorPanel(f).multiplier);
        Assert.Equal(Sum(f.Floor(0).allCostUpdates, 0, 99), FloorPanel(f).currentCostUpdate);
    }

    [Fact]
    public void Opening_stops_the_glow_pulse_and_closing_starts_it_again()
    {
        using var f = Quiet();
        // 60 coins cover the first floor level at 50, which is what switches the glow and its
        // pulse on.
        f.SetCoins(60);
        var glow = f.UD.GlowWorkers[0].Node.GetChild(0);
        var pulse = glow.GetComponent<Tumbleforth.Engine.Motion.Animator>()!;
        Assert.True(pulse.Enabled);
        f.TapFloor(0);
        Assert.False(pulse.Enabled);
        // Only the pulsing stops while the panel is open; the glow picture itself stays visible.
        Assert.True(glow.GetComponent<Picture>()!.Enabled);
        f.Host.Tap(FloorCard + "/Close");
        // The pulse starts again with the tap on Close and does not wait for the panel to finish
        // closing.
        Assert.True(pulse.Enabled);
        f.Host.RunUntil(() => !FloorPanel(f).IsShown, 1, "the panel to close");
    }

    [Fact]
    public void Affordability_markers_follow_the_balance()
    {
        using var f = Quiet();
        var floorGlow = f.UD.GlowWorkers[0].Node.GetChild(0).GetComponent<Picture>()!;
        var truckGlow = f.UD.GlowClock!.Node.GetChild(0).GetComponent<Picture>()!;
        // The first floor level costs 50 and the first delivery level 300. The balances sit just
        // below and exactly on the floor price, then exactly on the delivery price, so a balance
        // equal to the price must count as enough.
        f.SetCoins(49);
        Assert.False(floorGlow.Enabled);
        Assert.False(truckGlow.Enabled);
        f.SetCoins(50);
        Assert.True(floorGlow.Enabled);
        Assert.False(truckGlow.Enabled);
        f.SetCoins(300);
        Assert.True(truckGlow.Enabled);
        // A falling balance has to switch both markers off again, not only a rising one switch
        // them on.
        f.SetCoins(10);
        Assert.False(floorGlow.Enabled);
        Assert.False(truckGlow.Enabled);
    }
}

/// <summary>
/// Checks the two buttons that buy a floor, one for the coin price and one for the lower
/// reward-route price. The player level decides whether a floor is evaluated at all, and the
/// balance decides only after that.
/// </summary>
public class FloorBuyButtonTests
{
    /// <summary>
    /// Supplies a level that stays put: experience is ignored, so nothing earned during the test
    /// can unlock a further floor.
    /// </summary>
    private sealed class FixedLevel(int level) : IPlayerLevel
    {
        public int Lvl => level;
        public void IncreaseExpLvl(double experience) { }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(5, true)]
    [InlineData(9, true)]
    public void Only_floors_the_level_allows_are_evaluated(int level, bool floorOneEvaluated)
    {
        using var f = new FactoryFixture();
        // Registered before the coins are set, because the coin change is what makes the buttons
        // be evaluated against this level.
        f.Host.World.Register<IPlayerLevel>(new FixedLevel(level));
        var floor1 = f.UD.byFloors[0];
        var floor2 = f.UD.byFloors[1];
        floor2.Interactable = true; // a state the check must leave alone below level 10
        // A billion coins cover both prices of the first floor, so a button that stays disabled at
        // level 1 is held back by the level alone.
        f.SetCoins(1e9);
        Assert.Equal(floorOneEvaluated, floor1.Interactable);
        Assert.Equal(floorOneEvaluated, f.UD.byAdsFloors[0].Interactable);
        Assert.True(floor2.Interactable);
        if (floorOneEvaluated)
        {
            f.SetCoins(20000); // covers the reward-route price (15000), not the coin price (45000)
            Assert.False(floor1.Interactable);
            Assert.True(f.UD.byAdsFloors[0].Interactable);
            Assert.True(f.UD.byAdsFloors[0].Node.GetChild(1).ActiveSelf);
        }
    }
}

/// <summary>
/// Checks the scrolling factory view: a drag must not count as a tap, and the opening position must
/// show the places where play begins.
/// </summary>
public class FactoryViewTests
{
    [Fact]
    public void Dragging_over_a_floor_scrolls_the_factory_without_opening_its_panel()
    {
        using var f = new FactoryFixture();
        var scroll = f.Host.Find<ScrollView>("Canvas/Factory");
        var before = scroll.Offset;
        // The drag starts on the part of the first floor that lies under the pointer for a tap, so
        // the view has to tell the two gestures apart.
        var at = Tumbleforth.Engine.Hosting.HeadlessHost.CentreOf(f.UD.workersMachinery[0].GetChild(1));
        f.Host.Drag(at, at + new System.Numerics.Vector2(0, -200), steps: 8);
        // The extra frames give a panel wrongly opened by the release time to appear before it is
        // checked.
        f.Host.Step(5);
        Assert.NotEqual(before, scroll.Offset);
        Assert.False(f.Host.Find<UIUpdateBehavior>("Canvas/UpgradeFloorPanel").IsShown);
    }

    [Fact]
    public void The_view_opens_on_the_bay_truck_and_first_floor()
    {
        using var f = new FactoryFixture();
        var viewport = f.Host.Find("Canvas/Factory/Viewport");
        foreach (var path in new[] { "Road/DELIVERY", "Bay", "Building/Floors/Floor0/FLOOR0/Level" })
        {
            var node = f.Host.Find("Canvas/Factory/Viewport/Content/" + path);
            // Only the centre of each node is tested, so a node partly cut off by the viewport's
            // edge still passes.
            Assert.True(viewport.ContainsWorldPoint(Tumbleforth.Engine.Hosting.HeadlessHost.CentreOf(node)), path + " is off screen");
        }
    }
}
