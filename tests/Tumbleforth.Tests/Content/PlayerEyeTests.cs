/*
 * Checks the scene as a player meets it: whether texts fit, which part is on top, and what a tap
 * or Back does. Layering is tested in two ways, by comparing sibling order under the canvas and by
 * tapping the place of a covered control. Scenes made with newGame: false still show the welcome
 * card and the first product choice, while the default ones start on the factory. Each test builds
 * its own scene and drives it through the host, stepping or waiting after input before it looks at
 * the result.
 */
using Tumbleforth.Accounts.Management;
using Tumbleforth.Tests.Backend;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.UI;
using Tumbleforth.Framework.UI;
using Tumbleforth.Tests.Game;

namespace Tumbleforth.Tests.Content;

/// <summary>What a player sees on the first screens: texts inside their boxes, nothing drawn or tapped through a panel.</summary>
public sealed class PlayerEyeTests
{
    /// <summary>
    /// Every label of the scene (hidden ones too): a text with room for two lines wraps instead of
    /// shrinking onto one, and no one-line text is wider than its box even at its smallest size.
    /// </summary>
    [Fact]
    public void Texts_stay_inside_their_boxes()
    {
        using var scene = new GameScene(newGame: false);
        // Amounts are offered on both bonus panels before the labels are measured.
        foreach (var panel in new[] { "Canvas/PanelOfflineEarnings", "Canvas/PanelBonusLvlUp" })
            scene.Host.Find<Tumbleforth.Game.UIGetBonusCoins>(panel).Offer(89_000, 179_000);
        var faults = new List<string>();
        foreach (var root in scene.Host.World.Roots)
            foreach (var label in root.GetComponentsInChildren<Label>(includeInactive: true))
            {
                // Wrapping labels are passed over, because a text that can break into lines need
                // not fit the width on one.
                if (label.Text.Length == 0 || label.Wrap) continue;
                var box = label.Node.Size;
                if (box.X <= 0) continue; // a zero box draws its text around a point
                var full = TextMetrics.Width(label.Text, label.FontSize);
                // A shrinking label may go down to half its font size, so at size 20 it is
                // measured again at 10. Other labels get the same width twice.
                var smallest = TextMetrics.Width(label.Text, label.AutoShrink ? label.FontSize / 2 : label.FontSize);
                var lines = label.Text.Count(c => c == '\n') + 1;
                // The first matching case wins, so a label is reported once. At font size 20, two
                // stacked lines need 46 of height (2 x 1.15 x 20). A text too wide at full size is
                // a fault if its box is at least 44 high (2.2 x 20), as it could have wrapped. In
                // a lower box it is a fault only if it is too wide at its smallest size.
                if (lines > 1 && lines * 1.15f * label.FontSize > box.Y) faults.Add($"{label.Node.Path} stacks {lines} lines taller than its box without shrinking them");
                else if (full > box.X && box.Y >= 2.2f * label.FontSize) faults.Add($"{label.Node.Path} fits two lines but shrinks \"{label.Text}\" onto one");
                else if (smallest > box.X) faults.Add($"{label.Node.Path} runs past its box: \"{label.Text}\" needs {smallest:0} of {box.X:0}");
            }
        // Faults are gathered first and joined here, so one run names them all instead of stopping
        // at the first.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_account_button_draws_and_taps_under_the_first_product_choice()
    {
        using var scene = new GameScene(newGame: false);
        var host = scene.Host;
        // The welcome card is tapped only when no dialog is left, as an open one could be in the
        // way.
        NetWait.StepUntil(host.World, () => !SDialogManager.instance.hasAnyDialog, "the start-up dialogs to close", 60);
        host.Tap("Canvas/TutorialHints/Welcome/Card/Start");
        host.Step(2);
        var button = host.Find("Canvas/AccountBtn");
        var panel = host.Find("Canvas/ChooseProductPanel");
        Assert.True(panel.ActiveInHierarchy, "the choice panel is up");
        Assert.True(button.SiblingIndex < panel.SiblingIndex, "the account button is drawn before (under) the choice panel");

        // A tap by position goes to whatever is on top there. This checks the input side of the
        // order compared above.
        host.TapAt(HeadlessHost.CentreOf(button));
        // The steps give a wrongly opened dialog time to appear before its absence is checked.
        host.Step(5);
        Assert.False(SDialogManager.instance.HasDialog<AccountDialog>(), "a tap on the button's place hits the panel, not the hidden button");
    }

    [Fact]
    public void The_account_button_opens_the_account_page_on_the_factory()
    {
        using var scene = new GameScene();
        var host = scene.Host;
        host.TapAt(HeadlessHost.CentreOf(host.Find("Canvas/AccountBtn")));
        host.RunUntil(() => SDialogManager.instance.HasDialog<AccountDialog>(), 5, "the account dialog to open");
    }

    [Theory]
    [InlineData("Canvas/UpgradeFloorPanel")]
    [InlineData("Canvas/GemExchangePanel")]
    public void Back_closes_the_panel_on_top_as_its_cross_does(string panelPath)
    {
        using var scene = new GameScene();
        var host = scene.Host;
        // The floor panel opens from the second child of the first floor. Any other path falls to
        // the gem button, so a further panel in the data needs its own branch.
        if (panelPath.EndsWith("UpgradeFloorPanel"))
            host.TapAt(HeadlessHost.CentreOf(scene.Host.World.Get<Tumbleforth.Game.UpdateData>().workersMachinery[0].GetChild(1)));
        else host.Tap("Canvas/TopBar/Gems");
        host.Step(2);
        var panel = host.Find(panelPath);
        Assert.True(panel.ActiveInHierarchy, panelPath + " opened");

        host.Back();
        host.RunUntil(() => !panel.ActiveInHierarchy, 2, panelPath + " to close on Back");
        host.Back(); // nothing is left to close: the game goes on
        host.Step(2);
        Assert.False(panel.ActiveInHierarchy);
    }

    [Fact]
    public void Back_closes_the_account_dialog_and_a_page_without_a_cross_stays()
    {
        using var scene = new GameScene();
        var host = scene.Host;
        host.TapAt(HeadlessHost.CentreOf(host.Find("Canvas/AccountBtn")));
        // Waits for the page itself and not just for the dialog to be listed, so that Back is
        // pressed with the page in place.
        host.RunUntil(() => host.World.Find("UIRoot/DialogLayer/AccountPage") != null, 5, "the account page to show");
        host.Back();
        host.RunUntil(() => !SDialogManager.instance.HasDialog<AccountDialog>(), 5, "the account dialog to close on Back");

        SDialogManager.instance.OpenDialog<NetLoadingDialog>();
        host.RunUntil(() => host.World.Find("UIRoot/DialogLayer/" + NetLoadingDialog.Page) != null, 5, "the loading page to show");
        host.Back();
        // There is no change to wait for when Back is ignored, so a fixed run of steps gives a
        // wrong close time to happen.
        host.Step(30);
        Assert.True(SDialogManager.instance.HasDialog<NetLoadingDialog>(), "the loading page has no way out and ignores Back");
    }

    public static TheoryData<string, string> HudUnderPanels()
    {
        // Pairs five heads-up parts with eight panels, which gives 40 cases, each reported under
        // its own two names.
        var data = new TheoryData<string, string>();
        foreach (var hud in new[] { "AccountBtn", "ScrollArrows", "LevelBar", "SpeedTimer", "NextFloor" })
            foreach (var panel in new[] { "UpgradeFloorPanel", "UpgradeDeliveryPanel", "GemExchangePanel", "RewardPanel", "ChooseProductPanel", "PanelBonusLvlUp", "PanelOfflineEarnings", "TutorialHints" })
                data.Add(hud, panel);
        return data;
    }

    /// <summary>Later siblings draw on top and take taps first: a heads-up part must come before every panel.</summary>
    [Theory]
    [MemberData(nameof(HudUnderPanels))]
    public void Heads_up_parts_lie_under_the_panels(string hud, string panel)
    {
        using var scene = new GameScene(newGame: false);
        var canvas = scene.Host.Find("Canvas");
        // A part that lives in the factory's yard lies under the panels with the factory.
        var hudNode = canvas.Find(hud) ?? TopPartUnder(canvas, scene.Host.World.FindByName(hud)) ?? throw new Xunit.Sdk.XunitException("no " + hud);
        // Sibling indexes can be compared only between children of one parent, so both nodes must
        // be direct children of the canvas by now. A missing name throws, so a renamed part cannot
        // pass unnoticed.
        var panelNode = canvas.Find(panel) ?? throw new Xunit.Sdk.XunitException("no " + panel);
        Assert.True(hudNode.SiblingIndex < panelNode.SiblingIndex, $"{hud} (at {hudNode.SiblingIndex}) draws over {panel} (at {panelNode.SiblingIndex})");
    }

    /// <summary>
    /// Climbs from the node to the ancestor that sits directly under the canvas: for
    /// Canvas/Factory/Viewport/Content/X it returns Factory. The result is null when the node is
    /// null, is the canvas itself or lies outside it.
    /// </summary>
    private static Tumbleforth.Engine.Scene.Node? TopPartUnder(Tumbleforth.Engine.Scene.Node canvas, Tumbleforth.Engine.Scene.Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.Parent == canvas) return n;
        return null;
    }

