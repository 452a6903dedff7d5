/*
 * Builds the page on which the player picks between this computer's save and the one in the
 * account. Build creates the CloudChoicePanel first, so that the button handlers can capture it,
 * then fills its labels and attaches it to the root node. The panel below the root starts hidden,
 * and the caller gets the component to open it with. The three buttons only play a click and pass
 * the answer on; the choice itself is carried out in CloudChoicePanel.
 */
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using Tumbleforth.Game.Sound;
using static Tumbleforth.Content.Progression.Kit;
using static Tumbleforth.Content.SceneBuilders;

namespace Tumbleforth.Content.Saves;

/// <summary>
/// "Saves/Cloud": this computer's factory and the account's side by side, each with the button
/// that keeps it, and "Decide later" under them.
/// </summary>
public static class CloudChoicePage
{
    private static readonly Color Header = Color.Hex("#3f8fd8");
    private static readonly Color Side = Color.Hex("#f2e4c4");

    /// <summary>
    /// The component sits on the root, which stays active, while only the inner panel is switched
    /// on and off. Attached to the panel instead, it would be inactive together with it.
    /// </summary>
    public static CloudChoicePanel Build(Node canvas)
    {
        var root = canvas.AddChild(new Node("CloudSave")).Stretch();
        var choice = new CloudChoicePanel();
        var panel = Panel(root, "Panel");
        var card = Card(panel, 470, 560, "Two factories", Header);
        Text(card, "Caption", "This account holds another factory than this computer. Which one do you play? The other is kept as a backup.", 0, 170, 420, 90, 19, Ink, bold: false);

        var here = Child(card, "This", -112, -5, 205, 230);
        Fill(here, Side, radius: 14);
        Text(here, "Title", "This computer", 0, 88, 190, 32, 21, Brown);
        // Both summaries start empty and are written by the component, so they must be assigned
        // before the page is shown.
        choice.thisText = Text(here, "Text", "", 0, -20, 190, 170, 19, Ink, bold: false);
        var cloud = Child(card, "Cloud", 112, -5, 205, 230);
        Fill(cloud, Side, radius: 14);
        Text(cloud, "Title", "Your account", 0, 88, 190, 32, 21, Brown);
        choice.cloudText = Text(cloud, "Text", "", 0, -20, 190, 170, 19, Ink, bold: false);

        // Both buttons have the same caption, so their side of the card and the keepThis flag are
        // what tell them apart: true keeps this computer's factory, false takes the account's.
        Button(card, "KeepThis", -112, -160, 200, 58, Factory.FactoryUiArt.SmallButton, "Play this one", 21, () => { SoundManager.Play(Sounds.ButtonClick); choice.Choose(keepThis: true); });
        Button(card, "TakeCloud", 112, -160, 200, 58, Factory.FactoryUiArt.SmallButton, "Play this one", 21, () => { SoundManager.Play(Sounds.ButtonClick); choice.Choose(keepThis: false); });
        Button(card, "Later", 0, -232, 200, 50, Factory.FactoryUiArt.SmallButton, "Decide later", 19, () => { SoundManager.Play(Sounds.ButtonClick); choice.Later(); });

        root.AddComponent(choice);
        choice.PanelNode = panel;
        panel.SetActive(false);
        return choice;
    }
}
