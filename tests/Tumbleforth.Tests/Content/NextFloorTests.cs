/*
 * Plays a headless game to the point where a third floor is for sale and checks how the player is
 * led to it. TwoFloorsOpen builds the common start: two floors, a high enough level, reward panels
 * hidden and the view at the bottom. From there one test brings the coins to the price and follows
 * the badge to the buy button, one compares the badge's box with its neighbours, and one measures
 * wheel scrolling. Changes to coins or panels are followed by a few steps, so that the scene can
 * react before it is read.
 */
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using Tumbleforth.Tests.Game;
using static Tumbleforth.Tests.Content.LayoutBoxes;

namespace Tumbleforth.Tests.Content;

/// <summary>Finding the next floor: a badge on the yard view when it can be bought, and a wheel that moves the view.</summary>
public sealed class NextFloorTests
{
    private const string Badge = Tumbleforth.Content.Progression.ProgressionScene.NextFloorPath;

    /// <summary>Floors 1 and 2 open, the level allows floor 3, the view at the bottom.</summary>
    private static GameScene TwoFloorsOpen()
    {
        var g = new GameScene();
        g.StopProduction();
        // The index counts from zero, so 1 opens the first and second floors and leaves
        // emptyFloors[2], titled FLOOR 3, for sale.
        g.OpenFloorsUpTo(1);
        // The needed level is read from the game's own setting: with a floor every 5 levels, the
        // loop climbs to level 10.
        var lv = g.Host.World.Get<Lvl>();
        while (lv.currentLvl < 2 * g.Host.World.Get<UpdateData>().openFloorEachAmountLvl) lv.LvlUp();
        // Both panels are switched off by hand, since a panel left up after the level-ups could
        // lie over the badge or take the taps.
        foreach (var panel in new[] { "Canvas/PanelBonusLvlUp", "Canvas/RewardPanel" }) g.Host.Find(panel).SetActive(false);
        g.Host.Find<ScrollView>("Canvas/Factory").NormalizedPosition = 0;
        g.Host.Step(2);
        return g;
    }

    [Fact]
    public void A_buyable_floor_off_screen_shows_a_badge_that_scrolls_to_its_buy_button()
    {
        using var g = TwoFloorsOpen();
        var ud = g.Host.World.Get<UpdateData>();
        // ChangeCoins takes a difference, so this lands one coin under the price whatever the
        // start: with a price of 500 and 120 coins it adds 379 and gives 499. The price list is
        // one behind the floor list, so costsFloors[1] goes with emptyFloors[2].
        Income.I.ChangeCoins(ud.costsFloors[1] - g.GM.coins - 1);
        g.Host.Step(2);
        Assert.False(g.Host.Find(Badge).ActiveInHierarchy, "one coin short: no badge");

        Income.I.ChangeCoins(1);
        g.Host.Step(2);
        Assert.True(g.Host.Find(Badge).ActiveInHierarchy, "the floor can be bought: the badge shows");
        Assert.Equal("NEW", g.Host.ReadLabel(Badge + "/New"));
        Assert.Equal("FLOOR 3", g.Host.ReadLabel(Badge + "/Title"));
        // Hit-testing the button's centre tells whether a tap there would reach it, which being
        // active does not: it is active but scrolled away at first.
        var buy = ud.emptyFloors[2].GetChild(1);
        Assert.False(HitTest.IsSelfOrBelow(g.Host.World.Router.HitTestAt(HeadlessHost.CentreOf(buy)), buy), "floor 3's buy button is off screen at the start");

        g.Host.Tap(Badge);
        g.Host.Step(2);
        Assert.True(HitTest.IsSelfOrBelow(g.Host.World.Router.HitTestAt(HeadlessHost.CentreOf(buy)), buy), "after the tap floor 3's buy button is on screen and free to tap");
        Assert.False(g.Host.Find(Badge).ActiveInHierarchy, "with the floor in view the badge goes");
        g.Host.Tap(buy.Path);
        g.Host.Step(2);
        Assert.True(g.Host.Find("Canvas/ChooseProductPanel").ActiveInHierarchy);
    }

    [Fact]
    public void The_badge_in_the_yard_covers_nothing_of_the_yard_or_the_first_floor()
    {
        using var g = TwoFloorsOpen();
        Income.I.ChangeCoins(1e12);
        g.Host.Step(2);
        Assert.True(g.Host.Find(Badge).ActiveInHierarchy);
        var badge = WorldBox(g.Host.Find(Badge));
        var content = "Canvas/" + Tumbleforth.Content.Progression.ProgressionScene.YardPath;
        var others = new[] { "/SpeedTimer", "/TruckTimer", "/Bay/Sign", "/Manager", "/LiftShaft", "/Road/DELIVERY/Glow/Badge", "/Building/Floors/Floor0/FLOOR0" }.Select(p => g.Host.Find(content + p))
            .Concat(g.Host.Find(Tumbleforth.Content.Progression.ProgressionScene.BoostersPath).Children.Where(c => c.GetComponent<Button>() != null));
        foreach (var other in others)
            Assert.False(Overlaps(badge, WorldBox(other)), "the badge lies over " + other.Path);
        foreach (var hud in new[] { "Canvas/TopBar", "Canvas/HeaderBand", "Canvas/ScrollArrows" })
            Assert.False(Overlaps(badge, WorldBox(g.Host.Find(hud))), "the badge lies under " + hud);
    }

    [Fact]
    public void A_wheel_notch_moves_the_factory_about_three_lines_and_thirty_reach_far()
    {
        using var g = TwoFloorsOpen();
        var view = g.Host.Find<ScrollView>("Canvas/Factory");
        var before = view.Offset;
        g.Host.Wheel("Canvas/Factory", -1); // away from the user: up the building
        // Offset shrinks as the view goes up, so the earlier value minus the later one is a
        // positive distance.
        var notch = before - view.Offset;
        Assert.InRange(notch, 40f, 80f);
        g.Host.Wheel("Canvas/Factory", -30);
        // The view cannot rise further than the offset it began with, so the goal is capped by it:
        // from 2000 at least 1199 is needed, from 900 only 899. The 1 taken off allows for
        // rounding.
        Assert.True(before - view.Offset >= Math.Min(1200f, before) - 1, $"31 notches moved {before - view.Offset} of {before}");
    }
}
