/*
 * Taps the drawn parts of the truck and of the first floor one after another and expects each to
 * open the panel of the thing it belongs to. DrawnParts gathers the visible nodes that have a
 * size, and TapAndExpectPanel taps one, notes a fault if the panel stays shut, and otherwise
 * closes it again for the next part. The last test covers the tutorial, where the machine opens
 * the panel too.
 */
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using Tumbleforth.Tests.Game;

namespace Tumbleforth.Tests.Content;

/// <summary>What a player taps on a floor or the truck opens that thing's panel.</summary>
public sealed class TapTargetTests
{
    /// <summary>The drawn parts of a node (itself and below), with a box to tap into.</summary>
    private static IEnumerable<Node> DrawnParts(Node root, params string[] except) =>
        root.GetComponentsInChildren<Graphic>().Select(g => g.Node).Distinct()
            .Where(n => n != root && n.ActiveInHierarchy && n.Size.X > 0 && n.Size.Y > 0 && !except.Any(e => n.Path.Contains("/" + e)));

    /// <summary>
    /// The panel must be closed on entry, or one left open by an earlier part would count as a
    /// success. That is why a successful tap ends with Back and a wait for the panel to go. After a
    /// failure there is nothing to close, so the method returns early and the caller goes on with
    /// the next part.
    /// </summary>
    private static void TapAndExpectPanel(GameScene g, Node part, string panelPath, List<string> faults)
    {
        var panel = g.Host.Find(panelPath);
        g.Host.TapAt(HeadlessHost.CentreOf(part));
        g.Host.Step(2);
        if (!panel.ActiveInHierarchy)
        {
            // The hit test is repeated after the tap, so the fault can name the node that lies at
            // that point.
            var hit = g.Host.World.Router.HitTestAt(HeadlessHost.CentreOf(part));
            faults.Add($"{part.Path} opened nothing (the tap hit {hit?.Path ?? "nothing"})");
            return;
        }
        g.Host.Back();
        g.Host.RunUntil(() => !panel.ActiveInHierarchy, 3, panelPath + " to close");
        g.Host.Step(2);
    }

    [Fact]
    public void Every_drawn_part_of_the_truck_opens_the_delivery_panel()
    {
        using var g = new GameScene();
        g.StopProduction();
        var truck = g.Host.World.Get<UpdateData>().Delivery.glow!.Node;
        var faults = new List<string>();
        // The list is fixed before the first tap. The query runs lazily and looks at which nodes
        // are active, which the taps may change.
        var parts = DrawnParts(truck).ToList();
        // Proves that the search found real parts, as an empty list would pass the loop without a
        // single tap.
        Assert.Contains(parts, p => p.Name == "Level");
        foreach (var part in parts)
        {
            // A moving truck would carry the part away from the tapped point, so each tap waits
            // for it to stand. A missing CarBehavior does not match the pattern either, so the
            // wait would not end early.
            g.Host.RunUntil(() => truck.GetComponent<CarBehavior>() is { Travelling: false }, 30, "the truck to stand at its place");
            TapAndExpectPanel(g, part, "Canvas/UpgradeDeliveryPanel", faults);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Everything on a floor but its three acceleration controls (the machine, packer and belt fill bars).</summary>
    [Fact]
    public void Every_drawn_part_of_a_floor_opens_its_panel()
    {
        using var g = new GameScene();
        g.StopProduction();
        var floor = g.Host.World.Get<UpdateData>().workersMachinery[0];
        var faults = new List<string>();
        // Each name drops the node whose path holds it after a slash and all that lies below it.
        // The match has no end, so "Belt" would drop a node called "BeltSign" as well.
        var parts = DrawnParts(floor, "Machinery", "Packer", "Belt", "Boxes", "TutorialArrow").ToList();
        Assert.Contains(parts, p => p.Name == "Level");
        foreach (var part in parts) TapAndExpectPanel(g, part, "Canvas/UpgradeFloorPanel", faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void While_the_guide_points_at_the_first_floor_a_tap_on_its_machine_opens_the_panel()
    {
        using var g = new GameScene(newGame: false);
        var host = g.Host;
        Tumbleforth.Tests.Backend.NetWait.StepUntil(host.World, () => !Tumbleforth.Framework.UI.SDialogManager.instance.hasAnyDialog, "the start-up dialogs to close", 60);
        host.Tap("Canvas/TutorialHints/Welcome/Card/Start");
        host.Tap("Canvas/ChooseProductPanel/Card/Done");
        var floor = host.World.Get<UpdateData>().workersMachinery[0];
        // The floor opens some time after the product is chosen, and its parts are used only from
        // then on.
        host.RunUntil(() => floor.ActiveSelf, 5, "the first floor to open");
        g.StopProduction();
        // The coins and the two steps set up the upgrade hint, whose arrow is checked next.
        Income.I.ChangeCoins(1000);
        host.Step(2);
        var arrow = floor.Find("TutorialArrow")!;
        Assert.True(arrow.ActiveInHierarchy, "the guide points at the floor");
        var machine = floor.Find("Machinery")!;
        // Shows that the tap really lands on the machine, which is left out of the floor test
        // above, and not on the arrow or another part in front of it.
        Assert.True(Tumbleforth.Engine.Input.HitTest.IsSelfOrBelow(host.World.Router.HitTestAt(HeadlessHost.CentreOf(machine)), machine), "the machine takes the tap");
        host.TapAt(HeadlessHost.CentreOf(machine));
        host.Step(2);
        Assert.True(host.Find("Canvas/UpgradeFloorPanel").ActiveInHierarchy, "the floor's panel opened");
        // Steps are compared by their order in the enum: the guide must have gone past this one,
        // not just have the panel open.
        Assert.True(host.World.Get<Tutorial>().currentStep > TutorialStep.AvailableUpgradeFloor);
    }
}
