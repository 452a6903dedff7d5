/*
 * Drives the delivery loop and the panels that pay coins, each test on a factory scene of its own.
 * A test either steps the host until a condition holds or calls the component directly, then
 * compares the fields of GameManager and the labels on screen. Wherever the balance is compared,
 * the production lines are stopped first, so that new boxes do not blur the sum. The truck cycle
 * runs from timer to drive to unloading, which pays the stock and sets the rate, and back to a
 * parked truck with the timer running.
 */
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game;

public class DeliveryTests
{
    private const string Road = "Canvas/Factory/Viewport/Content/Road";

    /// <summary>
    /// Switches off the machinery component on each floor that has one. Boxes already on their way
    /// still land afterwards, so a test that needs a settled stock must also wait on BoxesInFlight.
    /// </summary>
    private static void StopProduction(FactoryFixture f)
    {
        foreach (var n in f.UD.workersMachinery)
        {
            if (n.GetComponent<WorkerMachineryBehavior>() is { } line) line.Enabled = false;
        }
    }

    private static bool BoxesInFlight(FactoryFixture f) =>
        f.Host.World.Roots[0].GetComponentsInChildren<BoxBehavior>().Count > 0;

    private static CarBehavior Truck(FactoryFixture f) => f.Host.Find<CarBehavior>(Road + "/DELIVERY");

    [Fact]
    public void The_truck_takes_the_whole_stock_and_pays_its_value()
    {
        using var f = new FactoryFixture();
        f.Host.RunUntil(() => f.GM.amountBoxesStore >= 3, 60, "three boxes at the bay");
        StopProduction(f);
        f.Host.RunUntil(() => !BoxesInFlight(f), 60, "the boxes in flight to land");
        // Let the truck finish any trip it is on, then wait for the next one.
        f.Host.RunUntil(() => !Truck(f).Travelling && f.GM.amountBoxesStore > 0, 30, "the truck parked with stock waiting");
        // Read only now, with the truck parked and nothing in flight: a box landing or a trip
        // ending between these reads and the unloading would make the expected sum wrong.
        var stock = f.GM.storageBoxesProfits.Sum();
        var count = f.GM.amountBoxesStore;
        var coins = f.GM.coins;
        Assert.True(count > 0);

        f.Host.RunUntil(() => f.GM.amountBoxesStore == 0, 20, "the truck to unload");
        Assert.Equal(coins + stock, f.GM.coins);
        Assert.Empty(f.GM.storageBoxesProfits);
        // The rate is the load spread over the five seconds of a timer round, so a stock of 350
        // gives 70 a second.
        Assert.Equal(stock / 5.0, f.GM.offlineEarningsOneSecond, 9);
        Assert.Equal(NumberSystem.Output(f.GM.coins), f.Host.ReadLabel("Canvas/TopBar/Coins"));
        Assert.Equal(NumberSystem.Output(f.GM.offlineEarningsOneSecond), f.Host.ReadLabel("Canvas/TopBar/Rate"));
        var income = f.Host.Find(Road + "/IncomeLabel");
        Assert.Equal("+" + NumberSystem.Output(stock), income.Find("Text")!.GetComponent<Label>()!.Text);
        Assert.False(income.Find("Triple")!.ActiveSelf);

        // The truck drives off, comes back to where it stood and the timer runs again.
        f.Host.RunUntil(() => !Truck(f).Travelling, 10, "the truck to park again");
        // Compared exactly, so a truck that drifts a little on each round trip fails here.
        Assert.Equal(128f, Truck(f).Node.LocalPosition.X);
        Assert.True(f.Host.Find<CarArrivalTime>("Canvas/Factory/Viewport/Content/TruckTimer/Time").Enabled);
        f.Host.RunUntil(() => !income.ActiveSelf, 5, "the income label to fade away");
        Assert.True(income.Find("Text")!.GetComponent<Label>()!.Alpha < 0.5f);
    }

