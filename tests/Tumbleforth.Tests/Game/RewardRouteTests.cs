/*
 * Exercises gem spending and the flying bonus boxes in a complete GameScene. The gem tests tap
 * nodes, call AdsManager or ask RewardRoute, step the host, and then compare the gem balance, the
 * reward panel and the recorded analytics. AdsManager.In and RewardRoute.Current are static access
 * points, so each test builds its scene before using them. The box tests follow a BonusBoxMover
 * through its phases: sent out, flying, then hidden again.
 */
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game;

/// <summary>Gems in the running game: the exchange, the reward route, the gem text and the bonus boxes.</summary>
public sealed class RewardRouteTests
{
    private const string RewardPanel = "Canvas/RewardPanel";

    [Fact]
    public void With_150_gems_the_exchange_takes_100_and_a_reward_button_takes_the_last_50()
    {
        using var g = new GameScene(gems: 150);
        // With production stopped the coins move only through what the test does, so the exact
        // sums below hold.
        g.StopProduction();
        g.GM.offlineEarningsOneSecond = 1234;
        Assert.Equal("150", g.Host.ReadLabel("Canvas/TopBar/Gems/Count"));

        g.Host.Tap("Canvas/TopBar/Gems");
        var coins = g.GM.coins;
        g.Host.Tap("Canvas/GemExchangePanel/Card/Change");
        g.Host.Step();
        Assert.Equal(50, g.Gems);
        // The exchange pays offlineEarningsOneSecond once for its 100 gems, here 1234 coins.
        Assert.Equal(coins + 1234, g.GM.coins);
        Assert.Equal("50", g.Host.ReadLabel("Canvas/TopBar/Gems/Count"));
        g.Host.Find("Canvas/GemExchangePanel").SetActive(false);

        var ads = AdsManager.In;
        // The offer has to be in place before the reward is asked for. Of its two amounts the gem
        // route pays the second, so the panel later holds 5e6.
        ads.offlineEarnings!.Offer(2.5e6, 5e6);
        Assert.True(ads.OnClick_ShowRewardedVideo("offlineearnings"));
        g.Host.Step();
        Assert.Equal(0, g.Gems);
        Assert.Equal("0", g.Host.ReadLabel("Canvas/TopBar/Gems/Count"));
        Assert.True(g.Host.Find(RewardPanel).ActiveInHierarchy);
        Assert.Equal(5e6, g.GM.rewardPanel!.rewardCoins);
        Assert.Contains("OfflineEarningsVideoWatched", g.Analytics.Events);
        Assert.True(g.Host.Find("Canvas/Effects/CoinEffect").ActiveInHierarchy);
        // The coin effect is still showing right after the grant and has to switch itself off
        // within 5.1 seconds.
        g.Host.RunFor(5.1);
        Assert.False(g.Host.Find("Canvas/Effects/CoinEffect").ActiveInHierarchy);
    }

    [Fact]
    public void With_49_gems_neither_the_exchange_nor_a_reward_button_does_anything()
    {
        using var g = new GameScene(gems: 49);
        g.StopProduction();
        g.GM.offlineEarningsOneSecond = 1234;
        g.Host.Tap("Canvas/TopBar/Gems");
        var coins = g.GM.coins;
        g.Host.Tap("Canvas/GemExchangePanel/Card/Change");
        var ads = AdsManager.In;
        ads.levelUp!.Offer(388, 777);
        // 49 is one gem short of the 50 a reward costs. The refusal is returned at once, and the
        // two steps after it give a delayed grant time to show up.
        Assert.False(ads.OnClick_ShowRewardedVideo("LevelUp"));
        g.Host.Step(2);
        Assert.Equal(49, g.Gems);
        Assert.Equal(coins, g.GM.coins);
        Assert.False(g.Host.Find(RewardPanel).ActiveInHierarchy);
        Assert.DoesNotContain("LevelUpVideoWatched", g.Analytics.Events);
    }

