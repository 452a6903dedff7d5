/*
 * Builds the statistics page under a canvas: the counting component on the root, and a hidden
 * panel whose card lists one value per row. The local Row function lays the lines out from top to
 * bottom and returns each value label, which Build stores in the matching field of the page
 * object. Build returns that object, and AddSettingsButton needs it to place a button on the
 * settings card that opens the page, so Build has to run first.
 */
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using Tumbleforth.Game.Sound;
using static Tumbleforth.Content.Progression.Kit;
using static Tumbleforth.Content.SceneBuilders;

namespace Tumbleforth.Content.Statistics;

/// <summary>
/// The statistics page: "Statistics" (always active, it counts as the game runs) and its hidden
/// "Panel" with a dimmed backdrop and a card of twelve rows, a caption on the left and the value
/// on the right, and a close button.
/// </summary>
public static class StatisticsPage
{
    private static readonly Color RowInk = Color.Hex("#5b4a32");
    private static readonly Color Stripe = Color.Hex("#f3e6c6");
    private const float RowHeight = 40;

    public static StatisticsPanel Build(Node canvas)
    {
        var root = canvas.AddChild(new Node("Statistics")).Stretch();
        root.AddComponent<Game.Statistics>();
        var page = new StatisticsPanel();

        var panel = root.AddChild(new Node("Panel")).Stretch();
        var backdrop = panel.AddChild(new Node("Backdrop")).Stretch();
        backdrop.AddComponent<Picture>().Color = new Color(0, 0, 0, 0.55f);
        backdrop.AddComponent<Button>().PressScale = 1f;

        const float w = 440, h = 600;
        var card = Card(panel, w, h, "Statistics", Color.Hex("#f2a93b"));
        // The 12 here and in the next line must equal the number of Row calls below. The block is
        // 480 tall and centred 20 below the card's middle, so it spans 220 to -260 and leaves 80
        // above it for the title.
        var rows = Child(card, "Rows", 0, -20, w - 40, RowHeight * 12);
        // Centre of the top row, measured from the middle of the block: 240 - 20 = 220. Eleven
        // steps of 40 bring the last row to -220, flush with the bottom.
        var y = RowHeight * 12 / 2 - RowHeight / 2;
        // Shares y with Build and moves it down one row per call, so the order of the calls is the
        // order on the card.
        Label Row(string name, string caption)
        {
            var row = Child(rows, name, 0, y, w - 40, RowHeight);
            if (((int)(y / RowHeight) & 1) == 0) Fill(row, Stripe, radius: 10);
            // The caption box spans -190 to 70 and the value box 25 to 195. They share a stretch
            // in the middle, and the opposite alignments keep short texts apart.
            Text(row, "Caption", caption, -60, 0, 260, RowHeight - 4, 20, RowInk, align: TextAlign.Left);
            var value = Text(row, "Value", "", 110, 0, 170, RowHeight - 4, 21, RowInk, align: TextAlign.Right);
            y -= RowHeight;
            return value;
        }
        page.coinsEarned = Row("CoinsEarned", "Coins earned");
        page.boxesShipped = Row("BoxesShipped", "Boxes shipped");
        page.deliveries = Row("Deliveries", "Deliveries");
        page.levelUps = Row("LevelUps", "Level-ups");
        page.floorsBought = Row("FloorsBought", "Floors bought");
        page.upgradesBought = Row("UpgradesBought", "Upgrades bought");
        page.gemsEarned = Row("GemsEarned", "Gems earned");
        page.gemsSpent = Row("GemsSpent", "Gems spent");
        page.timePlayed = Row("TimePlayed", "Time played");
        page.timeAway = Row("TimeAway", "Time away");
        page.bestCoinsPerSecond = Row("BestCoinsPerSecond", "Best coins per second");
        page.founded = Row("Founded", "Founded");

        // The centre lies 14 inside the card's top-right corner, so the 56-wide button sticks out
        // by 14. The zero size is replaced by the sprite's own on the next line.
        var close = Child(card, "Close", w / 2 - 14, h / 2 - 14, 0, 0);
        close.SizeDelta = Settings.SettingsSprites.CloseButton.NaturalSize;
        // Pic leaves taps off by default, and this picture has to receive them for the button on
        // the same node.
        Pic(close, Settings.SettingsSprites.CloseButton, raycast: true);
        var closeButton = close.AddComponent<Button>();

        // As the fields are set before this line and PanelNode after it, code that runs on
        // attaching cannot count on the panel node.
        root.AddComponent(page);
        page.PanelNode = panel;
        panel.SetActive(false);
        closeButton.Click += page.Close;
        backdrop.AddComponent(new Game.Ui.BackdropClose { close = page.Close });
        return page;
    }

    /// <summary>The settings card's way in: a button that opens the page over the settings.</summary>
    public static void AddSettingsButton(Node settingsCard, StatisticsPanel page)
    {
        // Spans -182 to -228 from the card's centre, below the feedback button, which ends at
        // -111.
        var button = Child(settingsCard, "StatisticsButton", 0, -205, 300, 46);
        Fill(button, Color.Hex("#7b5cc4"), raycast: true, radius: 14);
        Text(button, "Text", "Statistics", 0, 1, 284, 38, 22, Color.White, outline: Ink);
        button.AddComponent<Button>().Click += () =>
        {
            SoundManager.Play(Sounds.ButtonClick);
            page.Open();
        };
    }
}
