/*
 * Builds the node tree of the settings page under a canvas and returns the panel object that runs
 * it. Build creates that object first and stores the labels and switch pictures in its fields as
 * the card grows. NotationRow and Row lay out the lines of the card, and Bind later finds the
 * switches by path to attach their taps. Build ends with the page hidden, and callers open and
 * close it through the returned object.
 */
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Sound;
using SettingsPanel = Tumbleforth.Game.Settings.Settings;

namespace Tumbleforth.Content.Settings;

/// <summary>
/// The settings page: "Settings" (always active, holds the switches' logic) and its "Panel"
/// (hidden until opened) with the music and sound switches, the feedback button, the version
/// and a close button. A tap on the dimmed backdrop closes it too.
/// </summary>
public static class SettingsPage
{
    private static readonly Color Ink = Color.Hex("#5b4a32");

    public static SettingsPanel Build(Node canvas)
    {
        var root = canvas.AddChild(new Node("Settings")).Stretch();
        // Both looks are handed over here because Row puts just the on look on a switch and does
        // not know the stored setting.
        var settings = new SettingsPanel { btnOn = SettingsSprites.SwitchOn, btnOff = SettingsSprites.SwitchOff };

        var panel = root.AddChild(new Node("Panel")).Stretch();
        var backdrop = panel.AddChild(new Node("Backdrop")).Stretch();
        backdrop.AddComponent<Picture>().Color = new Color(0, 0, 0, 0.55f);
        // The backdrop fills the whole screen, so a press scale of 1 keeps it from visibly
        // resizing under a tap.
        backdrop.AddComponent<Button>().PressScale = 1f;

        var card = panel.AddChild(new Node("Card"));
        card.SizeDelta = SettingsSprites.PanelCard.NaturalSize;
        card.AddComponent<Picture>().Sprite = SettingsSprites.PanelCard;

        var title = card.AddChild(new Node("Title")).AnchorAt(0.5f, 1, 0, -10);
        title.SizeDelta = new(300, 60);
        var titleLabel = title.AddComponent<Label>();
        titleLabel.Text = "Settings";
        titleLabel.FontSize = 34;
        titleLabel.Bold = true;
        titleLabel.Outline = Color.Hex("#a86a12");

        NotationRow(card);
        // The three rows sit 72 apart, at 182, 110 and 38 above the card's centre. Each is 64
        // tall, which leaves 8 between neighbours.
        settings.musicImage = Row(card, "MusicRow", "Music", 110);
        settings.soundImage = Row(card, "SoundRow", "Sound", 38);

        var feedback = card.AddChild(new Node("Feedback")).AnchorAt(0.5f, 0.5f, 0, -75);
        feedback.SizeDelta = SettingsSprites.FeedbackButton.NaturalSize;
        feedback.AddComponent<Picture>().Sprite = SettingsSprites.FeedbackButton;
        var feedbackButton = feedback.AddComponent<Button>();
        // The left inset of 70 keeps the text off the envelope, which the sprite draws from 22 to
        // 62.
        var feedbackText = feedback.AddChild(new Node("Text")).Stretch(70, 8, 16, 4).AddComponent<Label>();
        feedbackText.Text = "Send feedback";
        feedbackText.FontSize = 26;
        feedbackText.Bold = true;

        // Where to write when no mail program opened; hidden until then. It sits between the
        // switches and the button, the one gap the buttons added below (saves, statistics) leave.
        var note = card.AddChild(new Node("FeedbackNote")).AnchorAt(0.5f, 0.5f, 0, -16);
        // The height is bound by the gap. Measured from the card's centre, the sound row ends at 6
        // and the feedback button begins at -39, while this label spans 5 to -37. Wrapping and
        // shrinking are turned on below so that a long text can still fit that box.
        note.SizeDelta = new(400, 42);
        settings.feedbackNote = note.AddComponent<Label>();
        settings.feedbackNote.FontSize = 19;
        settings.feedbackNote.Color = Color.Hex("#b03a2e");
        settings.feedbackNote.Bold = true;
        settings.feedbackNote.Wrap = true;
        settings.feedbackNote.AutoShrink = true;
        note.SetActive(false);

        // Caption and version form one centred line from two labels. Their centres lie 64 to each
        // side and each is 120 wide, so 8 remains between them, and the right and left alignment
        // make the texts meet at that gap.
        var caption = card.AddChild(new Node("VersionCaption")).AnchorAt(0.5f, 0, -64, 24);
        caption.SizeDelta = new(120, 30);
        var captionLabel = caption.AddComponent<Label>();
        captionLabel.Text = "Version";
        captionLabel.FontSize = 18;
        captionLabel.Color = Ink.WithAlpha(0.7f);
        captionLabel.Align = TextAlign.Right;

        var version = card.AddChild(new Node("Version")).AnchorAt(0.5f, 0, 64, 24);
        version.SizeDelta = new(120, 30);
        settings.versionText = version.AddComponent<Label>();
        settings.versionText.FontSize = 18;
        settings.versionText.Color = Ink.WithAlpha(0.7f);
        settings.versionText.Align = TextAlign.Left;

        var close = card.AddChild(new Node("Close")).AnchorAt(1, 1, 14, 14);
        close.SizeDelta = SettingsSprites.CloseButton.NaturalSize;
        close.AddComponent<Picture>().Sprite = SettingsSprites.CloseButton;
        var closeButton = close.AddComponent<Button>();

        // The widget fields are filled before the component joins the tree, but PanelNode is set
        // just after it. Code that runs on attaching can therefore use the labels and pictures,
        // not the panel node.
        root.AddComponent(settings);
        settings.PanelNode = panel;
        panel.SetActive(false);

        // These paths rely on the row names passed to Row above and on the child name "Switch"
        // inside it; rename them together.
        Bind(card.Require("MusicRow/Switch"), settings.OnClick_Music);
        Bind(card.Require("SoundRow/Switch"), settings.OnClick_Sound);
        // Here the click sound comes before the action, the reverse of Bind.
        feedbackButton.Click += () =>
        {
            SoundManager.Play(Sounds.ButtonClick);
            settings.SendEmail();
        };
        closeButton.Click += settings.Close;
        backdrop.AddComponent(new Game.Ui.BackdropClose { close = settings.Close });
        return settings;
    }