    /// <summary>
    /// On the start view no booster button lies over a control of the factory (the floor's level
    /// button, the truck, the lift) nor over the first floor's machine.
    /// </summary>
    [Fact]
    public void The_booster_buttons_leave_the_factory_controls_free()
    {
        using var scene = new GameScene();
        var host = scene.Host;
        host.Step(2);
        var block = host.Find(Tumbleforth.Content.Progression.ProgressionScene.BoostersPath);
        var boosters = block.Children.Where(c => c.GetComponent<Button>() != null).ToList();
        Assert.Equal(4, boosters.Count);
        var factory = host.Find("Canvas/Factory");
        var machine = host.World.Get<Tumbleforth.Game.UpdateData>().workersMachinery[0];
        // The machine is added by hand so that it is compared even if it is no button. The block's
        // own nodes are dropped, as a booster would otherwise be found to overlap itself.
        var taken = factory.GetComponentsInChildren<Button>().Select(b => b.Node)
            .Append(machine).Where(n => n.ActiveInHierarchy && !Tumbleforth.Engine.Input.HitTest.IsSelfOrBelow(n, block)).ToList();
        // Makes sure that at least one factory button was found, since the added machine alone
        // would keep the list from being empty.
        Assert.Contains(taken, n => n != machine);
        foreach (var booster in boosters)
        {
            var (bMin, bMax) = WorldBox(booster);
            foreach (var node in taken)
            {
                var (nMin, nMax) = WorldBox(node);
                // Two boxes overlap when they cross on both axes. The comparisons are strict, so
                // boxes that only touch are fine: 0 to 100 and 100 to 200 share an edge but do not
                // overlap.
                var overlaps = bMin.X < nMax.X && nMin.X < bMax.X && bMin.Y < nMax.Y && nMin.Y < bMax.Y;
                Assert.False(overlaps, $"{booster.Name} lies over {node.Name} ({bMin}-{bMax} against {nMin}-{nMax})");
            }
        }
    }

