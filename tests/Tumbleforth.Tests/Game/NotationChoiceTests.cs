/*
 * Checks that a notation picked on the settings page reaches amounts already on screen, is stored,
 * and is read back at the next start. Tapping the button moves from suffixes to scientific to
 * engineering and round again. The tests read the labels straight after the tap without stepping
 * the scene themselves, so a label that waited for its own next update would fail. The storage
 * tests have the name in the store before a scene is built.
 */
using Tumbleforth.Engine.Storage;
using Tumbleforth.Game;
using Tumbleforth.Tests.Game.Progression;

namespace Tumbleforth.Tests.Game;

/// <summary>The notation chosen on the settings page, through the whole game headless.</summary>
public class NotationChoiceTests
{
    private const string Notation = "Canvas/Settings/Panel/Card/NotationRow/Notation";
    private const string Coins = "Canvas/TopBar/Coins";
    private const string Rate = "Canvas/TopBar/Rate";
    private const string Floor1Price = "Canvas/Factory/Viewport/Content/Building/Floors/Floor1/Cover/BuyCoins/Price";
    private const string Floor1AdsPrice = "Canvas/Factory/Viewport/Content/Building/Floors/Floor1/Cover/BuyAds/Price";
    private const string FloorCard = "Canvas/UpgradeFloorPanel/Card";

    private static void OpenSettings(GameScene scene)
    {
        scene.Host.World.Get<Tumbleforth.Game.Settings.Settings>().Open();
        scene.Host.Step();
    }

    [Fact]
    public void Each_press_moves_to_the_next_notation_and_every_amount_on_screen_follows_at_once()
    {
        using var scene = new GameScene();
        scene.StopProduction();
        // ChangeCoins adds to the balance, so subtracting the present coins lands on 12345678.
        scene.Host.World.Get<Income>().ChangeCoins(12345678 - scene.GM.coins);
        // An upgrade panel left open under the settings shows a price as well.
        scene.Host.World.Get<UIUpdateBehavior>().nameUpdate = "FLOOR0";
        var panel = scene.Host.Find<UIUpdateBehavior>("Canvas/UpgradeFloorPanel");
        panel.OpenUpdate();
        panel.Node.SetActive(true);
        scene.Host.Step(2);
        // The cost is read from the panel, then formatted in the notation of each step to give the
        // expected text.
        var cost = panel.currentCostUpdate;
        Assert.Equal("12M", scene.Host.ReadLabel(Coins));
        Assert.Equal("45K", scene.Host.ReadLabel(Floor1Price));
        OpenSettings(scene);
        Assert.Equal("Suffixes", scene.Host.ReadLabel(Notation + "/Caption"));
        (string Caption, Tumbleforth.Game.Notation Notation, string Coins, string Floor)[] steps =
        [
            ("Scientific", Tumbleforth.Game.Notation.Scientific, "1.23e7", "4.50e4"),
            ("Engineering", Tumbleforth.Game.Notation.Engineering, "12.3e6", "45.0e3"),
            ("Suffixes", Tumbleforth.Game.Notation.Suffixes, "12M", "45K"),
        ];
        // Three taps go once round the cycle, and the last row proves the wrap. 12345678 reads
        // 1.23e7, then 12.3e6, because engineering keeps the exponent a multiple of three.
        foreach (var step in steps)
        {
            scene.Host.Tap(Notation);
            Assert.Equal(step.Caption, scene.Host.ReadLabel(Notation + "/Caption"));
            Assert.Equal(step.Coins, scene.Host.ReadLabel(Coins));
            Assert.Equal(step.Floor, scene.Host.ReadLabel(Floor1Price));
            Assert.Equal(NumberSystem.Output(cost, step.Notation), scene.Host.ReadLabel(FloorCard + "/Buy/Cost"));
            Assert.Equal(step.Caption.ToLowerInvariant(), scene.Host.Settings.GetString(NumberNotation.Key));
        }
    }

    [Fact]
    public void The_coins_per_second_label_follows_at_once_without_waiting_for_a_delivery()
    {
        using var scene = new GameScene();
        scene.StopProduction();
        // The rate is set by hand and OutputProcessing writes it to the label. With production
        // stopped, the later texts have to come from the notation change.
        scene.GM.offlineEarningsOneSecond = 12345;
        scene.Host.World.Get<Income>().OutputProcessing();
        Assert.Equal("12K", scene.Host.ReadLabel(Rate));
        OpenSettings(scene);
        scene.Host.Tap(Notation);
        Assert.Equal("1.23e4", scene.Host.ReadLabel(Rate));
        scene.Host.Tap(Notation);
        Assert.Equal("12.3e3", scene.Host.ReadLabel(Rate));
    }

