/*
 * Builds the product choice panel shown for a new floor and hands its parts to the three objects
 * that drive it at run time: UIChooseProduct, the game manager and the tutorial. BuildChoicePanel
 * runs once from Build and leaves the panel hidden; nothing here reacts to a tap except through
 * the components it wires. It reads r.World, r.Gm and r.Tutorial, so BuildManagers has to run
 * first, and it fills r.Choice. FactoryArtLooks gives the button sprites that the other panels of
 * the scene borrow too.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using static Tumbleforth.Content.Progression.Kit;
using static Tumbleforth.Content.SceneBuilders;

namespace Tumbleforth.Content.Progression;

public static partial class ProgressionScene
{
    /// <summary>
    /// Offers shown side by side. The slots are 124 wide and 146 apart, so three span -208 to 208
    /// on the 450 wide card; a fourth would need a new layout.
    /// </summary>
    public const int OfferSlots = 3;
    private static readonly string[] TabCaptions = ["PRODUCT", "WORKER", "WALL"];

    private static void BuildChoicePanel(Refs r)
    {
        var panel = Panel(r.Canvas, "ChooseProductPanel");
        // Registered in the world while the scene is still being built, because the game manager
        // looks for the choice panel as it wakes.
        var choice = r.Choice = panel.AddComponent<UIChooseProduct>();
        choice.panel = panel;
        r.World.Register(choice);
        r.Gm.panelChooseItem = panel;

        var card = Card(panel, 450, 540, "NEW FLOOR", Color.Hex("#f39c26"), y: 20);

        var tabs = new Picture[3];
        for (var j = 0; j < 3; j++)
        {
            // Tabs sit at x -146, 0 and 146, which leaves 14 between buttons 132 wide. Only the
            // first starts with the pressed look, so the panel has to open on the product tab to
            // match.
            var b = Button(card, "Tab" + j, -146 + j * 146, 170, 132, 52, j == 0 ? ProgressionArt.TabPressed : ProgressionArt.TabSimple, TabCaptions[j], 22);
            tabs[j] = b.GetComponent<Picture>()!;
        }
        choice.topSelectedUI = tabs;
        // These arrays run parallel to topSelectedUI: index j is the pressed or simple look of tab
        // j, so all of them need one entry per tab.
        choice.pressedUI = [ProgressionArt.TabPressed, ProgressionArt.TabPressed, ProgressionArt.TabPressed];
        choice.simpleUI = [ProgressionArt.TabSimple, ProgressionArt.TabSimple, ProgressionArt.TabSimple];
        choice.imageChoiceBottom = [ProgressionArt.CoinBadge, ProgressionArt.SpeedBadge, ProgressionArt.MoodBadge];
        r.Tutorial.selectWorkerImg = tabs[1];
        r.Tutorial.selectWallsImg = tabs[2];

        Text(card, "Hint", "Tap a card to pick it", 0, 118, 380, 30, 20, Brown, bold: false);

        var slots = new Picture[OfferSlots];
        var values = new Label[OfferSlots];
        var names = new Label[OfferSlots];
        var icons = new Picture[OfferSlots];
        for (var i = 0; i < OfferSlots; i++)
        {
            var slot = Child(card, "Slot" + i, -146 + i * 146, 14, 124, 150);
            Pic(slot, ProgressionArt.Slot);
            var picture = Child(slot, "Picture", 0, 24, 96, 84);
            // The picture starts without a sprite, and it, not the slot behind it, takes the taps,
            // since raycast and the Button are both on this node.
            slots[i] = Pic(picture, null, raycast: true);
            slots[i].PreserveAspect = true;
            picture.AddComponent<Button>();
            icons[i] = Pic(Child(slot, "Icon", -44, -38, 24, 24), ProgressionArt.CoinBadge);
            names[i] = Text(slot, "Name", "PROFIT:", 8, -38, 84, 22, 16, Brown, align: TextAlign.Center);
            values[i] = Text(slot, "Value", "", 0, -58, 116, 26, 22, Color.Hex("#3e9440"), outline: Color.White);
        }
        // The four arrays share one index: entry i of each belongs to the same slot, so they must
        // be filled together and keep the same length.
        choice.productSelection = slots;
        choice.textValueBottom = values;
        choice.nameChoiceText = names;
        choice.imageBottom = icons;

        var previous = Button(card, "Previous", -150, -110, 110, 56, FactoryArtLooks.Small, "BACK", 22);
        var next = Button(card, "Next", 150, -110, 110, 56, FactoryArtLooks.Small, "NEXT", 22);
        var done = Button(card, "Done", 0, -200, 240, 72, FactoryArtLooks.Buy, "DONE", 32);
        choice.buttonPrevious = previous.Node;
        choice.buttonNext = next.Node;
        choice.buttonDone = done.Node;
        // Unscaled, so the pulse does not depend on the game's time scale.
        Animate(done.Node, "Pulse", Pulse("Pulse", 0.05f)).Unscaled = true;
        panel.AddComponent(new Game.Ui.MainButtonKeys { main = done });

        // The choice step's hint: a text box under the card, with the finger over the offers.
        var hint = Child(panel, "TutorialChoiceHint", 0, -300, 420, 110);
        Pic(hint, ProgressionArt.TextBox);
        r.Tutorial.stepDescriptionText = Text(hint, "Text", "Pick a product for your first floor", 0, 0, 380, 80, 24, Ink);
        // The hint is a child of the panel, so it can only be seen while the panel is open, even
        // when its step is active.
        r.Tutorial.ObjectStep[(int)TutorialStep.ChoiceTypeFloor] = hint;
        // Stands over the first slot (-112 lies inside its -208 to -84). The bobbing runs on the
        // inner hand, so the finger node keeps its own position.
        var finger = Child(card, "Finger", -112, 4, 56, 72);
        var hand = Child(finger, "Hand", 0, 0, 56, 72);
        Pic(hand, ProgressionArt.Finger);
        Animate(hand, "Bob", Bob(Vector2.Zero, new Vector2(0.3f, -1f))).Unscaled = true;
        finger.SetActive(false);
        r.Tutorial.fingerAnimation = finger;

        panel.SetActive(false);
    }
}

/// <summary>Button looks shared with the factory's panels.</summary>
internal static class FactoryArtLooks
{
    public static Sprite Small => Factory.FactoryUiArt.SmallButton;
    public static Sprite Buy => Factory.FactoryUiArt.BuyOn;
    public static Sprite Ads => ProgressionArt.GemButton;
}