    [Theory]
    [InlineData(1f, 1f, 1.0, 1.0)]
    [InlineData(2f, 1f, 2.0, 1.0)]
    [InlineData(1f, 3f, 1.0, 3.0)]
    public void Boosters_change_the_rate_and_the_payout(float speedBoost, float profitBoost, double rateFactor, double payFactor)
    {
        // The stock is worth 350 in each case. Unboosted it sets a rate of 350 / 5 = 70 and pays
        // 350; speed 2 doubles the rate to 140 and still pays 350; profit 3 pays 1050 and leaves
        // the rate at 70.
        using var f = new FactoryFixture();
        StopProduction(f);
        f.GM.speedBoost = speedBoost;
        f.GM.profitBoost = profitBoost;
        // The list of values and the box count are separate fields, so a stock set by hand has to
        // fill both alike.
        f.GM.storageBoxesProfits.AddRange([100, 250]);
        f.GM.amountBoxesStore = 2;
        var coins = f.GM.coins;
        // Called directly, with no frame stepped before the checks, so neither the timer nor the
        // drive has a part in the result.
        Truck(f).Unload();
        Assert.Equal(350 / 5.0 * rateFactor, f.GM.offlineEarningsOneSecond, 9);
        Assert.Equal(coins + 350 * payFactor, f.GM.coins);
        Assert.Equal(profitBoost == 3f, f.Host.Find(Road + "/IncomeLabel/Triple").ActiveSelf);
    }

    [Fact]
    public void An_empty_bay_pays_nothing_and_sets_the_rate_to_zero()
    {
        using var f = new FactoryFixture();
        StopProduction(f);
        // A rate other than zero beforehand proves that unloading an empty bay writes the zero,
        // and does not just leave the old rate alone.
        f.GM.offlineEarningsOneSecond = 99;
        var coins = f.GM.coins;
        Truck(f).Unload();
        Assert.Equal(coins, f.GM.coins);
        Assert.Equal(0, f.GM.offlineEarningsOneSecond);
        Assert.Equal("+0", f.Host.ReadLabel(Road + "/IncomeLabel/Text"));
    }

    [Fact]
    public void At_time_scale_zero_nothing_moves()
    {
        using var f = new FactoryFixture();
        // A hundred frames, about 1.7 s, bring the timer into the middle of a round before time
        // stops.
        f.Host.Step(100);
        f.Host.Time.TimeScale = 0;
        var timer = f.Host.Find<CarArrivalTime>("Canvas/Factory/Viewport/Content/TruckTimer/Time");
        var before = timer.time;
        var boxes = f.GM.amountBoxesStore;
        // Twenty seconds span four timer rounds, and production is left running, so a countdown or
        // a box that ignored the time scale would show.
        f.Host.RunFor(20);
        Assert.Equal(before, timer.time);
        Assert.Equal(boxes, f.GM.amountBoxesStore);
    }

    // Seconds left before a frame, seconds left for the next round after it (interval 5 s).
    [Theory]
    [InlineData(0.01, 5 + 0.01 - 1.0 / 60)]  // the frame's overshoot counts toward the next round
    [InlineData(-100.0, 5.0)]                // a gap longer than a round sends one truck, not a backlog
    public void The_truck_timer_sends_the_truck_once_and_starts_the_next_round(double before, double after)
    {
        using var f = new FactoryFixture();
        StopProduction(f);
        var timer = f.Host.Find<CarArrivalTime>("Canvas/Factory/Viewport/Content/TruckTimer/Time");
        var car = f.Host.Find("Canvas").GetComponentsInChildren<CarBehavior>(includeInactive: true).First();
        Assert.True(timer.Enabled);
        Assert.False(car.Travelling);
        // One frame takes 0.01 to about -0.0067, and adding 5 gives 4.9933. From -100 the sum
        // would still be below zero, so the round starts at a full 5 instead.
        timer.time = before;
        f.Host.Step();
        Assert.Equal(after, timer.time, 5);
        // The timer rests while the truck is on the road; it is enabled again once the truck has
        // parked.
        Assert.False(timer.Enabled);
        Assert.True(car.Travelling);
    }