    [Fact]
    public void Both_prices_on_a_floor_cover_follow_at_once()
    {
        using var scene = new GameScene();
        scene.StopProduction();
        Assert.Equal("45K", scene.Host.ReadLabel(Floor1Price));
        Assert.Equal("15K", scene.Host.ReadLabel(Floor1AdsPrice));
        OpenSettings(scene);
        scene.Host.Tap(Notation);
        Assert.Equal("4.50e4", scene.Host.ReadLabel(Floor1Price));
        Assert.Equal("1.50e4", scene.Host.ReadLabel(Floor1AdsPrice));
    }

    [Fact]
    public void The_developer_panel_s_captions_and_an_income_label_in_flight_follow_at_once()
    {
        using var scene = new GameScene();
        var host = scene.Host;
        scene.StopProduction();
        host.Find("Canvas/TestPanel").SetActive(true);
        host.Step();
        Assert.Equal("+50K", host.ReadLabel("Canvas/TestPanel/Coins0/Caption"));
        // The suffix aa means 10^15, so 50aa is 5e16 and must read 5.00e16 below.
        Assert.Equal("+50aa", host.ReadLabel("Canvas/TestPanel/Coins4/Caption"));

        // A delivery worth 1.5K: its "+" label rises over the truck for a while.
        var timer = host.Find<CarArrivalTime>("Canvas/Factory/Viewport/Content/TruckTimer/Time");
        // Once the truck is back, the waiting boxes are replaced by 1000 + 500 and the timer is
        // cut to 0.01, so a delivery of 1500 follows soon.
        host.RunUntil(() => timer.Enabled, 20, "the truck to be back at its stand");
        scene.GM.storageBoxesProfits.Clear();
        scene.GM.storageBoxesProfits.AddRange([1000, 500]);
        scene.GM.amountBoxesStore = 2;
        timer.time = 0.01;
        BoxMoveToCar? flying = null;
        // The condition also keeps the label it finds, so the checks below follow that one object
        // through the taps.
        host.RunUntil(() => (flying = host.Find("Canvas").GetComponentsInChildren<BoxMoveToCar>().FirstOrDefault(b => b.InFlight)) != null, 20, "a delivery's income label");
        Assert.Equal("+1.5K", flying!.textIncome!.Text);

        OpenSettings(scene);
        host.Tap(Notation);
        // If the label had already landed, the next check would say nothing about a change in
        // flight.
        Assert.True(flying.InFlight);
        Assert.Equal("+1.50e3", flying.textIncome.Text);
        Assert.Equal("+5.00e4", host.ReadLabel("Canvas/TestPanel/Coins0/Caption"));
        Assert.Equal("+5.00e16", host.ReadLabel("Canvas/TestPanel/Coins4/Caption"));
        host.Tap(Notation);
        // 1500 reads 1.50e3 in engineering too, as its exponent is already a multiple of three.
        // The caption shows that the notation did change, from 5.00e4 to 50.0e3.
        Assert.Equal("+1.50e3", flying.textIncome.Text);
        Assert.Equal("+50.0e3", host.ReadLabel("Canvas/TestPanel/Coins0/Caption"));

        // The next delivery uses the label again, in the notation now chosen.
        host.RunUntil(() => !flying.InFlight, 10, "the income label to fade away");
        host.RunUntil(() => timer.Enabled, 20, "the truck to be back at its stand");
        scene.GM.storageBoxesProfits.AddRange([2e6]);
        scene.GM.amountBoxesStore = 1;
        timer.time = 0.01;
        // Waiting on the same object proves that the label is reused. In suffixes it would read
        // +2.0M.
        host.RunUntil(() => flying.InFlight, 20, "the next delivery's income label");
        Assert.Equal("+2.00e6", flying.textIncome.Text);
    }

    [Fact]
    public void The_choice_is_stored_and_in_force_at_the_next_start()
    {
        var store = new KeptStore();
        using (var scene = new GameScene(settings: store))
        {
            OpenSettings(scene);
            scene.Host.Tap(Notation);
            scene.Host.Quit();
        }
        // The second scene has to find the choice in what the store kept through the quit and the
        // reopening.
        store.Reopen();
        using var again = new GameScene(settings: store, newGame: false);
        OpenSettings(again);
        Assert.Equal("Scientific", again.Host.ReadLabel(Notation + "/Caption"));
        Assert.Equal("4.50e4", again.Host.ReadLabel(Floor1Price));
    }

    [Theory]
    [InlineData("")]
    [InlineData("roman")]
    [InlineData("SCIENTIFIC ")]
    public void A_stored_name_reads_case_blind_and_anything_else_as_the_suffixes(string stored)
    {
        // The name is stored before the scene is built, so the start-up itself has to read it.
        var store = new MemorySettingsStore();
        store.SetString(NumberNotation.Key, stored);
        using var scene = new GameScene(settings: store, newGame: false);
        scene.Host.Step(2);
        // The trailing space in the third name is ignored as well as its case. An unknown name
        // such as roman raises no error and gives 45K.
        var expected = stored.Trim() == "SCIENTIFIC" ? "4.50e4" : "45K";
        Assert.Equal(expected, scene.Host.ReadLabel(Floor1Price));
    }
}
