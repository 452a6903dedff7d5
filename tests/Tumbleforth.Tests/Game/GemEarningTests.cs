/*
 * Plays the whole game headless to check how gems are earned and what happens when a gem price
 * cannot be met. The tests build a GameScene, act mostly through taps, and read the stored count,
 * the labels and the panels. Production is stopped after a new game starts, so the floors do not
 * disturb the coin amounts. The restart test shares one settings store between two scenes and
 * disposes the first before it builds the second.
 */
using Tumbleforth.Backend.Gems;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game;

/// <summary>Gems a new player earns in play, without an account, and what a gem button says when they run short.</summary>
public sealed class GemEarningTests
{
    private const string LevelUpButton = "Canvas/LevelBar/LvlUp";

    /// <summary>
    /// Adds a large amount of experience, then waits for the button to become clickable before
    /// tapping it, because it may need some frames to light up.
    /// </summary>
    private static void LevelUpByTap(GameScene g)
    {
        g.Host.World.Get<Lvl>().IncreaseExpLvl(1e9);
        g.Host.RunUntil(() => g.Host.World.Get<Lvl>().LevelUpClickable, 10, "the level-up button to light up");
        g.Host.Tap(LevelUpButton);
        g.Host.Step();
    }

    [Fact]
    public void Each_level_up_adds_five_gems_through_the_gem_manager_and_the_panel_says_so()
    {
        using var g = new GameScene();
        g.StopProduction();
        var added = new List<int>();
        // Listening at the gem manager proves two separate additions of five; a final count of 10
        // would also fit a single addition of ten.
        SGameDataManager.listener.OnGemsAdd(this, a => added.Add((int)a[0]));
        LevelUpByTap(g);
        Assert.Equal(5, g.Gems);
        Assert.Equal("5", g.Host.ReadLabel("Canvas/TopBar/Gems/Count"));
        Assert.Contains("+5 gems", g.Host.ReadLabel("Canvas/PanelBonusLvlUp/Card/Caption"));
        // The bonus is claimed and the reward panel closed first, so the second level-up starts
        // with that panel out of the way.
        g.Host.Tap("Canvas/PanelBonusLvlUp/Card/Free");
        g.Host.RunUntil(() => g.GM.rewardPanel!.buttonClosePanelReward is { Interactable: true }, 5, "the reward panel's collect button");
        g.Host.Tap("Canvas/RewardPanel/Background/Card/Collect");
        g.Host.RunUntil(() => !g.Host.Find("Canvas/RewardPanel").ActiveInHierarchy, 10, "the reward panel to close");
        LevelUpByTap(g);
        Assert.Equal(10, g.Gems);
        Assert.Equal([5, 5], added);
    }

    [Fact]
    public void A_caught_bonus_box_adds_five_gems_beside_its_coins()
    {
        using var g = new GameScene();
        g.StopProduction();
        g.GM.offlineEarningsOneSecond = 100;
        var box = g.Host.Find("Canvas/BonusBoxes/BoxWingsHolder").GetChild(0);
        var mover = box.GetComponent<BonusBoxMover>()!;
        mover.Seed(7);
        g.Host.RunUntil(() => mover.IsFlying, 240, "the winged box to fly");
        g.Host.Step(30);
        g.GM.offlineEarningsOneSecond = 100; // the trucks of the wait carried nothing
        g.Host.Tap("Canvas/BonusBoxes/BoxWingsHolder/" + box.Name);
        g.Host.Step();
        Assert.Equal(5, g.Gems);
        // The box pays ten times the income per second: 100 a second gives 1000 coins.
        Assert.Equal(1000, g.GM.rewardPanel!.rewardCoins);
    }

    [Fact]
    public void A_player_without_an_account_keeps_the_earned_gems_over_a_restart()
    {
        var store = new MemorySettingsStore();
        using (var first = new GameScene(settings: store))
        {
            first.StopProduction();
            LevelUpByTap(first);
            Assert.Equal(5, first.Gems);
        }
        // No gem count is passed, so the constructor sets none and the 5 has to come from the
        // store.
        using var second = new GameScene(settings: store, newGame: false);
        second.Host.Step(10);
        Assert.Equal(5, second.Gems);
        Assert.Equal("5", second.Host.ReadLabel("Canvas/TopBar/Gems/Count"));
    }

