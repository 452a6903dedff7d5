/*
 * Checks buying floors, the level tables and level-ups, the developer panel and the choice panel,
 * all but the table and configuration checks on a running game. A floor purchase needs the level
 * and the balance first, then takes the coins, opens the choice, and opens the floor once the
 * choice is done. Level-ups read the same tables that the table tests pin down, and the bonus for
 * reaching level n is entry n - 2. Tests set the balance by adding the difference to the current
 * coins, and load a level directly instead of earning it.
 */
using System.Text.Json;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.Progression;

public sealed class FloorPurchaseTests
{
    /// <summary>
    /// Both routes run through the same steps and differ in the button, the price and the log line.
    /// The price must be the one shown on the cover, where 45K and 15K are shortened labels.
    /// </summary>
    [Theory]
    [InlineData(InicCostEmptyFloor.SimpleTag, 45000)]
    [InlineData(InicCostEmptyFloor.AdsTag, 15000)]
    public void Floor_1_is_bought_for_coins_or_through_the_reward_route_and_ends_in_the_choice(string route, double price)
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        // Ending the guide first keeps its steps and hints out of a test about a later floor.
        f.T.MarkFinished();
        var cover = f.UD.emptyFloors[1].GetComponent<InicCostEmptyFloor>()!;
        Assert.Equal("45K", cover.textCostFloor!.Text);
        Assert.Equal("15K", cover.textCostAdsFloor!.Text);
        // ChangeCoins adds to the balance, so passing the difference sets it to exactly 50000
        // whatever the new game had earned.
        f.Host.World.Get<Income>().ChangeCoins(50000 - f.GM.coins);

        // Locked below level 5 whatever the balance.
        Assert.False(cover.SimpleButton!.Interactable);
        Assert.False(cover.AdsButton!.Interactable);
        f.LV.LoadDataLvl(5, 0);
        // The fourth child of the cover is active only while the level is too low, so it must
        // vanish as soon as level 5 is loaded.
        Assert.False(f.UD.emptyFloors[1].GetChild(3).ActiveSelf);
        // The income pass brings the buttons up to date with the new level before they are read.
        f.Host.World.Get<Income>().OutputProcessing();
        Assert.True(cover.SimpleButton.Interactable);
        Assert.True(cover.AdsButton.Interactable);