    /// <summary>"Numbers": a button naming the notation in force, with an example amount under it.</summary>
    private static void NotationRow(Node card)
    {
        // Label and button take 150 and 170 of the row's 330 units, so 10 stay free between them.
        var row = card.AddChild(new Node("NotationRow")).AnchorAt(0.5f, 0.5f, 0, 182);
        row.SizeDelta = new(330, 64);
        var label = row.AddChild(new Node("Label")).AnchorAt(0, 0.5f);
        label.SizeDelta = new(150, 50);
        var l = label.AddComponent<Label>();
        l.Text = "Numbers";
        l.FontSize = 28;
        l.Bold = true;
        l.Color = Ink;
        l.Align = TextAlign.Left;

        var choice = row.AddChild(new Node("Notation")).AnchorAt(1, 0.5f);
        choice.SizeDelta = new(170, 56);
        var look = choice.AddComponent<Picture>();
        look.Color = Color.Hex("#3a8ee6");
        look.CornerRadius = 16;
        choice.AddComponent<Button>();
        var caption = choice.AddChild(new Node("Caption")).Stretch(6, 22, 6, 4).AddComponent<Label>();
        caption.FontSize = 22;
        caption.Bold = true;
        caption.Outline = Color.Hex("#2a6cb3");
        // The insets split the 56-high button into two lines: the caption keeps 22 to 52 from the
        // bottom and this example 2 to 24. Changing the button's height calls for new insets in
        // both.
        var example = choice.AddChild(new Node("Example")).Stretch(6, 2, 6, 32).AddComponent<Label>();
        example.FontSize = 16;
        example.Color = new Color(1, 1, 1, 0.9f);
        // Neither label gets a text in this method; both are handed to the component, which is why
        // they are built first.
        choice.AddComponent(new Game.Settings.NotationChoice { caption = caption, example = example });
    }

    /// <summary>
    /// Builds one captioned switch at height y from the card's centre. It returns the switch's
    /// picture, not the row, because the panel keeps that picture in a field; the tap is attached
    /// later through Bind.
    /// </summary>
    private static Picture Row(Node card, string name, string text, float y)
    {
        var row = card.AddChild(new Node(name)).AnchorAt(0.5f, 0.5f, 0, y);
        row.SizeDelta = new(330, 64);
        var label = row.AddChild(new Node("Label")).AnchorAt(0, 0.5f);
        label.SizeDelta = new(180, 50);
        var l = label.AddComponent<Label>();
        l.Text = text;
        l.FontSize = 28;
        l.Bold = true;
        l.Color = Ink;
        l.Align = TextAlign.Left;

        var sw = row.AddChild(new Node("Switch")).AnchorAt(1, 0.5f);
        sw.SizeDelta = SettingsSprites.SwitchOn.NaturalSize;
        var picture = sw.AddComponent<Picture>();
        picture.Sprite = SettingsSprites.SwitchOn;
        sw.AddComponent<Button>();
        return picture;
    }

    /// <summary>
    /// The control must already carry a Button, as the switches made by Row do. The action runs
    /// before the sound is requested, so a tap on the sound switch changes the setting first and
    /// asks for the click afterwards.
    /// </summary>
    private static void Bind(Node control, Action click) =>
        control.GetComponent<Button>()!.Click += () =>
        {
            click();
            SoundManager.Play(Sounds.ButtonClick);
        };
}
