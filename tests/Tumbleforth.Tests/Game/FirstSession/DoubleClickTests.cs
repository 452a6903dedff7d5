using Tumbleforth.Engine.Hosting;
using static Tumbleforth.Tests.Game.FirstSession.FirstSessionSteps;

namespace Tumbleforth.Tests.Game.FirstSession;

/// <summary>
/// A double click on what opens a page (a desktop habit) opens it and leaves it open: the second
/// click falls on the page's backdrop, which closes the page only when tapped a moment later.
/// </summary>
public sealed class DoubleClickTests
{
    private static void DoubleClick(HeadlessHost host, System.Numerics.Vector2 at)
    {
        // Two presses and releases within two frames, as a double click comes in.
        host.World.Input.PointerDown(at);
        host.World.Input.PointerUp(at);
        host.Step();
        host.World.Input.PointerDown(at);
        host.World.Input.PointerUp(at);
        host.Step(2);
    }

    [Fact]
    public void A_double_click_on_the_gear_leaves_the_settings_open_and_a_later_tap_beside_them_closes_them()
    {
        using var scene = FirstFloor();
        var host = scene.Host;
        var settings = host.World.Get<Tumbleforth.Game.Settings.Settings>();
        var gear = HeadlessHost.CentreOf(host.Find(Gear));

        DoubleClick(host, gear);
        Assert.True(settings.IsOpen, "the second click of the double click closed the settings");

        host.RunFor(Tumbleforth.Game.Ui.BackdropClose.DoubleClickSeconds + 0.1);
        host.TapAt(gear); // the backdrop lies there now
        Assert.False(settings.IsOpen, "a tap beside the card no longer closes the settings");
    }

    [Fact]
    public void A_double_click_on_Statistics_leaves_the_statistics_open()
    {
        using var scene = FirstFloor();
        var host = scene.Host;
        host.Tap(Gear);
        var button = HeadlessHost.CentreOf(host.Find("Canvas/Settings/Panel/Card/StatisticsButton"));
        var page = host.Find("Canvas/Statistics/Panel");

        DoubleClick(host, button);
        Assert.True(page.ActiveInHierarchy);

        host.RunFor(Tumbleforth.Game.Ui.BackdropClose.DoubleClickSeconds + 0.1);
        host.TapAt(new System.Numerics.Vector2(0, 400)); // above the card, on the backdrop
        Assert.False(page.ActiveInHierarchy);
    }

    public static TheoryData<string, string> OpenersUnderBackdrops => new()
    {
        { "gem count", "Canvas/GemExchangePanel" },
        { "truck", "Canvas/UpgradeDeliveryPanel" },
        { "level-up arrow", "Canvas/PanelBonusLvlUp" },
    };

    [Theory]
    [MemberData(nameof(OpenersUnderBackdrops))]
    public void A_double_click_on_what_opens_a_panel_leaves_it_open_with_no_tip_over_it(string opener, string panel)
    {
        using var scene = FirstFloor();
        var host = scene.Host;
        string path;
        switch (opener)
        {
            case "gem count": path = Gems; break;
            case "truck": path = "Canvas/Factory/Viewport/Content/Road/DELIVERY"; break;
            default:
                host.RunUntil(() => host.World.Get<Tumbleforth.Game.Lvl>().LevelUpClickable, 600, "the level bar to fill");
                path = LevelUp;
                break;
        }
        var at = HeadlessHost.CentreOf(host.Find(path));

        DoubleClick(host, at);

        Assert.True(host.Find(panel).ActiveInHierarchy, $"the double click on the {opener} did not leave {panel} open");
        // The second click lands on the new panel's backdrop, over the control that opened it.
        Assert.Empty(TipsOnScreen(host));
        // A tap there a moment later still says what the panel waits for.
        host.RunFor(0.6);
        host.TapAt(at);
        host.Step(2);
        Assert.Single(TipsOnScreen(host));
    }

    [Fact]
    public void A_double_click_on_the_level_bonus_COLLECT_leaves_the_bonus_panel_up_to_be_seen()
    {
        using var scene = LevelUpPanel();
        var host = scene.Host;
        var at = HeadlessHost.CentreOf(host.Find("Canvas/PanelBonusLvlUp/Card/Free"));

        DoubleClick(host, at);
        host.Step(3);

        // The bonus panel's COLLECT lies where the level-up panel's was; the second click is not its.
        Assert.True(scene.GM.rewardPanel!.IsShown, "the second click collected the bonus before it was seen");
        Assert.True(host.Find("Canvas/RewardPanel/Background/Card/Collect").ActiveInHierarchy);
    }
}
