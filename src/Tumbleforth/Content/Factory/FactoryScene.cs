/*
 * Runs the whole construction from Build and holds the small helpers the other builders share.
 * Build first creates the game components and the node templates and puts them in a Refs object,
 * which is then passed from builder to builder as their only shared state. The factory view, top
 * bar and panels follow, each reading what earlier steps stored and adding its own. WireGame then
 * makes the links that need both the factory and the panels, and extend gets the wired canvas
 * before the world does.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using static Tumbleforth.Content.SceneBuilders;

namespace Tumbleforth.Content.Factory;

/// <summary>
/// Builds the factory scene: the game objects, the scrolling factory (floors, lift, bay, road and
/// truck), the top bar and the panels. The whole tree is wired first and joins the world at the
/// end, so the game manager wakes up with every reference in place.
/// </summary>
public static partial class FactoryScene
{
    /// <summary>
    /// Number of slots built, opened or not. Raising it also needs more entries in
    /// ProgressionTables.FloorCosts, which must hold at least one fewer than this.
    /// </summary>
    public const int FloorSlots = 20;
    /// <summary>
    /// Height of the ground strip, and so the level at which the lowest floor begins.
    /// </summary>
    public const float GroundHeight = 420f;
    /// <summary>
    /// Height of the bay above the content's bottom; the lift's origin and the shaft's lower end
    /// are both worked out from it.
    /// </summary>
    public const float BayY = 196f;
    /// <summary>
    /// The shaft is 56 wide, so from this centre its left edge falls at -241, level with the side
    /// of the 480-wide building.
    /// </summary>
    public const float ShaftX = -213f;

    public static readonly Color Ink = Color.Hex("#2b2320");
    public static readonly Color Gold = Color.Hex("#ffd84d");

    /// <summary>Everything the builder wires together.</summary>
    private sealed class Refs
    {
        /// <summary>
        /// The null! initialisers only quiet the compiler. A field read before its builder has run
        /// yields null without any warning, so the order of calls in Build is what keeps these
        /// valid.
        /// </summary>
        public GameManager Gm = null!;
        public UpdateData Ud = null!;
        public Income Income = null!;
        public Template Box = null!;
        public Template IncomeLabel = null!;
        public Template FlyingStar = null!;
        public UIUpdateBehavior FloorPanel = null!;
        public UIUpdateBehavior DeliveryPanel = null!;
        public Node Canvas = null!;
        public Node Content = null!;
        public Node TopBarCoin = null!;
        public Node GemPanel = null!;
    }

    /// <summary>Builds the factory into the world and returns its canvas root; <paramref name="extend"/> adds to the canvas before it joins.</summary>
    public static Node Build(World world, Action<World, Node>? extend = null)
    {
        var r = new Refs();
        var canvas = r.Canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.SizeDelta = world.CanvasSize;

        var game = canvas.AddChild(new Node("Game"));
        game.SizeDelta = Vector2.Zero;
        // These three come before any builder, since the builders assign labels and nodes directly
        // to their fields.
        r.Income = game.AddChild(new Node("Income")).AddComponent<Income>();
        r.Ud = game.AddComponent<UpdateData>();
        r.Gm = game.AddComponent<GameManager>();

        r.Box = BoxTemplate();
        r.IncomeLabel = IncomeLabelTemplate();
        // The function makes a new star node whenever the template is instantiated; nothing is
        // added to the canvas here.
        r.FlyingStar = new Template("UpgradeStar", () =>
        {
            var n = new Node("UpgradeStar") { SizeDelta = new Vector2(44, 44) };
            Pic(n, FactoryUiArt.Star);
            return n;
        });

        // The factory goes in first, so the bar and the panels are later siblings and lie over it.
        BuildFactoryView(canvas, r);
        BuildTopBar(canvas, r);
        BuildUpgradePanels(canvas, r);
        BuildRewardPanel(canvas, r);
        BuildGemPanel(canvas, r);
        Settings.SoundObjects.Build(canvas.AddChild(new Node("Systems") { SizeDelta = Vector2.Zero }));
        Settings.FactoryExtras.Build(canvas);

        // Must follow both the factory and the upgrade panels, whose references it copies. Any
        // CallUpdate that extend adds afterwards is not reached by it and needs its own
        // panelUpdate.
        WireGame(r);
        extend?.Invoke(world, canvas);
        world.AddRootNode(canvas);
        return canvas;
    }

    private static void WireGame(Refs r)
    {
        // The production lines are switched off at this point, so without includeInactive their
        // CallUpdate components would be skipped and tapping an opened floor would have no panel
        // to show.
        foreach (var call in r.Canvas.GetComponentsInChildren<CallUpdate>(includeInactive: true))
            call.panelUpdate = call.Node.Name == UpdateData.DeliveryKey ? r.DeliveryPanel : r.FloorPanel;
        var gm = r.Gm;
        gm.boxTemplate = r.Box;
        gm.incomeLabelTemplate = r.IncomeLabel;
        gm.uiUpdateBehavior = r.FloorPanel;
        gm.carForInicUpdatePanel = FactoryArt.TruckBody;
        gm.notCoinsSpriteHudUpgrade = FactoryUiArt.BuyOff;
        gm.canvas = r.Canvas;
        // The worker clips are built from the names of the same pictures that BuildLine puts on
        // the workers, so renaming a picture changes both sides together.
        gm.setAnimatorWorker = FactoryAnimations.Workers(StaffArt.Workers.Select(w => w.Name));
        var ud = r.Ud;
        // AddRange appends, so running this twice on the same UpdateData would double the lists
        // and shift nothing back.
        ud.products.AddRange(ProductArt.All);
        ud.workers.AddRange(StaffArt.Workers);
        ud.walls.AddRange(StaffArt.Walls);
    }

    // ---- small builders ----

    private static Label Text(Node node, string text, float size, Color color, bool bold = true, Color? outline = null, TextAlign align = TextAlign.Center)
    {
        var l = node.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Bold = bold;
        l.Align = align;
        // Without an outline argument the label's own default is left alone rather than being
        // cleared.
        if (outline is { } o) l.Outline = o;
        return l;
    }

    private static Label TextChild(Node parent, string name, string text, float x, float y, float w, float h, float size, Color color, bool bold = true, Color? outline = null, TextAlign align = TextAlign.Center) =>
        Text(Child(parent, name, x, y, w, h), text, size, color, bold, outline, align);

    private static Button MakeButton(Node node, float pressScale = 0.94f)
    {
        var b = node.AddComponent<Button>();
        b.PressScale = pressScale;
        return b;
    }

    private static Animator AnimatorWith(Node node, string? defaultState, params AnimationClip[] clips)
    {
        var a = node.AddComponent<Animator>();
        // The clips go in before DefaultState, which refers to a state by name; null names none,
        // for animators that wait to be told what to play.
        foreach (var c in clips) a.AddClip(c);
        a.DefaultState = defaultState;
        return a;
    }

    private static Template BoxTemplate() => new("Box", () =>
    {
        var n = new Node("Box") { SizeDelta = BoxBehavior.PackedSize };
        Pic(n, FactoryArt.BoxClosed);
        var b = n.AddComponent<BoxBehavior>();
        // Both speeds start equal, so a new box moves at its base speed until something changes
        // boxSpeedMove.
        b.baseSpeed = b.boxSpeedMove = 1.5f;
        b.testDistantion = 0.02f;
        b.spriteBasicBox = FactoryArt.BoxClosed;
        b.spriteLifterBox = FactoryArt.LiftBox;
        return n;
    });

    private static Template IncomeLabelTemplate() => new("IncomeLabel", () =>
    {
        var n = new Node("IncomeLabel") { SizeDelta = new Vector2(220, 44) };
        var move = n.AddComponent<BoxMoveToCar>();
        move.boxSpeedMove = 120f;
        move.textIncome = TextChild(n, "Text", "+0", 30, 0, 190, 44, 30, Gold, outline: Ink, align: TextAlign.Left);
        var triple = Child(n, "Triple", 92, 20, 46, 30);
        Pic(triple, FactoryUiArt.TripleBadge);
        TextChild(triple, "Text", "x3", 0, 0, 46, 30, 18, Color.White);
        // The x3 badge is part of every label but starts hidden, so a plain income label shows
        // only the coin and the amount.
        triple.SetActive(false);
        var coin = Child(n, "Coin", -88, 0, 34, 34);
        Pic(coin, FactoryArt.Coin);
        return n;
    });
}
