/*
 * Builds the saves page, its confirmation and the start notice around one SavesPanel, and adds the
 * button that opens the page to the settings card. The SavesPanel is created first so that
 * handlers can capture it, gets its labels and nodes as they are built, and joins the root at the
 * end. A restore takes two steps: a row's button calls AskRestore, and the confirmation then
 * answers with ConfirmRestore or CancelRestore. Page, confirmation and notice all start hidden,
 * and the root stays active above them.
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
/// The saves page ("Saves/Panel"): up to five backups with a Restore button each, the save as text
/// (clipboard or file) and a message line; its confirmation ("Saves/Panel/Confirm"); and the start
/// notice ("Saves/Notice") for a save that was set aside or cannot be written. The settings card
/// gets one button that opens the page.
/// </summary>
public static class SavesPage
{
    public const string RestoreCaption = "Restore an earlier save";
    private static readonly Color Header = Color.Hex("#3f8fd8");
    private static readonly Color Row = Color.Hex("#f2e4c4");

    /// <summary>
    /// Returns the component that AddSettingsButton needs, so this has to run before it.
    /// </summary>
    public static SavesPanel Build(Node canvas)
    {
        var root = canvas.AddChild(new Node("Saves")).Stretch();
        var saves = new SavesPanel();

        var panel = Panel(root, "Panel");
        var card = Card(panel, 450, 760, "Your saves", Header);
        Text(card, "Caption", "Backups (the last 5 are kept)", 0, 300, 400, 30, 20, Brown);
        var rows = new List<Node>();
        var when = new List<Label>();
        var what = new List<Label>();
        // One row for each backup the store keeps. Rows are 70 apart from y 245, so the fifth is
        // at -35; a sixth would be at -105 and cover the "Your save as text" caption at -112.
        for (var i = 0; i < Engine.Storage.StoreBackups.Keep; i++)
        {
            // Each handler needs its own copy of the loop variable; otherwise all of them would
            // ask for the index after the last row.
            var index = i;
            var row = Child(card, "Row" + i, 0, 245 - i * 70, 420, 62);
            Fill(row, Row, radius: 14);
            when.Add(Text(row, "When", "", -60, 13, 280, 28, 20, Ink, align: TextAlign.Left));
            what.Add(Text(row, "What", "", -60, -14, 280, 26, 17, Brown, bold: false, align: TextAlign.Left));
            Button(row, "Restore", 145, 0, 116, 48, Factory.FactoryUiArt.SmallButton, "Restore", 20, () => { SoundManager.Play(Sounds.ButtonClick); saves.AskRestore(index); });
            rows.Add(row);
        }
        // Rows and their two labels share one index, which is also the one passed to AskRestore,
        // so row i has to show backup i.
        saves.rows = rows.ToArray();
        saves.rowWhen = when.ToArray();
        saves.rowWhat = what.ToArray();
        // Lies where the second row is (y 170 against 175), so it is readable only while the rows
        // are hidden.
        saves.emptyText = Text(card, "Empty", "", 0, 170, 380, 90, 20, Brown, bold: false);

        Text(card, "TextCaption", "Your save as text", 0, -112, 400, 30, 20, Brown);
        Button(card, "Copy", -102, -160, 190, 52, Factory.FactoryUiArt.SmallButton, "Copy text", 20, () => { SoundManager.Play(Sounds.ButtonClick); saves.CopyText(); });
        Button(card, "Paste", 102, -160, 190, 52, Factory.FactoryUiArt.SmallButton, "Paste text", 20, () => { SoundManager.Play(Sounds.ButtonClick); saves.PasteText(); });
        // Holds the file's path for both the save and load buttons below, not the save text.
        saves.filePath = PathField(card);
        Button(card, "SaveFile", -102, -268, 190, 52, Factory.FactoryUiArt.SmallButton, "Save to file", 20, () => { SoundManager.Play(Sounds.ButtonClick); saves.SaveFile(); });
        Button(card, "LoadFile", 102, -268, 190, 52, Factory.FactoryUiArt.SmallButton, "Load file", 20, () => { SoundManager.Play(Sounds.ButtonClick); saves.LoadFile(); });
        saves.message = Text(card, "Message", "", 0, -336, 410, 64, 18, Ink, bold: false);

        var close = Child(card, "Close", 200, 355, 56, 56);
        Pic(close, Settings.SettingsSprites.CloseButton, raycast: true);
        close.AddComponent<Button>().Click += saves.Close;

        // A child of the page's panel, added after the card so that it draws over it. Closing the
        // page therefore hides the confirmation too.
        var confirm = Panel(panel, "Confirm");
        var ask = Card(confirm, 410, 380, "Restore this save?", Header);
        saves.confirmText = Text(ask, "Text", "", 0, 30, 370, 200, 20, Ink, bold: false);
        // ConfirmRestore takes no index, so SavesPanel has to remember the row from AskRestore
        // until the player answers.
        Button(ask, "Yes", -96, -135, 170, 60, Factory.FactoryUiArt.SmallButton, "Restore", 24, () => { SoundManager.Play(Sounds.ButtonClick); saves.ConfirmRestore(); });
        Button(ask, "No", 96, -135, 170, 60, Factory.FactoryUiArt.SmallButton, "Cancel", 24, () => { SoundManager.Play(Sounds.ButtonClick); saves.CancelRestore(); });
        confirm.SetActive(false);
        saves.confirmNode = confirm;

        // Hangs on the root beside the page's panel, not inside it, so it can appear at the start
        // while the page is closed.
        var notice = Panel(root, "Notice");
        var note = Card(notice, 430, 500, "Save set aside", Color.Hex("#d8663f"));
        // The title is kept because the notice covers more than one case and its wording can
        // change; "Save set aside" is just the text it begins with.
        saves.noticeTitle = note.Find("Title")!.GetComponent<Label>();
        saves.noticeText = Text(note, "Text", "", 0, 30, 390, 300, 20, Ink, bold: false);
        var restore = Button(note, "Restore", -96, -190, 180, 60, Factory.FactoryUiArt.SmallButton, "Restore a backup", 18, () => { SoundManager.Play(Sounds.ButtonClick); saves.NoticeRestore(); });
        saves.noticeOk = Button(note, "Ok", 96, -190, 170, 60, Factory.FactoryUiArt.SmallButton, "OK", 24, () => { SoundManager.Play(Sounds.ButtonClick); saves.CloseNotice(); }).Node;
        saves.noticeRestore = restore.Node;
        // The keyboard's main button is OK, so a key press dismisses the notice and does not start
        // a restore.
        notice.AddComponent(new Game.Ui.MainButtonKeys { main = saves.noticeOk.GetComponent<Engine.UI.Button>() });
        notice.SetActive(false);
        saves.noticeNode = notice;

        // Attached only after the fields above are set, so the component never joins the tree with
        // its labels missing.
        root.AddComponent(saves);
        saves.PanelNode = panel;
        panel.SetActive(false);
        return saves;
    }

    /// <summary>The one button the settings card gets: it opens the saves page.</summary>
    public static void AddSettingsButton(Node settingsCard, SavesPanel saves, Action closeSettings)
    {
        // Placed by fixed coordinates on a card built elsewhere: it needs a free strip 300 by 46
        // around y -148.
        var button = Child(settingsCard, "RestoreSave", 0, -148, 300, 46);
        Fill(button, Color.Hex("#3f8fd8"), raycast: true, radius: 14);
        Text(button, "Text", RestoreCaption, 0, 1, 284, 38, 21, Color.White, outline: Ink);
        button.AddComponent<Button>().Click += () =>
        {
            SoundManager.Play(Sounds.ButtonClick);
            // Closes the settings before opening the page, so the two cards are not open on top of
            // each other.
            closeSettings();
            saves.Open();
        };
    }

    /// <summary>
    /// Builds the one-line path field: a white box with two labels, a faint one for the prompt and
    /// one for the typed text, each inset by 10 at the left and right.
    /// </summary>
    private static TextInput PathField(Node card)
    {
        var field = Child(card, "FilePath", 0, -214, 400, 44);
        Fill(field, Color.White, raycast: true, radius: 10);
        var placeholder = field.AddChild(new Node("Placeholder").Stretch(10, 0, 10, 0)).AddComponent<Label>();
        placeholder.FontSize = 17;
        placeholder.Color = Brown.WithAlpha(0.6f);
        placeholder.Align = TextAlign.Left;
        var text = field.AddChild(new Node("Text").Stretch(10, 0, 10, 0)).AddComponent<Label>();
        text.FontSize = 17;
        text.Color = Ink;
        text.Align = TextAlign.Left;
        // Neither label is passed to the input here. Both already exist under the field when it is
        // added, so keep their names and this order.
        var input = field.AddComponent<TextInput>();
        input.CharacterLimit = 4096;
        input.Placeholder = "File for the save text";
        return input;
    }
}