        var button = route == InicCostEmptyFloor.SimpleTag ? cover.SimpleButton : cover.AdsButton;
        // Scroll up with the arrow until the cover's button can be tapped.
        f.Host.RunUntil(() =>
        {
            var at = Tumbleforth.Engine.Hosting.HeadlessHost.CentreOf(button.Node);
            // The centre of the button may be off screen or under another node, so the test asks
            // what a tap there would hit. The position is worked out again on each try, because
            // every failed try taps the arrow and moves the stack.
            if (Tumbleforth.Engine.Input.HitTest.IsSelfOrBelow(f.Host.World.Router.HitTestAt(at), button.Node)) return true;
            f.Host.Tap("Canvas/ScrollArrows/Up");
            return false;
        }, 60, "floor 1's cover to scroll into view");
        f.Host.TapAt(Tumbleforth.Engine.Hosting.HeadlessHost.CentreOf(button.Node));
        // 50000 - 45000 leaves 5000 on the coin route, and 50000 - 15000 leaves 35000 on the
        // reward route.
        Assert.Equal(50000 - price, f.GM.coins);
        Assert.True(f.Choice.IsShown);
        if (route == InicCostEmptyFloor.AdsTag) Assert.True(f.Host.World.Lines.Contains("Show video Cover"));
        // Finishing without picking anything still opens the floor with random designs.
        f.Host.Tap(ProgressionFixture.ChoiceCard + "/Done");
        f.Host.RunUntil(() => f.UD.workersMachinery[1].ActiveSelf, 5, "floor 1 to open");
        Assert.False(f.UD.emptyFloors[1].ActiveSelf);
        Assert.Equal(2, f.GM.openFloors);
        // One entry belongs to each open floor. Each entry ends in a comma, so "2,5," splits into
        // three parts and the empty last one has to be removed to count two.
        Assert.Equal(2, f.Store.GetString(SaveKeys.Products).Split(',', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(2, f.Store.GetString(SaveKeys.Workers).Split(',', StringSplitOptions.RemoveEmptyEntries).Length);
        var line = f.UD.workersMachinery[1].GetComponent<WorkerMachineryBehavior>()!;
        // Nothing was picked, so the design is random, but it must still come from the product
        // list.
        Assert.Contains(line.spriteBox!.Sprite!, f.UD.products);
        // The stack shows the open floors plus the next locked one.
        var floors = f.Host.World.Get<UISetFloors>();
        Assert.True(floors.floors[2].ActiveSelf);
        Assert.False(floors.floors[3].ActiveSelf);
        // Two open floors and the next locked one make a stack three floors high; floor 3 is
        // hidden and adds no height.
        Assert.Equal(3 * UISetFloors.FloorHeight, floors.Node.Size.Y, 3);
        var usedProducts = f.UD.workersMachinery.Take(2).Select(m => m.GetComponent<WorkerMachineryBehavior>()!.spriteBox!.Sprite).ToArray();
        // A randomly drawn design must leave the pool just like a picked one, or a later floor
        // could be offered it again.
        foreach (var used in usedProducts) Assert.DoesNotContain(used!, f.UD.specialListForChoicesProducts);
    }

    // Balance against floor 1's coin price of 45000: exactly the price buys it.
    [Theory]
    [InlineData(45000, true)]
    [InlineData(44999.99, false)]
    public void A_floor_bought_for_coins_counts_its_event_and_opens_the_choice(double balance, bool bought)
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        f.LV.LoadDataLvl(5, 0);
        // The level is loaded before the coins change, so the button state read below reflects
        // both.
        f.Host.World.Get<Income>().ChangeCoins(balance - f.GM.coins);
        var events = ((Tumbleforth.Engine.Platform.RecordingAnalytics)f.Host.Services.Analytics).Events;
        var audio = (Tumbleforth.Engine.Platform.SilentAudio)f.Host.Services.Audio;
        // Starting the game may already have recorded events and sounds; clearing them leaves only
        // what the purchase causes.
        events.Clear();
        audio.Played.Clear();
        var cover = f.UD.emptyFloors[1].GetComponent<InicCostEmptyFloor>()!;
        Assert.Equal(bought, cover.SimpleButton!.Interactable);
        // The method is called directly even when the button is disabled, so the refusal has to
        // come from the purchase itself and not only from the button.
        cover.ByFloor(cover.SimpleButton);
        Assert.Equal(bought, f.Choice.IsShown);
        // 45000 - 45000 leaves 0, while 44999.99 is refused and must stay untouched, with no
        // partial payment.
        Assert.Equal(bought ? 0 : balance, f.GM.coins);
        Assert.Equal(bought ? 1 : 0, events.Count(e => e == "unlockFloorCoins"));
        Assert.Equal(bought, audio.Played.Contains(Tumbleforth.Game.Sound.SoundBank.Effect(Tumbleforth.Game.Sound.Sounds.OpenPanel).Name));
    }

    /// <summary>
    /// The level is high enough here, so the balance is the only reason for the refusal. The test
    /// relies on a new game holding less than 45000.
    /// </summary>
    [Fact]
    public void A_purchase_the_balance_does_not_cover_is_refused()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.LV.LoadDataLvl(5, 0);
        var cover = f.UD.emptyFloors[1].GetComponent<InicCostEmptyFloor>()!;
        var before = f.GM.coins;
        cover.ByFloor(cover.SimpleButton!);
        Assert.Equal(before, f.GM.coins);
        Assert.False(f.Choice.IsShown);
    }
}

public sealed class LevelTests
{
    [Fact]
    public void The_tables_start_at_400_then_750_and_2250_with_the_single_precision_bonus_factor()
    {
        var (thresholds, bonuses) = LevelTables.Build();
        Assert.Equal(1000, thresholds.Length);
        Assert.Equal(400, thresholds[0]);
        Assert.Equal(750, thresholds[1]);
        Assert.Equal(2250, thresholds[2]);
        Assert.Equal(10000, bonuses[0]);
        // The factor is 1.4 in single precision widened to a double, so the second bonus is
        // 13999.99976158142 and not 14000.
        Assert.Equal(10000 * 1.399999976158142, bonuses[1]);
        // Plain double arithmetic would give about 19600 here; equality would mean the factor had
        // lost its single precision, and every later bonus would shift.
        Assert.NotEqual(10000 * 1.4 * 1.4, bonuses[2]);
    }

