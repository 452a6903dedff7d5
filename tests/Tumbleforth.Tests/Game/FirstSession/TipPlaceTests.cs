using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using static Tumbleforth.Tests.Game.FirstSession.FirstSessionSteps;

namespace Tumbleforth.Tests.Game.FirstSession;

/// <summary>
/// The tip a tap beside a panel brings ("Close this panel first: tap the cross or press Esc.")
/// never hides the panel it speaks of: neither its title nor any of its buttons, the cross it
/// names included.
/// </summary>
public sealed class TipPlaceTests
{
    private const string AccountButton = "Canvas/AccountBtn";

    public static TheoryData<string, string> Panels => new()
    {
        // The panel, and its card: what the tip must leave in sight.
        { "welcome", "Canvas/TutorialHints/Welcome/Card" },
        { "choice", "Canvas/ChooseProductPanel/Card" },
        { "upgrade panel", "Canvas/UpgradeFloorPanel/Card" },
        { "delivery panel", "Canvas/UpgradeDeliveryPanel/Card" },
        { "gem exchange", "Canvas/GemExchangePanel/Card" },
        { "level-up panel", "Canvas/PanelBonusLvlUp/Card" },
        { "reward panel", "Canvas/RewardPanel/Background/Card" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_tip_beside_a_panel_leaves_its_title_and_buttons_in_sight(string step, string cardPath)
    {
        using var scene = PanelStep(step);
        var host = scene.Host;
        host.Step(30);
        var card = host.Find(cardPath);
        Assert.True(card.ActiveInHierarchy, step + " is up");

        // The account button lies under every panel's backdrop and answers with the panel's tip.
        host.TapAt(HeadlessHost.CentreOf(host.Find(AccountButton)));
        host.RunFor(0.5); // the tip has risen into place
        var tips = host.Find("UIRoot/TipsLayer").Children.Where(t => !t.IsDestroyed).ToList();
        Assert.Single(tips);
        var tip = WorldRect(tips[0].Find("bg")!);

        var shown = card.GetComponentsInChildren<Button>().Select(b => b.Node)
            .Concat(card.GetComponentsInChildren<Label>().Where(l => l.Node.Name == "Title").Select(l => l.Node))
            .Where(n => n.ActiveInHierarchy)
            .ToList();
        Assert.NotEmpty(shown);
        foreach (var node in shown)
            Assert.False(Overlap(tip, WorldRect(node)), $"the tip over the {step} hides its '{node.Path}'");
    }
}