    /// <summary>
    /// Both rows pay 50 of the 120 gems, but unlocking a floor opens no reward panel. A null event
    /// name skips the analytics check; it does not claim that nothing was sent.
    /// </summary>
    [Theory]
    [InlineData("LEVELUP", true, "LevelUpVideoWatched")]
    [InlineData("unlockfloor", false, null)]
    public void Each_reward_kind_costs_50_gems_whatever_the_letter_case(string text, bool panelOpens, string? analytics)
    {
        using var g = new GameScene(gems: 120);
        g.StopProduction();
        var ads = AdsManager.In;
        ads.levelUp!.Offer(450, 900);
        Assert.True(ads.OnClick_ShowRewardedVideo(text));
        g.Host.Step();
        Assert.Equal(70, g.Gems);
        Assert.Equal(panelOpens, g.Host.Find(RewardPanel).ActiveInHierarchy);
        if (panelOpens) Assert.Equal(900, g.GM.rewardPanel!.rewardCoins);
        if (analytics != null) Assert.Contains(analytics, g.Analytics.Events);
    }

    [Fact]
    public void A_panel_asking_the_route_is_granted_once_for_50_gems_and_never_below()
    {
        using var g = new GameScene(gems: 99);
        var granted = 0;
        // 99 - 50 leaves 49, which is too little for the second request, so its callback must not
        // run.
        RewardRoute.Current.Request(RewardKind.Booster, () => granted++);
        Assert.Equal((1, 49), (granted, g.Gems));
        RewardRoute.Current.Request(RewardKind.DoubleLevelBonus, () => granted++);
        Assert.Equal((1, 49), (granted, g.Gems));
        // UnlockFloor asked for through this route is granted with 49 gems and takes none, so the
        // count rises while the balance stays. The text "unlockfloor" given to AdsManager does
        // cost 50.
        RewardRoute.Current.Request(RewardKind.UnlockFloor, () => granted++);
        Assert.Equal((2, 49), (granted, g.Gems));
    }

    [Fact]
    public void A_text_that_names_no_reward_spends_nothing()
    {
        using var g = new GameScene(gems: 120);
        // 120 gems would cover a reward, so the refusal comes from the unknown text and not from
        // the balance.
        Assert.False(AdsManager.In.OnClick_ShowRewardedVideo("x2Boost"));
        Assert.Equal(120, g.Gems);
    }

    [Fact]
    public void The_floor_route_grants_without_gems()
    {
        using var g = new GameScene(gems: 10);
        // 10 gems could not pay for a reward, so an unchanged balance together with the recorded
        // type shows a grant without a charge.
        AdsManager.In.UnlockFloorFree();
        Assert.Equal(10, g.Gems);
        Assert.Equal(VideoType.UnlockFloor, AdsManager.In.currentVideoType);
    }

    [Theory]
    [InlineData("BoxWingsHolder", 180.0)]
    [InlineData("DroneBoxHolder", 2.0)]
    public void A_tapped_bonus_box_opens_the_reward_panel_with_ten_seconds_of_income(string holder, double appearsAfter)
    {
        using var g = new GameScene();
        g.StopProduction();
        g.GM.offlineEarningsOneSecond = 321;
        var box = g.Host.Find("Canvas/BonusBoxes/" + holder).GetChild(0);
        var mover = box.GetComponent<BonusBoxMover>()!;
        // A fixed seed keeps the box's random choices the same on every run.
        mover.Seed(7);
        Assert.False(mover.IsOut);
        // The wait allows two seconds of slack so that a late box fails on the tighter range check
        // that follows, with its actual time in the message.
        g.Host.RunUntil(() => mover.IsOut, appearsAfter + 2, "the box to be sent out");
        Assert.InRange(g.Host.Time.Time, appearsAfter, appearsAfter + 0.1);
        // Being out comes before flying: the box is sent out first and may take a while to find a
        // course.
        g.Host.RunUntil(() => mover.IsFlying, 60, "the box to find its course");
        Assert.True(box.GetComponent<Button>()!.Interactable);
        Assert.True(Math.Abs(box.AnchoredPosition.X) >= 200 || mover.IsFlying);

        g.Host.Step(60);
        // Set again right before the tap, so the payout is measured against a known rate: 10 x 321
        // = 3210.
        g.GM.offlineEarningsOneSecond = 321;
        g.Host.Tap("Canvas/BonusBoxes/" + holder + "/" + box.Name);
        g.Host.Step();
        Assert.True(g.Host.Find(RewardPanel).ActiveInHierarchy);
        Assert.Equal(3210, g.GM.rewardPanel!.rewardCoins);
        Assert.False(mover.IsFlying);
    }

