using Tumbleforth.Engine.UI;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.FirstSession;

/// <summary>
/// The guide's floating hints ("Your level is full! …", "An upgrade is ready! …") are not drawn
/// over a panel the player opened meanwhile (they covered its title and close button), and show
/// again when it closes.
/// </summary>
public sealed class HintBehindPanelsTests
{
    public static TheoryData<TutorialStep, string, string> Cases => new()
    {
        // step whose hint shows, the control that opens a panel, the panel
        { TutorialStep.LvlUp, "Canvas/TopBar/Gems", "Canvas/GemExchangePanel" },
        { TutorialStep.LvlUp, FirstSessionSteps.Gear, "Canvas/Settings/Panel" },
        { TutorialStep.AvailableUpgradeFloor, "Canvas/TopBar/Gems", "Canvas/GemExchangePanel" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_floating_hint_is_not_drawn_over_an_open_panel(TutorialStep step, string opener, string panel)
    {
        using var scene = new GameScene();
        scene.StopProduction();
        var host = scene.Host;
        var tutorial = host.World.Get<Tutorial>();
        tutorial.finished = false;
        tutorial.currentStep = step;
        tutorial.LaunchStep();
        host.Step(2);
        var hint = tutorial.ObjectStep[(int)step]!;
        var box = hint.Find("Box")!;
        Assert.True(box.ActiveInHierarchy);
        Assert.Equal(1f, CanvasGroup.AlphaOf(box));

        host.Tap(opener);
        host.Step(2);
        Assert.True(host.Find(panel).ActiveInHierarchy, "the panel did not open");
        Assert.Equal(0f, CanvasGroup.AlphaOf(box));

        host.Back();
        host.RunFor(1);
        Assert.False(host.Find(panel).ActiveInHierarchy, "Esc did not close the panel");
        Assert.True(hint.ActiveInHierarchy, "the guide's hint went away with the panel");
        Assert.Equal(1f, CanvasGroup.AlphaOf(box));
    }
}
