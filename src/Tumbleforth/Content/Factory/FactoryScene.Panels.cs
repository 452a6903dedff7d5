/*
 * Builds everything that lies over the factory on the canvas: the top bar, the floor and delivery
 * upgrade panels, the bonus panel and the gem exchange. Each builder makes its nodes, hands the
 * labels, pictures and buttons to the component that drives them, and leaves what other builders
 * need in Refs. The panels are finished first and then switched off, so they exist from the start
 * and are only shown later. Income, the game manager and the flying star template must be in Refs
 * before these methods run.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using static Tumbleforth.Content.SceneBuilders;

namespace Tumbleforth.Content.Factory;

public static partial class FactoryScene
{
    /// <summary>
    /// These strings become the node names of the multiplier buttons, in order from left to right.
    /// "0" is the entry captioned MAX.
    /// </summary>
    public static readonly string[] MultiplierNames = ["1", "10", "100", "0"];
    /// <summary>
    /// Matched to MultiplierNames by index: a name added there without a caption here makes
    /// BuildUpgradePanel index past the end.
    /// </summary>
    private static readonly string[] MultiplierCaptions = ["x1", "x10", "x100", "MAX"];

    private static void BuildTopBar(Node canvas, Refs r)
    {
        var bar = canvas.AddChild(new Node("TopBar"));
        bar.AnchorAt(0.5f, 1, 0, 0);
        bar.SizeDelta = new Vector2(480, 96);
        Pic(bar, FactoryUiArt.TopBar, raycast: true);
        r.TopBarCoin = Child(bar, "CoinIcon", -200, 4, 44, 44);
        Pic(r.TopBarCoin, FactoryArt.Coin);
        // The labels go straight into Income, which therefore has to be created before the top
        // bar.
        r.Income.textCoins = TextChild(bar, "Coins", "0", -76, 14, 190, 40, 34, Gold, outline: Ink, align: TextAlign.Left);
        r.Income.textCoinsOneSecond = TextChild(bar, "Rate", "0", -112, -20, 110, 26, 20, Color.White, align: TextAlign.Right);
        TextChild(bar, "RateCaption", "/ sec", -20, -20, 70, 26, 18, Color.Hex("#a7b8c8"), bold: false, align: TextAlign.Left);

        var gems = Child(bar, "Gems", 177, 2, 102, 48);
        Fill(gems, new Color(1, 1, 1, 0), raycast: true);
        Pic(Child(gems, "Icon", -30, 0, 34, 34), FactoryArt.GemIcon);
        TextChild(gems, "Count", "0", 14, 0, 60, 32, 24, Color.White).Node.AddComponent<GemCounter>();
        // The handler captures Refs and reads GemPanel when clicked. The top bar is built before
        // the gem panel, so copying the field into a local here would capture null.
        MakeButton(gems).Click += () =>
        {
            r.GemPanel.SetActive(true);
            // The refresh follows SetActive so that the coin amount is brought up to date each
            // time this button opens the panel.
            r.GemPanel.GetComponent<PanelChange>()?.RefreshCoin();
            GameHooks.PlaySound("OpenPanel");
        };
    }

    private static void BuildUpgradePanels(Node canvas, Refs r)
    {
        // The floor panel gets two rows, a percentage and a coin value, while the delivery panel
        // gets the percentage row alone. The tags tell the two otherwise identical panels apart.
        r.FloorPanel = BuildUpgradePanel(canvas, "UpgradeFloorPanel", UpdateData.FloorPanelTag, rows: 2, r);
        r.DeliveryPanel = BuildUpgradePanel(canvas, "UpgradeDeliveryPanel", UpdateData.DeliveryPanelTag, rows: 1, r);
    }

    private static UIUpdateBehavior BuildUpgradePanel(Node canvas, string name, string tag, int rows, Refs r)
    {
        var panel = canvas.AddChild(new Node(name)).Stretch();
        panel.Tag = tag;
        // The dimming fill covers the whole canvas and takes taps, so those that miss the card do
        // not reach the factory.
        Fill(panel, new Color(0, 0, 0, 0.55f), raycast: true);
        var ui = panel.AddComponent<UIUpdateBehavior>();
        ui.panelUpdate = panel;
        ui.lightPhoto = FactoryUiArt.MultiplierOn;
        ui.grayPhoto = FactoryUiArt.MultiplierOff;
        ui.bigLightPhoto = FactoryUiArt.BuyOn;
        ui.bigGrayPhoto = FactoryUiArt.BuyOff;

        var card = Child(panel, "Card", 0, -10, 420, 560);
        Pic(card, FactoryUiArt.Card, raycast: true);
        ui._name = TextChild(card, "Title", "", 0, 238, 300, 44, 32, Color.White, outline: Ink);
        var close = Child(card, "Close", 178, 240, 56, 56);
        Pic(close, FactoryUiArt.Close, raycast: true);
        ui.closeButton = MakeButton(close);
        panel.AddComponent(new Tumbleforth.Game.Ui.CloseOnBack { close = ui.closeButton });
        panel.AddComponent(new UpgradePanelKeys { panel = ui });

        var image = Child(card, "Product", -110, 150, 96, 96);
        Fill(Child(image, "Back", 0, 0, 110, 110), Color.Hex("#efe3c6"), radius: 22);
        // No picture is set at build time; the component receives the empty Picture and its aspect
        // is kept whatever shape is put in it.
        ui.productImage = Pic(Child(image, "Picture", 0, 0, 92, 84), null);
        ui.productImage.PreserveAspect = true;
        TextChild(card, "LevelCaption", "LEVEL", 60, 176, 160, 30, 22, Color.Hex("#8a6442"));
        ui.currentLvl = TextChild(card, "Level", "1", 60, 138, 160, 50, 44, Ink);

        var descriptions = new Label[rows];
        var now = new Label[rows];
        var next = new Label[rows];
        for (var k = 0; k < rows; k++)
        {
            // Rows step down by 100: row 0 sits at 42 and row 1 at -58, with 8 between them at 92
            // tall. A third row would land at -158, on top of the multiplier buttons at -128, so
            // the layout holds two at most.
            var row = Child(card, "Row" + k, 0, 42 - k * 100, 380, 92);
            Pic(row, FactoryUiArt.Row);
            descriptions[k] = TextChild(row, "Caption", "", 0, 30, 340, 26, 19, Color.Hex("#8a6442"));
            now[k] = TextChild(row, "Now", "", -100, -12, 130, 44, 32, Ink);
            Pic(Child(row, "Arrow", 0, -12, 36, 28), FactoryUiArt.Arrow);
            next[k] = TextChild(row, "Next", "", 90, -12, 130, 44, 32, Color.Hex("#3e9440"));
            // Row 0 shows percentages, with the unit as separate labels so that the value labels
            // hold only the number. Later rows show money and get a coin instead.
            if (k == 0)
            {
                TextChild(row, "NowUnit", "%", -34, -14, 24, 30, 20, Ink);
                TextChild(row, "NextUnit", "%", 158, -14, 24, 30, 20, Color.Hex("#3e9440"));
            }
            else Pic(Child(row, "Coin", -170, -12, 28, 28), FactoryArt.Coin);
        }
        ui.description = descriptions;
        ui.currentData = now;
        ui.nextData = next;

        var multipliers = new Picture[MultiplierNames.Length];
        for (var i = 0; i < MultiplierNames.Length; i++)
        {
            // The four centres fall at -141, -47, 47 and 141, which leaves 10 between buttons 84
            // wide. A fifth button would be centred at 235, outside the 420-wide card.
            var b = Child(card, MultiplierNames[i], -141 + i * 94, -128, 84, 52);
            multipliers[i] = Pic(b, i == 0 ? FactoryUiArt.MultiplierOn : FactoryUiArt.MultiplierOff, raycast: true);
            MakeButton(b);
            TextChild(b, "Caption", MultiplierCaptions[i], 0, 2, 80, 40, 24, Color.White, outline: Ink);
        }
        ui.multiplierButtons = multipliers;
        // This must be the same button that was given the lit picture above, index 0, or the panel
        // would start with the highlight and the current choice disagreeing.
        ui.currentUIImageMuliplier = multipliers[0];

        var buy = Child(card, "Buy", 0, -210, 300, 84);
        Pic(buy, FactoryUiArt.BuyOff, raycast: true);
        ui.updateButton = MakeButton(buy);
        TextChild(buy, "Caption", "UPGRADE", 0, 16, 260, 32, 24, Color.White, outline: Ink);
        Pic(Child(buy, "Coin", -70, -16, 28, 28), FactoryArt.Coin);
        ui.cost = TextChild(buy, "Cost", "", 14, -16, 150, 34, 28, Color.White, outline: Ink);

        var hud = panel.AddComponent<AnimationHud>();
        // The star flies from the buy button to the product picture. The template is copied from
        // Refs now, so it has to be created before the panels are built.
        hud.animationsData =
        [
            new AnimationData { template = r.FlyingStar, parent = card, gemBar = image, startPos = buy, endPos = image },
        ];
        ui.animationHud = hud;
        // A double click on a floor or the truck opens the panel with its first click; the second
        // lands on whatever of the card lies there (the close or the buy button) and is let go.
        foreach (var button in card.GetComponentsInChildren<Button>()) button.IgnoresClickThatOpenedIt = true;
        // Switching off comes after the button sweep, which does not ask for inactive nodes as the
        // one in WireGame does. The sweep in turn has to follow the last button added to the card.
        panel.SetActive(false);
        return ui;
    }

    private static void BuildRewardPanel(Node canvas, Refs r)
    {
        var panel = canvas.AddChild(new Node("RewardPanel")).Stretch();
        var background = panel.AddChild(new Node("Background")).Stretch();
        var reward = panel.AddComponent<MoveToCoinsTopPanel>();
        reward.panelReward = Fill(background, MoveToCoinsTopPanel.Backdrop, raycast: true);
        var card = Child(background, "Card", 0, 20, 360, 330);
        // The card takes its own taps: beside COLLECT they are nobody's, never the factory's beneath.
        Fill(card, Color.Hex("#fdf6e3"), raycast: true, radius: 28);
        reward.card = card.AddComponent<CanvasGroup>();
        Fill(Child(card, "Header", 0, 130, 360, 70), Color.Hex("#f39c26"), radius: 28);
        TextChild(card, "Title", "BONUS", 0, 132, 300, 44, 34, Color.White, outline: Ink);
        Pic(Child(card, "Coin", 0, 40, 90, 90), FactoryArt.Coin);
        reward.bottomText = TextChild(card, "Amount", "0", 0, -40, 300, 50, 42, Color.Hex("#c2701a"), outline: Color.White);
        var collect = Child(card, "Collect", 0, -115, 220, 64);
        Pic(collect, FactoryUiArt.BuyOn, raycast: true);
        TextChild(collect, "Caption", "COLLECT", 0, 4, 200, 40, 28, Color.White, outline: Ink);
        // COLLECT, the main key and Back all lead to this one button, so whatever collecting does
        // has a single path.
        reward.buttonClosePanelReward = MakeButton(collect);
        // It lies where the level-up panel's COLLECT was: a double click there leaves the bonus to be seen.
        reward.buttonClosePanelReward.IgnoresClickThatOpenedIt = true;
        panel.AddComponent(new Tumbleforth.Game.Ui.MainButtonKeys { main = reward.buttonClosePanelReward });
        // Back collects as COLLECT does: the amount is the player's either way, and Back never strands a panel.
        panel.AddComponent(new Tumbleforth.Game.Ui.CloseOnBack { close = reward.buttonClosePanelReward });
        var fly = Child(background, "FlyCoin", 0, 60, 44, 44);
        Pic(fly, FactoryArt.Coin);
        fly.SetActive(false);
        // The top bar's coin measured from the canvas centre, for a canvas 853.333 high: half the
        // height is 426.667, less 48 to the middle of the 96-high bar, plus the coin's own offset
        // of 4, giving 382.667. Moving the coin or resizing the bar in BuildTopBar means changing
        // this too.
        var topCoin = new Vector2(-200, 853.333f / 2 - 48 + 4);
        // The clip's starting point (0, 60) repeats the position given to FlyCoin above; keep the
        // two equal or the coin jumps when the flight begins.
        reward.closeAnimation = AnimatorWith(panel, null, FactoryAnimations.RewardClose(new Vector2(0, 60), topCoin));
        r.Gm.rewardPanel = reward;
        panel.SetActive(false);
    }

    private static void BuildGemPanel(Node canvas, Refs r)
    {
        // Storing the panel in Refs is what lets the gem counter in the top bar open it.
        var panel = r.GemPanel = canvas.AddChild(new Node("GemExchangePanel")).Stretch();
        Fill(panel, new Color(0, 0, 0, 0.55f), raycast: true);
        var exchange = panel.AddComponent<PanelChange>();
        var card = Child(panel, "Card", 0, 0, 380, 330);
        Fill(card, Color.Hex("#fdf6e3"), radius: 28);
        Fill(Child(card, "Header", 0, 130, 380, 70), Color.Hex("#3a8ee6"), radius: 28);
        TextChild(card, "Title", "EXCHANGE", 0, 132, 300, 44, 32, Color.White, outline: Ink);
        Pic(Child(card, "Gem", -110, 40, 60, 60), FactoryArt.GemIcon);
        TextChild(card, "GemPrice", "100", -110, -6, 100, 34, 28, Ink);
        Pic(Child(card, "Arrow", -30, 40, 36, 28), FactoryUiArt.Arrow);
        Pic(Child(card, "Coin", 40, 40, 60, 60), FactoryArt.Coin);
        exchange.coin = TextChild(card, "Coins", "0", 80, -6, 180, 34, 28, Color.Hex("#c2701a"));
        var change = Child(card, "Change", 0, -100, 220, 64);
        Pic(change, FactoryUiArt.BuyOn, raycast: true);
        TextChild(change, "Caption", "EXCHANGE", 0, 4, 200, 40, 26, Color.White, outline: Ink);
        MakeButton(change).Click += () => exchange.ChangeCoin();
        var close = Child(card, "Close", 160, 142, 56, 56);
        Pic(close, FactoryUiArt.Close, raycast: true);
        var closeButton = MakeButton(close);
        closeButton.Click += () => panel.SetActive(false);
        // Back goes through the same button as the cross, so both close the panel in the same way.
        panel.AddComponent(new Tumbleforth.Game.Ui.CloseOnBack { close = closeButton });
        panel.SetActive(false);
    }
}