    /// <summary>
    /// The arrays are compared by length, order and exact value, so rounding a number in the JSON
    /// output would fail the test.
    /// </summary>
    [Fact]
    public void The_tables_command_lists_every_threshold_and_bonus()
    {
        using var json = JsonDocument.Parse(Tumbleforth.Cli.TablesCommand.ToJson());
        var levels = json.RootElement.GetProperty("levels");
        var (thresholds, bonuses) = LevelTables.Build();
        Assert.Equal(thresholds, levels.GetProperty("thresholds").EnumerateArray().Select(e => e.GetDouble()).ToArray());
        Assert.Equal(bonuses, levels.GetProperty("bonuses").EnumerateArray().Select(e => e.GetDouble()).ToArray());
    }

    [Fact]
    public void A_big_first_delivery_fills_the_bar_and_the_level_up_drops_the_surplus()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        // 5000 is far above the 400 that level 1 needs; carrying the rest over would leave 4600,
        // but the level-up must leave 0.
        f.LV.IncreaseExpLvl(5000);
        // The bar fills over time, so the button lights up only after some steps.
        f.Host.RunUntil(() => f.LV.LevelUpClickable, 10, "the bar to fill");
        f.Host.Tap(ProgressionFixture.LevelUp);
        Assert.Equal(2, f.LV.currentLvl);
        Assert.Equal(0, f.LV.currentExp);
        Assert.Equal(0, f.LV.barExp!.FillAmount);
        Assert.False(f.LV.LevelUpClickable);
        Assert.Equal("LEVEL 2", f.Host.ReadLabel("Canvas/LevelBar/Level"));
        // The doubled amount goes through the paid route: without one nothing is paid.
        var coins = f.GM.coins;
        f.Host.Tap(ProgressionFixture.BonusPanel + "/Card/Doubled");
        // The refused doubling also leaves the panel open, since the free bonus is still taken
        // from it next.
        Assert.Equal(coins, f.GM.coins);
        f.Host.Tap(ProgressionFixture.BonusPanel + "/Card/Free");
        f.Host.Tap("Canvas/RewardPanel/Background/Card/Collect");
        // Collecting pays out over time, so the balance is awaited rather than read at once.
        f.Host.RunUntil(() => f.GM.coins >= coins + 10000, 10, "the level bonus to be paid");
    }

    [Fact]
    public void A_developer_jump_of_5_at_level_3_reaches_level_8_with_its_bonus()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.LV.LoadDataLvl(3, 0);
        f.Host.Find<UIGetLvl>("Canvas/TestPanel").GetLvl(5);
        Assert.Equal(8, f.LV.currentLvl);
        // Level 3 plus 5 gives 8, and the bonus for level 8 is entry 8 - 2 = 6. One bonus is
        // offered for the level reached, not the sum of the levels skipped.
        Assert.Equal(f.LV.bonusCoins[6], f.Host.Find<UIGetBonusCoins>(ProgressionFixture.BonusPanel).freeCoins);
        Assert.Equal("LEVEL 8!", f.Host.ReadLabel(ProgressionFixture.BonusPanel + "/Card/Title"));
        // A second level-up while the panel is still open retitles it.
        f.LV.LvlUp();
        Assert.Equal("LEVEL 9!", f.Host.ReadLabel(ProgressionFixture.BonusPanel + "/Card/Title"));
    }

    /// <summary>
    /// The rows surround the cap: 996 + 3 = 999 stays below it, 997 + 3 and 999 + 1 land on it, and
    /// 3 + 5000 = 5003 is cut to 1000.
    /// </summary>
    [Theory]
    [InlineData(996, 3, 999)]
    [InlineData(997, 3, 1000)]
    [InlineData(3, 5000, 1000)]
    [InlineData(999, 1, 1000)]
    public void A_developer_jump_never_passes_the_last_level(int from, int jump, int reached)
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.LV.LoadDataLvl(from, 0);
        f.Host.Find<UIGetLvl>("Canvas/TestPanel").GetLvl(jump);
        Assert.Equal(reached, f.LV.currentLvl);
        // Level 2 reads entry 0, so level 1000 reads entry 998. A jump that is cut short pays for
        // the level reached, not the one asked for.
        Assert.Equal(f.LV.bonusCoins[reached - 2], f.Host.Find<UIGetBonusCoins>(ProgressionFixture.BonusPanel).freeCoins);
        Assert.Equal((reached == 1000 ? "MAXLEVEL " : "LEVEL ") + reached, f.Host.ReadLabel("Canvas/LevelBar/Level"));
    }

    [Fact]
    public void The_last_level_shows_MAXLEVEL_and_takes_no_more_experience()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        // Starting from 5 instead of 0 lets the last check tell apart experience that was added,
        // reset or left alone.
        f.LV.LoadDataLvl(1000, 5);
        Assert.Equal("MAXLEVEL 1000", f.Host.ReadLabel("Canvas/LevelBar/Level"));
        // The bar is drawn full at the last level although only 5 is held, and a full bar must not
        // light the button there.
        Assert.Equal(1, f.LV.barExp!.FillAmount);
        Assert.False(f.LV.LevelUpClickable);
        f.LV.IncreaseExpLvl(1e9);
        Assert.Equal(5, f.LV.currentExp);
    }
}

