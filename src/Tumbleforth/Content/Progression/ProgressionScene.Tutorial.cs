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
    private static void BuildTutorial(Refs r)
    {
        var t = r.Tutorial;
        t.scrollGame = r.Canvas.Find("Factory")?.GetComponent<ScrollView>();
        t.arrowsButtonsScroll = r.Canvas.Find("ScrollArrows");
        var layer = r.Canvas.AddChild(new Node("TutorialHints")).Stretch();

        // Welcome: the game stands still under a card until the player starts.
        var welcome = layer.AddChild(new Node("Welcome")).Stretch();
        Fill(welcome, new Color(0, 0, 0, 0.55f), raycast: true);
        var card = Card(welcome, 420, 380, "WELCOME!", Color.Hex("#3e9440"), y: 20);
        Pic(Child(card, "Boss", -120, 20, 90, 140), Factory.StaffArt.Manager);
        Text(card, "Text", "Welcome to Tumbleforth! Your factory is ready for its first floor. Pick what it makes and start shipping.", 50, 20, 250, 170, 22, Ink, bold: false);
        var start = Button(card, "Start", 0, -130, 240, 72, FactoryArtLooks.Buy, "START", 32, t.CheckFinishStep);
        Animate(start.Node, "Pulse", Pulse("Pulse", 0.06f)).Unscaled = true;
        welcome.AddComponent(new Game.Ui.MainButtonKeys { main = start });
        welcome.SetActive(false);
        t.ObjectStep[(int)TutorialStep.Welcome] = welcome;

        // An upgrade is affordable: point at the first floor.
        var upgrade = TextHint(layer, "UpgradeFloorHint", "An upgrade is ready! Tap your floor to open its upgrades.", -250);
        var floor0 = r.Gm.rootFloors?.GetChild(0).Find("FLOOR");
        if (floor0 != null)
        {
            // Under the floor's level badge, pointing up at it.
            var arrow = Child(floor0, "TutorialArrow", 150, 40, 60, 80);
            arrow.Rotation = 180;
            var tip = Child(arrow, "Tip", 0, 0, 60, 80);
            Pic(tip, ProgressionArt.HintArrow);
            Animate(tip, "Bob", Bob(Vector2.Zero, new Vector2(0, 1))).Unscaled = true;
            arrow.SetActive(false);
            upgrade.AddComponent<LinkedHint>().parts.Add(arrow);
            // The arrow stands over the machine: while it points, a tap on the machine (or the
            // belt and packer beside it) opens the floor's panel too, beside filling its bar.
            if (floor0.GetComponent<CallUpdate>() is { } open)
            {
                foreach (var part in new[] { "Machinery", "Packer", "Belt" })
                {
                    if (floor0.Find(part)?.GetComponent<Button>() is { } button)
                        button.Click += () => { if (arrow.ActiveInHierarchy) open.OnPointerDown(); };
                }
            }
        }
        t.ObjectStep[(int)TutorialStep.AvailableUpgradeFloor] = upgrade;

        // In the floor's panel: frame the buy button.
        var floorCard = r.Canvas.Find("UpgradeFloorPanel/Card");
        if (floorCard != null)
        {
            var buy = floorCard.AddChild(new Node("TutorialBuyHint"));
            buy.AnchoredPosition = new Vector2(0, -210);
            buy.SizeDelta = new Vector2(320, 104);
            Pic(buy, ProgressionArtExtra.HintFrame);
            // Right of the button pointing left at it: above it the arrow lay over the MAX multiplier.
            var tip = Child(buy, "Arrow", 182, 0, 44, 58);
            tip.Rotation = -90;
            Pic(Child(tip, "Tip", 0, 0, 44, 58), ProgressionArt.HintArrow);
            var box = Child(buy, "Text", 0, -100, 400, 90);
            Pic(box, ProgressionArt.TextBox);
            Text(box, "Label", "Tap UPGRADE to make this floor faster and its boxes pricier.", 0, 0, 360, 70, 21, Ink);
            buy.SetActive(false);
            t.ObjectStep[(int)TutorialStep.ButtonUpgradeFloor] = buy;
        }

        // The bar is full: point at the level-up button.
        var level = TextHint(layer, "LevelUpHint", "Your level is full! Tap the button to level up and collect a bonus.", 150);
        var levelArrow = Child(level, "Arrow", 200, 250, 60, 80);
        levelArrow.Rotation = 180;
        var levelTip = Child(levelArrow, "Tip", 0, 0, 60, 80);
        Pic(levelTip, ProgressionArt.HintArrow);
        Animate(levelTip, "Bob", Bob(Vector2.Zero, new Vector2(0, 1))).Unscaled = true;
        t.ObjectStep[(int)TutorialStep.LvlUp] = level;
    }

    /// <summary>A text box at a height of the screen, shown as one step's hint; it never takes taps.</summary>
    private static Node TextHint(Node layer, string name, string text, float y)
    {
        var hint = layer.AddChild(new Node(name)).Stretch();
        var box = Child(hint, "Box", 0, y, 420, 110);
        Pic(box, ProgressionArt.TextBox);
        Text(box, "Text", text, 0, 0, 380, 90, 22, Ink);
        hint.AddComponent<Game.HintBehindPanels>();
        hint.SetActive(false);
        return hint;
    }
}