    /// <summary>
    /// Pairs the name that the switch below uses to reach a button with the gem price the tip must
    /// quote. The exchange row takes the default branch.
    /// </summary>
    public static TheoryData<string, int> GemButtons() => new()
    {
        { "booster", 50 },
        { "doubled level bonus", 50 },
        { "exchange", 100 },
    };

    /// <summary>A gem button with too few gems grants nothing and tells what is missing and where gems come from, over the panel it sits on.</summary>
    [Theory]
    [MemberData(nameof(GemButtons))]
    public void A_gem_button_tapped_with_too_few_gems_says_so_and_where_gems_come_from(string button, int price)
    {
        // 12 gems are below both prices, 50 and 100, and stay so after the 5 from a level-up.
        using var g = new GameScene(gems: 12);
        g.StopProduction();
        g.GM.offlineEarningsOneSecond = 10;
        var coins = g.GM.coins;
        switch (button)
        {
            case "booster":
                g.Host.Step(5);
                g.Host.TapAt(Tumbleforth.Engine.Hosting.HeadlessHost.CentreOf(g.Host.World.FindByName("BoosterProfitValue")!));
                break;
            case "doubled level bonus":
                g.Host.World.Get<Lvl>().LvlUp();
                g.Host.Step();
                g.Host.Tap("Canvas/PanelBonusLvlUp/Card/Doubled");
                break;
            default:
                g.Host.Tap("Canvas/TopBar/Gems");
                g.Host.Tap("Canvas/GemExchangePanel/Card/Change");
                break;
        }
        g.Host.Step(10);
        // Read after the tap, because the level-up case has raised the count: its tip must say 17
        // of 50, the booster's 12 of 50.
        var gemsAfter = g.Gems;
        var tip = g.Host.Find("Canvas/GemTip");
        Assert.True(tip.ActiveInHierarchy, "the gem tip shows");
        var text = g.Host.ReadLabel("Canvas/GemTip/Text");
        Assert.Contains("Not enough gems", text);
        Assert.Contains(gemsAfter + " of " + price, text);
        Assert.Contains("level-up", text);
        Assert.Contains("bonus box", text);
        Assert.Equal(button == "doubled level bonus" ? 17 : 12, gemsAfter);
        // A later sibling is drawn over an earlier one, so the tip needs a higher index than these
        // panels to stay visible.
        foreach (var panel in new[] { "PanelBonusLvlUp", "PanelOfflineEarnings", "GemExchangePanel", "RewardPanel", "ChooseProductPanel", "TutorialHints" })
            Assert.True(tip.SiblingIndex > g.Host.Find("Canvas/" + panel).SiblingIndex, "the tip is drawn over " + panel);
        Assert.False(g.GM.profitBoost == 3f, "no booster ran");
        // Fails if the reward panel is open with coins on it, except after the doubled level
        // bonus.
        Assert.False(g.Host.Find("Canvas/RewardPanel").ActiveInHierarchy && g.GM.rewardPanel!.rewardCoins > 0 && button != "doubled level bonus");
        if (button == "exchange") Assert.Equal(coins, g.GM.coins);

        // The buttons of the panel the gem button sits on stay in sight under the tip, once the card has popped up.
        g.Host.RunFor(1);
        Assert.True(tip.ActiveInHierarchy, "the tip stays a while");
        foreach (var card in new[] { "Canvas/PanelBonusLvlUp/Card", "Canvas/GemExchangePanel/Card" })
        {
            var node = g.Host.Find(card);
            // A closed card is skipped, so the overlap check covers just the buttons on screen.
            if (!node.ActiveInHierarchy) continue;
            foreach (var b in node.GetComponentsInChildren<Button>())
                Assert.False(Tumbleforth.Tests.Content.LayoutBoxes.Overlaps(Tumbleforth.Tests.Content.LayoutBoxes.WorldBox(tip), Tumbleforth.Tests.Content.LayoutBoxes.WorldBox(b.Node)), "the tip lies over " + b.Node.Path);
        }

        g.Host.RunFor(4);
        Assert.False(tip.ActiveInHierarchy, "the tip goes by itself");
    }
}
