/*
 * Plays the game scene through its host, by steps and taps, and reads the choice panel's labels by
 * their node paths. OpenFloorsUpTo with chooseLast false leaves the last floor's choice open,
 * which is the state the card and later-floor tests inspect.
 */
using Tumbleforth.Engine.Storage;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game;

/// <summary>What the product choice panel says on the cards and in its hint, in a first game and after a restart.</summary>
public sealed class ChoicePanelTextTests
{
    private const string Card = "Canvas/ChooseProductPanel/Card";
    private const string Hint = "Canvas/ChooseProductPanel/TutorialChoiceHint";

    [Fact]
    public void After_a_restart_a_later_floors_choice_never_speaks_of_the_first_floor()
    {
        var store = new MemorySettingsStore();
        // The first run only fills the shared store: quitting ends it, and the second scene
        // continues from what it saved.
        using (var first = new GameScene(settings: store))
        {
            first.Host.Step(5);
            first.Host.Quit();
        }
        using var again = new GameScene(settings: store, newGame: false);
        again.Host.Step(5);
        again.OpenFloorsUpTo(2, chooseLast: false);
        var hint = again.Host.Find(Hint);
        // Either a hidden hint or one with other words passes. The label is read only if the hint
        // is active.
        Assert.False(hint.ActiveInHierarchy && again.Host.ReadLabel(Hint + "/Text").Contains("first floor"), "the hint of the first choice shows over floor 3's choice");
    }

    [Fact]
    public void The_first_choice_shows_its_hint()
    {
        using var g = new GameScene(newGame: false);
        // The start-up dialogs must be closed before the welcome card is tapped; the wait gives up
        // at its limit of 60.
        Tumbleforth.Tests.Backend.NetWait.StepUntil(g.Host.World, () => !Tumbleforth.Framework.UI.SDialogManager.instance.hasAnyDialog, "the start-up dialogs to close", 60);
        g.Host.Tap("Canvas/TutorialHints/Welcome/Card/Start");
        g.Host.Step(2);
        Assert.True(g.Host.Find(Hint).ActiveInHierarchy);
        Assert.Equal("Pick a product for your first floor", g.Host.ReadLabel(Hint + "/Text"));
    }

    [Fact]
    public void Every_worker_card_gives_its_bonus_in_percent()
    {
        using var g = new GameScene();
        g.OpenFloorsUpTo(1, chooseLast: false);
        g.Host.Tap(Card + "/Tab1");
        g.Host.Step();
        var shown = 0;
        for (var i = 0; i < Tumbleforth.Content.Progression.ProgressionScene.OfferSlots; i++)
        {
            var value = g.Host.ReadLabel(Card + "/Slot" + i + "/Value");
            Assert.Matches(@"^\+\d+%$", value);
            shown++;
        }
        // The pattern in the loop accepts any whole percentage, so one card is pinned to its exact
        // value.
        Assert.Equal("+10%", g.Host.ReadLabel(Card + "/Slot0/Value"));
        // Fails the test if there were no slots, when the loop would have checked nothing.
        Assert.True(shown > 0);
    }
}