    [Fact]
    public void A_box_flies_at_least_700_units_for_6_seconds_then_hides_and_the_winged_box_comes_back_every_180_seconds()
    {
        using var g = new GameScene();
        var box = g.Host.Find("Canvas/BonusBoxes/BoxWingsHolder").GetChild(0);
        var mover = box.GetComponent<BonusBoxMover>()!;
        mover.Seed(3);
        g.Host.RunUntil(() => mover.IsOut, 181, "the first flight");
        // Taken when the box is sent out, not when it starts to fly, because the 180 seconds run
        // from one sending to the next. The six seconds of flight are timed separately from
        // take-off.
        var sentOut = g.Host.Time.Time;
        g.Host.RunUntil(() => mover.IsFlying, 60, "the box to find its course");
        var from = mover.oldPos;
        var started = g.Host.Time.Time;
        Assert.True(System.Numerics.Vector2.Distance(from, mover.endPos) >= 700);
        g.Host.RunUntil(() => !mover.IsFlying, 10, "the flight to end");
        Assert.InRange(g.Host.Time.Time - started, 5.9, 6.1);
        // The button is switched off with the end of the flight, so a hidden box cannot be
        // collected.
        Assert.False(box.GetComponent<Button>()!.Interactable);
        // This wait works only because IsOut falls back to false after the flight; otherwise it
        // would end at once and the period check would fail.
        g.Host.RunUntil(() => mover.IsOut, 181, "the second flight");
        Assert.InRange(g.Host.Time.Time - sentOut, 179.9, 180.1);
    }

    [Fact]
    public void The_drone_flies_once_per_run()
    {
        using var g = new GameScene();
        var mover = g.Host.Find("Canvas/BonusBoxes/DroneBoxHolder").GetChild(0).GetComponent<BonusBoxMover>()!;
        mover.Seed(5);
        g.Host.RunUntil(() => mover.IsFlying, 60, "the drone");
        g.Host.RunUntil(() => !mover.IsFlying, 10, "the drone's flight to end");
        // A minute is thirty times the drone's first delay of two seconds, so a repeating drone
        // would have been sent out again.
        g.Host.RunFor(60);
        Assert.False(mover.IsOut);
        Assert.True(g.Host.World.Lines.Contains("pointSpawn.y = "));
    }

    /// <summary>A box sent out under a panel could not be caught: the drone waits until the panel is gone.</summary>
    [Theory]
    [InlineData("Canvas/PanelOfflineEarnings")]
    [InlineData("Canvas/PanelBonusLvlUp")]
    public void The_drone_waits_while_a_panel_covers_the_factory(string panelPath)
    {
        using var g = new GameScene();
        var mover = g.Host.Find("Canvas/BonusBoxes/DroneBoxHolder").GetChild(0).GetComponent<BonusBoxMover>()!;
        Assert.True(g.Host.Time.Time < 2, "the test starts before the drone's two seconds are up");
        var panel = g.Host.Find<UIGetBonusCoins>(panelPath);
        panel.Offer(100, 200);
        panel.Node.SetActive(true);
        // Ten seconds is well past the two-second delay, so only the open panel can be holding the
        // drone back.
        g.Host.RunFor(10);
        Assert.False(mover.IsOut, "the drone flew under " + panelPath);

        // The free button leads to the reward panel, which covers the factory as well, so that one
        // has to be collected and closed before the drone may fly.
        g.Host.Tap(panelPath + "/Card/Free");
        g.Host.RunUntil(() => g.GM.rewardPanel!.buttonClosePanelReward is { Interactable: true }, 5, "the reward panel's collect button");
        g.Host.Tap(RewardPanel + "/Background/Card/Collect");
        g.Host.RunUntil(() => !g.Host.Find(RewardPanel).ActiveInHierarchy, 10, "the reward panel to close");
        // The limit is shorter than the two-second delay: the drone must leave as soon as the view
        // is clear and not start its wait over.
        g.Host.RunUntil(() => mover.IsOut, 0.5, "the drone to fly once the factory is in view");
    }

    [Fact]
    public void Analytics_names_carry_the_number_and_the_version_is_sent_at_start()
    {
        using var g = new GameScene();
        AnalyticsManager.In.SendEvent(AnalyticsEvent.FloorUpgraded, 1);
        AnalyticsManager.In.SendEvent(AnalyticsEvent.LevelUp, 12);
        AnalyticsManager.In.OnClick_SendEvent("custom");
        // Other events may be recorded in between, so the list is filtered to these four names and
        // then compared in sending order.
        Assert.Equal(["1.0.0", "FloorUpgraded1", "LevelUp12", "custom"], g.Analytics.Events.Where(e => e is "1.0.0" or "FloorUpgraded1" or "LevelUp12" or "custom"));
    }
}
