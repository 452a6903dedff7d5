/*
 * Drives the game by keys through the headless host and checks which panel, if any, takes each
 * key. A key belongs to whatever lies on top: the settings or the list of keys first, then an open
 * panel, and the factory's scrolling only when nothing covers it. The tests start from a quiet
 * game with a fixed balance, so a change in coins, upgrades or scroll position can come only from
 * the key just pressed.
 */
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using Tumbleforth.Game.Ui;

namespace Tumbleforth.Tests.Game.Progression;

/// <summary>The keyboard through the headless host's key input: panels, rewards, scrolling, the list of keys.</summary>
public sealed class KeyboardTests
{
    private const string Truck = "Canvas/Factory/Viewport/Content/Road/DELIVERY";
    private const string KeysPanel = "Canvas/KeysHelp/Panel";

    /// <summary>
    /// Builds a game past its guide with production and the truck timer off and the balance set to
    /// the given amount. The caller owns the fixture and must dispose it.
    /// </summary>
    private static ProgressionFixture Quiet(double coins)
    {
        var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        foreach (var n in f.UD.workersMachinery)
        {
            if (n.GetComponent<WorkerMachineryBehavior>() is { } line) line.Enabled = false;
        }
        f.Host.Find<CarArrivalTime>("Canvas/Factory/Viewport/Content/TruckTimer/Time").Enabled = false;
        f.Host.World.Get<Income>().ChangeCoins(coins - f.GM.coins);
        return f;
    }

    /// <summary>
    /// Opens the panel by tapping the truck, as a player would, so the truck must be in view and
    /// uncovered. The check inside stops a test early if the tap missed.
    /// </summary>
    private static UIUpdateBehavior OpenDeliveryPanel(ProgressionFixture f)
    {
        f.Host.Tap(Truck);
        var panel = f.Host.Find<UIUpdateBehavior>("Canvas/UpgradeDeliveryPanel");
        Assert.True(panel.IsShown);
        return panel;
    }

    private static ScrollView Factory(ProgressionFixture f) => f.Host.Find<ScrollView>("Canvas/Factory");

    [Fact]
    public void In_an_upgrade_panel_1_to_4_choose_the_multiplier_and_U_or_Enter_buys()
    {
        using var f = Quiet(100000);
        var panel = OpenDeliveryPanel(f);
        (Key Key, string Button)[] choices = [(Key.Digit2, "10"), (Key.Digit3, "100"), (Key.Digit4, "0"), (Key.Digit1, "1")];
        foreach (var (key, button) in choices)
        {
            f.Host.PressKey(key);
            Assert.Equal(button, panel.currentUIImageMuliplier!.Node.Name);
        }
        // As many as 100000 buys: the largest run of prices 300, 600, ... whose sum fits.
        f.Host.PressKey(Key.Digit4);
        var affordable = panel.multiplier;
        // Both halves are needed: the total fits, and one more price would not. With prices rising
        // by 300, 25 upgrades cost 97500, and the next at 7800 would pass 100000.
        Assert.True(panel.currentCostUpdate <= 100000 && panel.currentCostUpdate + f.UD.Delivery.allCostUpdates[affordable] > 100000);

        f.Host.PressKey(Key.Digit2);
        f.Host.PressKey(Key.U);
        Assert.Equal(10, f.UD.Delivery.currentUpdate);
        // Ten upgrades cost 300 + 600 + ... + 3000 = 16500.
        Assert.Equal(100000 - 16500, f.GM.coins);
        f.Host.PressKey(Key.Digit1);
        f.Host.PressKey(Key.Enter);
        Assert.Equal(11, f.UD.Delivery.currentUpdate);
        // The eleventh price is entry 10 of the table, since upgrade counts start at zero.
        Assert.Equal(100000 - 16500 - f.UD.Delivery.allCostUpdates[10], f.GM.coins);
    }

    [Fact]
    public void An_unaffordable_buy_key_does_nothing_and_never_falls_through_to_the_factory()
    {
        using var f = Quiet(10);
        var panel = OpenDeliveryPanel(f);
        var view = Factory(f);
        var at = view.NormalizedPosition;
        f.Host.PressKey(Key.U);
        // With the panel open, Up must not scroll the factory behind it, even though the panel has
        // no use for the key.
        f.Host.PressKey(Key.Up);
        Assert.Equal(0, f.UD.Delivery.currentUpdate);
        Assert.Equal(10, f.GM.coins);
        Assert.Equal(at, view.NormalizedPosition);
        Assert.True(panel.IsShown);
    }

