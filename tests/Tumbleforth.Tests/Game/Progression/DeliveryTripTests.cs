/*
 * Follows a truck from its stand to the bay and back, and checks that a changed balance reaches an
 * upgrade panel that is already open. Each test starts a new game, marks the tutorial finished and
 * stops the floors, so that new boxes do not disturb a load or balance set by hand. A load is
 * written to both storageBoxesProfits and amountBoxesStore. Setting the CarArrivalTime almost to
 * zero then sends the truck; that timer is disabled during the trip and enabled again when the
 * truck is back.
 */
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.Progression;

/// <summary>The truck's trip as the player watches it, and what a delivery changes on an open upgrade panel.</summary>
public sealed class DeliveryTripTests
{
    private const string TruckTimer = "Canvas/Factory/Viewport/Content/TruckTimer/Time";

    private static void StopFloors(HeadlessHost host)
    {
        foreach (var n in host.World.Get<UpdateData>().workersMachinery)
        {
            if (n.GetComponent<WorkerMachineryBehavior>() is { } line) line.Enabled = false;
        }
    }

    // Whether the truck booster runs: the truck drives at its speed times the boost both ways and
    // waits half a second at the bay.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trip_drives_to_the_bay_unloads_waits_half_a_second_and_drives_off_at_the_boosted_speed(bool boosted)
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        StopFloors(f.Host);
        var timer = f.Host.Find<CarArrivalTime>(TruckTimer);
        var car = timer.carBehavior!;
        // The stand position read below is only right once the truck has arrived there, which the
        // enabled timer shows.
        f.Host.RunUntil(() => timer.Enabled, 20, "the truck to be back at its stand");
        f.Host.Step(3);
        if (boosted) f.Host.Find<Tumbleforth.Game.Timer>(Tumbleforth.Content.Progression.ProgressionScene.BoostersPath + "/BoosterTruckSpeed").OnClick_Activate();
        f.Host.Step();
        var speed = car.carSpeedMove * (boosted ? 2 : 1);
        var stand = car.Node.LocalPosition;
        var bay = car.pointLeft!.LocalPosition.X;
        var exit = car.pointRight!.LocalPosition.X;
        f.GM.storageBoxesProfits.Clear();
        f.GM.storageBoxesProfits.Add(100);
        f.GM.amountBoxesStore = 1;

        // Less than one frame of 1/60 s, so the very next step sends the truck, boosted or not.
        timer.time = 0.0001;
        f.Host.Step();
        Assert.False(timer.Enabled);
        var frames = 0;
        // The frame limit turns a truck that never unloads into a failed assertion instead of an
        // endless loop.
        while (f.GM.amountBoxesStore > 0 && frames < 2000) { f.Host.Step(); frames++; }
        // Distance over speed gives seconds, times 60 gives frames: 300 units at 150 per second
        // take 120 frames, or 60 with the boost.
        var toBay = Math.Abs(bay - stand.X) / speed * 60;
        Assert.InRange(frames, toBay - 2, toBay + 2);
        Assert.Equal(bay, car.Node.LocalPosition.X, 3);

        frames = 0;
        while (!timer.Enabled && frames < 4000) { f.Host.Step(); frames++; }
        // The 30 frames are the half second at the bay, which the boost does not shorten; only the
        // drive to the exit gets faster.
        var rest = 30 + Math.Abs(exit - bay) / speed * 60;
        Assert.InRange(frames, rest - 3, rest + 3);
        // Back at its stand, and the timer counts a full interval again.
        Assert.Equal(stand, car.Node.LocalPosition);
        Assert.InRange(timer.time, 4.5, 5.0);
    }

    [Fact]
    public void A_delivery_recounts_how_many_levels_the_open_panel_offers_for_the_balance()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        StopFloors(f.Host);
        var prices = f.UD.Track("FLOOR0").allCostUpdates;
        // ChangeCoins takes a difference, so subtracting the current coins leaves a balance of
        // exactly the first price.
        f.Host.World.Get<Income>().ChangeCoins(prices[0] - f.GM.coins);
        f.Host.TapAt(HeadlessHost.CentreOf(f.UD.workersMachinery[0].GetChild(1)));
        f.Host.Tap("Canvas/UpgradeFloorPanel/Card/0");
        var panel = f.Host.Find<UIUpdateBehavior>("Canvas/UpgradeFloorPanel");
        Assert.Equal(1, panel.multiplier);

        // A truck pays exactly the next two levels: the panel now offers three, without a tap.
        f.GM.storageBoxesProfits.Clear();
        // Nothing has been bought yet, so the first price is still in the balance and this load
        // brings it to exactly the sum of three levels.
        f.GM.storageBoxesProfits.Add(prices[1] + prices[2]);
        f.GM.amountBoxesStore = 1;
        f.Host.Find<CarArrivalTime>(TruckTimer).time = 0.0001;
        f.Host.RunUntil(() => f.GM.amountBoxesStore == 0 && f.GM.storageBoxesProfits.Count == 0, 20, "the truck to unload");
        Assert.Equal(3, panel.multiplier);
        Assert.Equal(prices[0] + prices[1] + prices[2], panel.currentCostUpdate);
    }

    [Fact]
    public void Any_coin_change_lights_the_buy_button_of_the_open_panel_once_the_price_is_covered()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        StopFloors(f.Host);
        // Keeps the truck from paying during the test, so the balance moves only through the
        // ChangeCoins calls below.
        f.Host.Find<CarArrivalTime>(TruckTimer).Enabled = false;
        var income = f.Host.World.Get<Income>();
        income.ChangeCoins(49 - f.GM.coins);
        f.Host.TapAt(HeadlessHost.CentreOf(f.UD.workersMachinery[0].GetChild(1)));
        f.Host.Tap("Canvas/UpgradeFloorPanel/Card/1");
        var panel = f.Host.Find<UIUpdateBehavior>("Canvas/UpgradeFloorPanel");
        Assert.False(panel.updateButton!.Interactable);
        income.ChangeCoins(1);
        Assert.True(panel.updateButton.Interactable);
        // The balance goes 49, 50, 49.5, and the button is lit only at 50. It must therefore also
        // go dark again when coins are lost.
        income.ChangeCoins(-0.5);
        Assert.False(panel.updateButton.Interactable);
    }
}