    [Fact]
    public void The_timer_label_shows_one_decimal_ties_to_even()
    {
        using var f = new FactoryFixture();
        var timer = f.Host.Find<CarArrivalTime>("Canvas/Factory/Viewport/Content/TruckTimer/Time");
        // The extra frame is used up by the step below, which leaves the timer at about 2.25, the
        // tie between 2.2 and 2.3.
        timer.time = 2.25 + f.Host.FrameSeconds;
        f.Host.Step();
        // Worked out from the timer's actual value, because subtracting a frame may miss 2.25 by a
        // rounding error and so break the tie.
        Assert.Equal(Math.Round(timer.time, 1, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Host.ReadLabel("Canvas/Factory/Viewport/Content/TruckTimer/Time"));
        timer.time = 2.25;
        timer.Enabled = false;
        Assert.Equal("2.2", ShownText.PlainText(Math.Round(2.25, 1, MidpointRounding.ToEven)));
    }

    [Fact]
    public void The_reward_panel_pays_on_collect_with_a_count_up()
    {
        using var f = new FactoryFixture();
        StopProduction(f);
        var reward = f.GM.rewardPanel!;
        // Zero and negative amounts leave the panel shut, so there is nothing to collect.
        reward.OpenRewardPanel(0);
        Assert.False(reward.IsShown);
        reward.OpenRewardPanel(-5);
        Assert.False(reward.IsShown);

        var coins = f.GM.coins;
        reward.OpenRewardPanel(1500);
        Assert.True(reward.IsShown);
        Assert.Equal("1.5K", f.Host.ReadLabel("Canvas/RewardPanel/Background/Card/Amount"));
        f.Host.Tap("Canvas/RewardPanel/Background/Card/Collect");
        // The collect button goes away at once, so the reward cannot be collected twice.
        Assert.False(reward.buttonClosePanelReward!.Node.ActiveSelf);
        // The tap only starts the payment: the coins follow within three seconds, and the panel
        // closes after them. The exact match would never come true if other income landed
        // meanwhile.
        f.Host.RunUntil(() => f.GM.coins == coins + 1500, 3, "the reward to be paid");
        f.Host.RunUntil(() => !reward.IsShown, 3, "the panel to close after the count-up");
        Assert.Equal(NumberSystem.Output(coins + 1500), f.Host.ReadLabel("Canvas/TopBar/Coins"));
        // Reset for the next reward.
        Assert.Equal(MoveToCoinsTopPanel.Backdrop, reward.panelReward!.Color);
        Assert.True(reward.buttonClosePanelReward!.Interactable);
        Assert.True(reward.buttonClosePanelReward.Node.ActiveSelf);
    }

    [Fact]
    public void The_coin_reaching_the_top_bar_twice_pays_the_reward_once()
    {
        using var f = new FactoryFixture();
        StopProduction(f);
        var reward = f.GM.rewardPanel!;
        var coins = f.GM.coins;
        reward.OpenRewardPanel(1500);
        reward.CallAnimationClose();
        // Two direct calls stand for a coin that arrives twice; only the first may pay.
        reward.ArrivalEndPoint();
        reward.ArrivalEndPoint();
        Assert.Equal(coins + 1500, f.GM.coins);
        // Lets the closing animation play out, so a further payment from it would show in the
        // balance.
        f.Host.RunFor(2);
        Assert.Equal(coins + 1500, f.GM.coins);
        Assert.Equal(NumberSystem.Output(coins + 1500), f.Host.ReadLabel("Canvas/TopBar/Coins"));
    }

    [Fact]
    public void Closing_the_window_on_the_reward_panel_pays_the_reward_into_the_balance()
    {
        using var f = new FactoryFixture();
        StopProduction(f);
        var reward = f.GM.rewardPanel!;
        var coins = f.GM.coins;
        reward.OpenRewardPanel(1500);
        // Nothing was collected, so quitting itself has to pay. Owed must then be zero, or the
        // same reward would count as both paid and outstanding.
        f.Host.Quit();
        Assert.Equal(coins + 1500, f.GM.coins);
        Assert.Equal(0, reward.Owed);
    }

    [Theory]
    [InlineData(99, 99, false)]
    [InlineData(100, 0, true)]
    [InlineData(250, 150, true)]
    public void Gems_buy_the_coins_on_show(int gems, int gemsAfter, bool paid)
    {
        using var f = new FactoryFixture();
        StopProduction(f);
        // The price is 100 gems: 99 is one short and changes nothing, 100 is just enough and
        // leaves 0, and 250 leaves 150.
        f.Host.Settings.SetInt("GemCount", gems);
        f.GM.offlineEarningsOneSecond = 1234;
        var exchange = f.Host.Find<PanelChange>("Canvas/GemExchangePanel");
        // Has to follow the new rate, since the offer is taken from it: 1234 a second puts 1234
        // coins on show.
        exchange.RefreshCoin();
        var coins = f.GM.coins;
        Assert.Equal(paid, exchange.ChangeCoin());
        Assert.Equal(gemsAfter, f.Host.Settings.GetInt("GemCount"));
        Assert.Equal(paid ? coins + 1234 : coins, f.GM.coins);
    }
}