    /// <summary>
    /// Gives the upright box around a node in world space. All four corners are transformed before
    /// the smallest and largest values are taken, because a turned node swaps them: a 100 by 20
    /// part turned a quarter becomes 20 by 100.
    /// </summary>
    private static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) WorldBox(Tumbleforth.Engine.Scene.Node node)
    {
        var (min, max) = node.LocalRect;
        var m = node.WorldMatrix;
        System.Numerics.Vector2[] corners = [new(min.X, min.Y), new(max.X, min.Y), new(min.X, max.Y), new(max.X, max.Y)];
        var points = corners.Select(c => System.Numerics.Vector2.Transform(c, m)).ToArray();
        return (new(points.Min(p => p.X), points.Min(p => p.Y)), new(points.Max(p => p.X), points.Max(p => p.Y)));
    }

    [Fact]
    public void The_up_arrow_under_an_open_upgrade_panel_scrolls_nothing()
    {
        using var scene = new GameScene();
        var host = scene.Host;
        host.TapAt(HeadlessHost.CentreOf(host.World.Get<Tumbleforth.Game.UpdateData>().workersMachinery[0].GetChild(1)));
        host.Step(2);
        Assert.True(host.Find("Canvas/UpgradeFloorPanel").ActiveInHierarchy);
        var view = host.Find<ScrollView>("Canvas/Factory");
        var before = view.NormalizedPosition;
        host.TapAt(HeadlessHost.CentreOf(host.Find("Canvas/ScrollArrows/Up")));
        // Sixty steps leave time for a scroll that moves gradually to show up in the position.
        host.Step(60);
        // The comparison is exact, without a tolerance, so even a slight movement of the view
        // fails.
        Assert.Equal(before, view.NormalizedPosition);
        Assert.True(host.Find("Canvas/UpgradeFloorPanel").ActiveInHierarchy);
    }
}
