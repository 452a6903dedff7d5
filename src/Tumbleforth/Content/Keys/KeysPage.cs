using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Ui;
using static Tumbleforth.Content.Progression.Kit;
using static Tumbleforth.Content.SceneBuilders;

namespace Tumbleforth.Content.Keys;

/// <summary>The list of keys (F1): "KeysHelp" (always active, it hears F1) and its hidden "Panel" with one row per key.</summary>
public static class KeysPage
{
    private static readonly Color RowInk = Color.Hex("#5b4a32");
    private const float RowHeight = 40;

    public static KeysHelp Build(Node canvas)
    {
        var root = canvas.AddChild(new Node("KeysHelp")).Stretch();
        var help = new KeysHelp();
        var panel = root.AddChild(new Node("Panel")).Stretch();
        var backdrop = panel.AddChild(new Node("Backdrop")).Stretch();
        backdrop.AddComponent<Picture>().Color = new Color(0, 0, 0, 0.55f);
        backdrop.AddComponent<Button>().PressScale = 1f;

        var lines = KeysHelp.Lines;
        const float w = 470;
        var h = 120 + RowHeight * lines.Length;
        var card = Card(panel, w, h, "Keys", Color.Hex("#3a8ee6"));
        var y = h / 2 - 100;
        for (var i = 0; i < lines.Length; i++)
        {
            var row = Child(card, "Row" + i, 0, y, w - 30, RowHeight);
            Text(row, "Keys", lines[i].Keys, -130, 0, 180, RowHeight - 4, 19, Ink, align: TextAlign.Left);
            Text(row, "Action", lines[i].Action, 95, 0, 250, RowHeight - 4, 18, RowInk, bold: false, align: TextAlign.Left);
            y -= RowHeight;
        }

        // The card is nearly as wide as the screen: the cross sits further in than on narrower cards so none of it is cut off.
        var close = Child(card, "Close", w / 2 - 30, h / 2 - 14, 0, 0);
        close.SizeDelta = Settings.SettingsSprites.CloseButton.NaturalSize;
        Pic(close, Settings.SettingsSprites.CloseButton, raycast: true);
        var closeButton = close.AddComponent<Button>();

        root.AddComponent(help);
        help.PanelNode = panel;
        panel.SetActive(false);
        closeButton.Click += help.Close;
        backdrop.AddComponent(new Game.Ui.BackdropClose { close = help.Close });
        return help;
    }
}
