using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using static Tumbleforth.Content.Progression.Kit;
using static Tumbleforth.Content.SceneBuilders;

namespace Tumbleforth.Content.Progression;

/// <summary>
/// Adds progression to the factory scene: the level bar, the floor covers' buttons, the product
/// choice panel, the bonus and offline panels, the boosters, the developer panel and the guide.
/// Everything the game manager reaches while it wakes (the save, the level, the choice panel,
/// the guide) is registered here, before the canvas joins the world.
/// </summary>
public static partial class ProgressionScene
{
    private sealed class Refs
    {
        public World World = null!;
        public Node Canvas = null!;
        public GameManager Gm = null!;
        public SaveManager Save = null!;
        public Lvl Lvl = null!;
        public UIChooseProduct Choice = null!;
        public Tutorial Tutorial = null!;
        public Node LevelUpButton = null!;
        public Node FloorPanelCard = null!;
        public int HudCount;
    }

    public static void Build(World world, Node canvas)
    {
        var gm = canvas.GetComponentsInChildren<GameManager>(includeInactive: true).FirstOrDefault()
            ?? throw new InvalidOperationException("The factory scene has no game manager.");
        var r = new Refs { World = world, Canvas = canvas, Gm = gm };
        world.Resources.Register(new Template(UIChooseProduct.DawName, () =>
        {
            var n = new Node(UIChooseProduct.DawName) { SizeDelta = new Vector2(48, 48) };
            n.AnchorAt(1, 1, 8, 8);
            Pic(n, ProgressionArt.Daw);
            return n;
        }));

        BuildManagers(r);
        BuildLevelBar(r);
        BuildCovers(r);
        BuildChoicePanel(r);
        BuildBonusPanels(r);
        BuildBoosters(r);
        BuildNextFloorIndicator(r);
        BuildDeveloperPanel(r);
        BuildTutorial(r);
        BuildGemTip(r);
    }

    /// <summary>Height of the solid header (top bar, account button and level bar) over the factory.</summary>
    public const float HeaderBandHeight = 156f;

    /// <summary>Adds a heads-up part right after the top bar: above the factory, below every panel.</summary>
    private static Node Hud(Refs r, Node node)
    {
        var bar = r.Canvas.Find("TopBar");
        var index = bar == null ? -1 : bar.SiblingIndex + 1 + r.HudCount++;
        return r.Canvas.AddChild(node, index);
    }

    private static void BuildManagers(Refs r)
    {
        var node = r.Canvas.AddChild(new Node("Progression"), 0);
        node.SizeDelta = Vector2.Zero;
        r.Save = node.AddComponent<SaveManager>();
        r.Save.RegisterInto(r.World);
        var floors = node.AddComponent<FloorsManager>();
        r.World.Register(floors);
        node.AddComponent<UIGetLvl>();
        node.AddComponent<DevStartActions>();
        r.Tutorial = node.AddComponent<Tutorial>();
        r.World.Register(r.Tutorial);
        r.World.Register<ITutorialGuide>(r.Tutorial);
        r.Gm.tutorial = node;

        var arrival = r.Canvas.GetComponentsInChildren<CarArrivalTime>(includeInactive: true).FirstOrDefault();
        if (arrival != null)
        {
            // The truck waits for the first floor of a new game; a loaded game switches it on.
            arrival.Enabled = false;
            r.Save.carArrivalTime = arrival;
        }
    }

    private static void BuildLevelBar(Refs r)
    {
        // A band from the top edge down under the level bar, drawn before (under) the top bar: the
        // factory scrolls behind one solid header instead of peeking through a gap between the bars.
        var top = r.Canvas.Find("TopBar");
        var band = r.Canvas.AddChild(new Node("HeaderBand"), top?.SiblingIndex ?? -1).AnchorAt(0.5f, 1, 0, 0);
        band.SizeDelta = new Vector2(480, HeaderBandHeight);
        Fill(band, Color.Hex("#243447"), raycast: true);

        // Right of the account button, which sits at the top-left corner under the top bar.
        var bar = Hud(r, new Node("LevelBar")).AnchorAt(0.5f, 1, 34, -100);
        bar.SizeDelta = new Vector2(400, 44);
        Fill(bar, Color.Hex("#15202b").WithAlpha(0.94f), radius: 20);
        var lvl = r.Lvl = bar.AddComponent<Lvl>();
        lvl.textLvl = Text(bar, "Level", "LEVEL 1", -132, 0, 120, 34, 22, Gold, outline: Ink);
        var back = Child(bar, "Bar", 24, 0, 190, 26);
        Pic(back, ProgressionArt.LevelBarBack);
        var fill = Pic(Child(back, "Fill", 0, 0, 184, 20), ProgressionArt.LevelBarFill);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        lvl.barExp = fill;
        var button = r.LevelUpButton = Child(bar, "LvlUp", 166, -4, 56, 56);
        Pic(button, ProgressionArt.LevelUpButton, raycast: true);
        lvl.lvlUp = button.AddComponent<Button>();
        lvl.lvlUp.Interactable = false;
        lvl.lvlUpPulse = Animate(button, null, Pulse(Lvl.PulseState, 0.14f));
        lvl.lvlUpPulse.Enabled = false;
        var sound = bar.AddComponent<Game.Sound.AudioSource>();
        sound.Clip = nameof(Game.Sound.Sounds.RateMePanelAppear);
        lvl.barFullSound = sound;
        lvl.BuildTables();
        r.World.Register(lvl);
        r.World.Register<IPlayerLevel>(lvl);
    }

    private static void BuildCovers(Refs r)
    {
        var root = r.Gm.rootFloors ?? throw new InvalidOperationException("The factory has no floor holder.");
        for (var i = 0; i < root.ChildCount; i++)
        {
            var slot = root.GetChild(i);
            var cover = slot.Find("Cover");
            var line = slot.Find("FLOOR")?.GetComponent<WorkerMachineryBehavior>();
            if (cover == null || line == null) continue;
            var icef = cover.AddComponent<InicCostEmptyFloor>();
            icef.workerMachineryBehavior = line;
            icef.textCostFloor = cover.GetChild(1).Find("Price")?.GetComponent<Label>();
            icef.textCostAdsFloor = cover.GetChild(2).Find("Price")?.GetComponent<Label>();
        }
    }
}
