using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.FirstSession;

/// <summary>
/// A double click on the first floor's level badge opens its upgrade panel and leaves it open: in a
/// new game the badge lies under the card's close button, where the second click lands.
/// </summary>
public sealed class UpgradePanelDoubleClickTests
{
    private const string Panel = "Canvas/UpgradeFloorPanel";

    private static IEnumerable<Vector2> Grid(Node node)
    {
        var (min, max) = node.LocalRect;
        for (var fy = 0.1f; fy < 1; fy += 0.2f)
            for (var fx = 0.1f; fx < 1; fx += 0.2f)
                yield return Vector2.Transform(new Vector2(min.X + (max.X - min.X) * fx, min.Y + (max.Y - min.Y) * fy), node.WorldMatrix);
    }

    private static Node? ButtonUnder(Node? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
            if (n.GetComponent<Button>() != null) return n;
        return null;
    }

    [Fact]
    public void A_double_click_on_the_floor_leaves_its_panel_open_and_buys_nothing()
    {
        using var scene = new GameScene();
        scene.StopProduction();
        var host = scene.Host;
        var floor = host.World.Get<UpdateData>().workersMachinery[0];
        var badge = floor.GetChild(1);
        var panel = host.Find<UIUpdateBehavior>(Panel);
        var closeUnder = 0;
        foreach (var at in Grid(badge))
        {
            if (ButtonUnder(host.World.Router.HitTestAt(at)) != floor) continue;
            host.World.Get<Income>().ChangeCoins(1e9);
            var level = host.World.Get<UpdateData>().Track(UpdateData.FloorKey(0)).currentUpdate;
            var coins = scene.GM.coins;

            host.World.Input.PointerDown(at);
            host.World.Input.PointerUp(at);
            host.Step(7); // a hand's double click: about a tenth of a second between the clicks
            if (ButtonUnder(host.World.Router.HitTestAt(at)) is { } over && HitTest.IsSelfOrBelow(over, panel.Node)) closeUnder++;
            host.World.Input.PointerDown(at);
            host.World.Input.PointerUp(at);
            host.RunFor(0.5); // the panel hides a moment after its close is clicked

            Assert.True(panel.IsShown, $"the second click at {at} closed the panel");
            Assert.Equal(level, host.World.Get<UpdateData>().Track(UpdateData.FloorKey(0)).currentUpdate);
            Assert.True(scene.GM.coins >= coins, $"the second click at {at} bought");
            panel.UICancelUpdate();
            host.RunFor(1);
        }
        Assert.True(closeUnder > 0, "no point of the badge lies under a button of the card: the check shows nothing");
    }

    // Frames between the two clicks on the card's cross: within the 0.1 s it takes to close, and after.
    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(20)]
    public void A_double_click_on_the_cross_closes_the_panel_and_the_floor_beneath_does_not_open_it_again(int framesBetween)
    {
        using var scene = new GameScene();
        scene.StopProduction();
        var host = scene.Host;
        var floor = host.World.Get<UpdateData>().workersMachinery[0];
        var panel = host.Find<UIUpdateBehavior>(Panel);
        var close = host.Find(Panel + "/Card/Close");
        host.TapAt(HeadlessHost.CentreOf(floor.GetChild(0).GetChild(0)));
        host.Step(3);
        Assert.True(panel.IsShown);
        // A point of the cross with the floor beneath it.
        var at = Grid(close).First(p =>
        {
            close.Parent!.Parent!.SetActive(false);
            var beneath = ButtonUnder(host.World.Router.HitTestAt(p));
            close.Parent.Parent.SetActive(true);
            return beneath == floor;
        });
        host.Step();

        host.World.Input.PointerDown(at);
        host.World.Input.PointerUp(at);
        host.Step(framesBetween);
        host.World.Input.PointerDown(at);
        host.World.Input.PointerUp(at);
        host.RunFor(0.3);

        Assert.False(panel.IsShown, $"the second click, {framesBetween} frames after the first, opened the panel again");
        // A tap there once a double click is over is a tap on the floor, and the panel it opens stays.
        host.RunFor(InputRouter.DoubleClickSeconds);
        host.TapAt(at);
        host.RunFor(0.5);
        Assert.True(panel.IsShown, "the panel opened after the double click on its cross did not stay open");
    }

    [Fact]
    public void A_panel_opened_again_while_it_is_closing_stays_open()
    {
        using var scene = new GameScene();
        scene.StopProduction();
        var host = scene.Host;
        var floor = host.World.Get<UpdateData>().workersMachinery[0];
        var panel = host.Find<UIUpdateBehavior>(Panel);
        var opener = floor.GetComponent<CallUpdate>()!;
        opener.OnPointerDown();
        host.Step(3);

        panel.UICancelUpdate(); // the cross: the panel hides 0.1 s later
        host.Step(2);
        opener.OnPointerDown(); // a floor tapped before that (the floor panel serves every floor)
        host.RunFor(0.5);

        Assert.True(panel.IsShown, "the closing step of the panel before shut the panel opened after it");
    }
}