public sealed class DeveloperPanelTests
{
    [Fact]
    public void The_configured_code_on_the_hidden_buttons_opens_the_panel_whose_buttons_grant_coins()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        var panel = f.Host.Find("Canvas/TestPanel");
        // A wrong start does not lock the entry: only the last six presses count.
        foreach (var digit in "3" + ProgressionFixture.DevCode) f.Host.Tap("Canvas/DevUnlock/Hidden" + digit);
        Assert.True(panel.ActiveSelf);
        var coins = f.GM.coins;
        f.Host.Tap("Canvas/TestPanel/Coins0");
        // The first coin button adds 5e4, which is 50000.
        Assert.Equal(coins + 5e4, f.GM.coins);
        // The label must begin with the part of the stored save before its first comma, so the
        // panel shows what is in the store.
        Assert.StartsWith(f.Store.GetString(SaveKeys.Save).Split(',')[0], f.Host.ReadLabel("Canvas/TestPanel/Save1"));
        f.Host.Tap("Canvas/TestPanel/Check");
        Assert.True(f.Host.World.Lines.Contains("Workers = "));
    }

    /// <summary>
    /// Only the configuration is tested, with no game built. An empty code and one of five digits
    /// are refused, and 123456 shows that having six digits is not enough.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12345")]
    [InlineData("123456")]
    public void Without_a_usable_code_the_panel_stays_locked(string code)
    {
        var config = Tumbleforth.Engine.Config.AppConfig.FromJson("{\"DevPanel\":{\"UnlockCode\":\"" + code + "\"}}");
        Assert.False(config.Get<DevPanelConfig>(DevPanelConfig.Section).IsUsable);
    }
}

public sealed class ChoicePanelTests
{
    /// <summary>
    /// Back has the effect of Done: the floor opens with designs the player did not pick, and one
    /// wall is stored for it. Leaving without a choice would strand a floor that has none.
    /// </summary>
    [Fact]
    public void Back_on_the_choice_panel_finishes_the_choice_instead_of_skipping_it()
    {
        using var f = new ProgressionFixture();
        f.Host.Tap(ProgressionFixture.Welcome + "/Card/Start");
        f.Host.Back();
        Assert.False(f.Choice.IsShown);
        Assert.Equal(1, f.GM.openFloors);
        f.Host.RunUntil(() => f.UD.workersMachinery[0].ActiveSelf, 5, "the first floor to open");
        Assert.Single(f.Store.GetString(SaveKeys.Walls).Split(',', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_picked_slot_keeps_its_check_mark_when_its_tab_comes_back()
    {
        using var f = new ProgressionFixture();
        f.Host.Tap(ProgressionFixture.Welcome + "/Card/Start");
        f.Host.Tap(ProgressionFixture.ChoiceCard + "/Tab1");
        f.Host.Tap(ProgressionFixture.ChoiceCard + "/Slot2/Picture");
        f.Host.Tap(ProgressionFixture.ChoiceCard + "/Tab0");
        f.Host.Step();
        // The tabs share the same slots, so the mark must go when products are shown: the pick
        // belongs to the workers. It is read after a step, once the tab change has been handled.
        Assert.Null(f.Host.Find(ProgressionFixture.ChoiceCard + "/Slot2/Picture").Find(UIChooseProduct.DawName));
        f.Host.Tap(ProgressionFixture.ChoiceCard + "/Tab1");
        Assert.NotNull(f.Host.Find(ProgressionFixture.ChoiceCard + "/Slot2/Picture").Find(UIChooseProduct.DawName));
        f.Host.Tap(ProgressionFixture.ChoiceCard + "/Done");
        // The pick survives two tab changes, and slot 2 of the workers is stored as "2,".
        Assert.Equal("2,", f.Store.GetString(SaveKeys.Workers));
    }
}