    [Fact]
    public void Keys_never_act_through_the_settings_or_the_list_of_keys_covering_a_panel()
    {
        using var f = Quiet(100000);
        var panel = OpenDeliveryPanel(f);
        var settings = f.Host.World.Get<Tumbleforth.Game.Settings.Settings>();
        settings.Open();
        f.Host.Step();
        f.Host.PressKey(Key.Digit2);
        f.Host.PressKey(Key.U);
        Assert.Equal(0, f.UD.Delivery.currentUpdate);
        // Digit2 would have set the multiplier to 10, so 1 shows that the covered panel did not
        // see it.
        Assert.Equal(1, panel.multiplier);
        // Back closes only the topmost layer, here the settings, and leaves the upgrade panel open
        // for the rest of the test.
        f.Host.Back();
        Assert.False(settings.IsOpen);

        f.Host.PressKey(Key.F1);
        Assert.True(f.Host.Find(KeysPanel).ActiveInHierarchy);
        f.Host.PressKey(Key.Enter);
        Assert.Equal(0, f.UD.Delivery.currentUpdate);
        f.Host.PressKey(Key.F1);
        Assert.False(f.Host.Find(KeysPanel).ActiveInHierarchy);
        f.Host.PressKey(Key.Enter);
        // The same key now buys one upgrade, which shows that it was the covering list, and not
        // the balance, that stopped it before.
        Assert.Equal(1, f.UD.Delivery.currentUpdate);
    }

    [Fact]
    public void Space_or_Enter_takes_the_main_button_of_the_level_up_and_reward_panels_unless_something_covers_them()
    {
        using var f = Quiet(0);
        f.LV.IncreaseExpLvl(5000);
        f.Host.RunUntil(() => f.LV.LevelUpClickable, 10, "the bar to fill");
        f.Host.Tap(ProgressionFixture.LevelUp);
        var bonus = f.Host.Find(ProgressionFixture.BonusPanel);
        var reward = f.Host.World.Get<GameManager>().rewardPanel!;
        Assert.True(bonus.ActiveInHierarchy);

        // The list of keys over the panel: Space is not the panel's then.
        f.Host.PressKey(Key.F1);
        f.Host.PressKey(Key.Space);
        Assert.True(bonus.ActiveInHierarchy);
        Assert.False(reward.IsShown);
        // Closes the list of keys only; the bonus panel must survive for Space to act on it.
        f.Host.Back();

        f.Host.PressKey(Key.Space);
        Assert.False(bonus.ActiveInHierarchy);
        // Space takes the free bonus, which opens the reward panel; Enter then collects from that
        // one.
        Assert.True(reward.IsShown);
        var coins = f.GM.coins;
        var amount = reward.rewardCoins;
        f.Host.PressKey(Key.Enter);
        f.Host.RunUntil(() => f.GM.coins >= coins + amount, 10, "the level bonus to be paid");
        // Reaching the amount ends the wait, and equality then rules out an overpayment. This
        // holds only because production is off.
        Assert.Equal(coins + amount, f.GM.coins);
    }

    [Fact]
    public void Arrows_pages_home_and_end_scroll_the_factory_while_no_panel_covers_it()
    {
        using var f = Quiet(0);
        // Floors above to scroll to: the stack grows with the open floors.
        for (var i = 1; i <= 6; i++) f.GM.OpenFloor(i);
        f.Host.Step(2);
        var view = Factory(f);
        // The view needs room above it, or the step plus the page would be cut off at the top and
        // the sums below would not match.
        Assert.True(view.ScrollRange > view.Viewport.Size.Y, "the factory must be taller than two screens for this test");

        f.Host.PressKey(Key.End);
        // Position 1 is the top of the factory and 0 the bottom, where the first floor and the
        // road are.
        Assert.Equal(1, view.NormalizedPosition);
        f.Host.PressKey(Key.Home);
        Assert.Equal(0, view.NormalizedPosition);
        f.Host.PressKey(Key.Down);
        // Down at the bottom must stay at 0 and not go below it.
        Assert.Equal(0, view.NormalizedPosition);

        f.Host.PressKey(Key.Up);
        // A step is a distance, so dividing it by the scroll range gives the share of the way up;
        // the taller the factory, the smaller the share.
        Assert.Equal(ScrollKeys.Step / view.ScrollRange, view.NormalizedPosition, 4);
        f.Host.PressKey(Key.PageUp);
        var page = view.Viewport.Size.Y * ScrollKeys.PageShare;
        Assert.Equal((ScrollKeys.Step + page) / view.ScrollRange, view.NormalizedPosition, 4);
        f.Host.PressKey(Key.PageDown);
        f.Host.PressKey(Key.Down);
        // The page and the step down undo the two moves up, which brings the truck back into view
        // for the tap that follows.
        Assert.Equal(0, view.NormalizedPosition, 4);

        OpenDeliveryPanel(f);
        f.Host.PressKey(Key.End);
        // End would jump to 1, so staying at 0 shows that the open panel holds the key back.
        Assert.Equal(0, view.NormalizedPosition, 4);
    }

    [Fact]
    public void F1_lists_every_key_and_Esc_closes_the_list()
    {
        using var f = Quiet(0);
        f.Host.PressKey(Key.F1);
        Assert.True(f.Host.Find(KeysPanel).ActiveInHierarchy);
        // Rows are compared with the list they are built from, by index, so a row that is missing
        // or out of order fails. This does not prove that a listed key works; the other tests
        // cover that for the keys they press.
        for (var i = 0; i < KeysHelp.Lines.Length; i++)
            Assert.Equal(KeysHelp.Lines[i].Keys, f.Host.ReadLabel(KeysPanel + "/Card/Row" + i + "/Keys"));
        Assert.Contains(KeysHelp.Lines, l => l.Keys == "U or Enter");
        f.Host.Back();
        Assert.False(f.Host.Find(KeysPanel).ActiveInHierarchy);
    }
}
