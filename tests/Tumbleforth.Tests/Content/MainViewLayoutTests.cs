/*
 * Measures the main view's texts and widgets as boxes and fails when one covers another. Most
 * tests bring a GameScene into a given state, step it so the layout follows, and pass it to
 * HeadsUpCuts or Collisions, which return one message per fault; an empty list is a pass. Readable
 * chooses the labels both of them judge, and LayoutBoxes does the geometry. The last tests measure
 * single pairs themselves: the flying income label against the truck, and the guide's arrow
 * against the multiplier buttons.
 */
using Tumbleforth.Content.Progression;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using Tumbleforth.Tests.Game;
using static Tumbleforth.Tests.Content.LayoutBoxes;

namespace Tumbleforth.Tests.Content;

/// <summary>
/// The main view as a player reads it. The canvas is 480 units wide with the window's shape, so
/// 540x960 and 1080x1920 lay out the same canvas (480 x 853) and one check serves both.
/// </summary>
public sealed class MainViewLayoutTests
{
    /// <summary>
    /// Parts that stay over the scrolling factory. A path whose node is missing or inactive is
    /// skipped, so a node renamed in the scene must be renamed here as well.
    /// </summary>
    private static readonly string[] HeadsUp = ["Canvas/TopBar", "Canvas/HeaderBand", "Canvas/LevelBar", "Canvas/AccountBtn", "Canvas/ScrollArrows/Up", "Canvas/ScrollArrows/Down", "Canvas/SpeedTimer"];

    /// <summary>The texts of the factory a player reads: shown, inside the view, with something written.</summary>
    private static List<Label> Readable(GameScene g) =>
        g.Host.Find("Canvas/Factory").GetComponentsInChildren<Label>()
            .Where(l => l.Text.Length > 0 && l.Enabled && Visible(l.Node) && l.Node.Size.X > 0).ToList();

    /// <summary>
    /// Reports texts partly covered by a heads-up part. With a bar from Y 0 to 100, a text from 90
    /// to 110 that also meets it in X overlaps by 10 and is reported; one from 40 to 60 within the
    /// bar's width is wholly hidden and passes. Half a unit of overlap is tolerated.
    /// </summary>
    private static List<string> HeadsUpCuts(GameScene g)
    {
        var huds = HeadsUp.Select(p => g.Host.World.Find(p)).Where(n => n is { ActiveInHierarchy: true }).Select(n => (n!.Path, Box: WorldBox(n))).ToList();
        var faults = new List<string>();
        foreach (var label in Readable(g))
        {
            var text = TextBox(label);
            // Scrolled wholly under a heads-up part is hidden; partly under one is cut.
            if (huds.Any(h => Inside(text, h.Box))) continue;
            foreach (var (path, box) in huds)
                if (Overlaps(text, box, 0.5f)) faults.Add($"\"{label.Text}\" ({label.Node.Path}) is cut by {path}");
        }
        return faults;
    }

    /// <summary>Text boxes of the factory that lie on each other, or under a widget of the yard they do not belong to.</summary>
    private static List<string> Collisions(GameScene g)
    {
        var labels = Readable(g);
        // Widgets that are not in the scene come back null and are dropped by OfType. Of the
        // boosters' children, those with a Button count.
        var widgets = new[] { ProgressionScene.SpeedTimerPath, ProgressionScene.NextFloorPath, "Canvas/Factory/Viewport/Content/TruckTimer", "Canvas/Factory/Viewport/Content/Bay/Sign" }
            .Select(p => g.Host.World.Find(p)).OfType<Node>()
            .Concat(g.Host.Find(ProgressionScene.BoostersPath).Children.Where(c => c.GetComponent<Button>() != null))
            .ToList();
        var faults = new List<string>();
        for (var i = 0; i < labels.Count; i++)
        {
            var a = labels[i];
            // Starting after i compares each pair once and no label with itself.
            for (var j = i + 1; j < labels.Count; j++)
            {
                var b = labels[j];
                // A label nested in another one is meant to lie on it.
                if (Engine.Input.HitTest.IsSelfOrBelow(a.Node, b.Node) || Engine.Input.HitTest.IsSelfOrBelow(b.Node, a.Node)) continue;
                if (Overlaps(TextBox(a), TextBox(b), 0.5f)) faults.Add($"\"{a.Text}\" ({a.Node.Path}) and \"{b.Text}\" ({b.Node.Path}) lie on each other");
            }
            // A widget's own caption is left out, as are widgets not shown now.
            foreach (var w in widgets.Where(w => w.ActiveInHierarchy && !Engine.Input.HitTest.IsSelfOrBelow(a.Node, w)))
                if (Overlaps(TextBox(a), WorldBox(w), 0.5f)) faults.Add($"{w.Path} lies over \"{a.Text}\" ({a.Node.Path})");
        }
        return faults;
    }

    /// <summary>
    /// The first number is the last floor to open, the second the scroll position from 0 at the
    /// bottom to 1 at the roof. The halfway view appears here and not in RestViews, because there a
    /// row may rightly be cut by the header.
    /// </summary>
    public static TheoryData<int, float> Views() => new()
    {
        { 0, 0f },   // a new game's start: the first floor, the yard, the next floor's lock above
        { 1, 0f },
        { 2, 0f },
        { 2, 0.5f },
        { 2, 1f },   // the roof
    };

    /// <summary>The views the game itself rests on: the bottom it starts at and the roof. Between them the player scrolls, and rows pass under the header as in any list.</summary>
    public static TheoryData<int, float> RestViews() => new()
    {
        { 0, 0f },
        { 1, 0f },
        { 2, 0f },
        { 2, 1f },
    };

    [Theory]
    [MemberData(nameof(RestViews))]
    public void No_text_of_the_factory_is_cut_by_the_top_bars(int lastFloor, float position)
    {
        using var g = new GameScene();
        g.StopProduction();
        if (lastFloor > 0) g.OpenFloorsUpTo(lastFloor);
        // Set after the floors are opened, since they change the content that the position from 0
        // to 1 refers to.
        g.Host.Find<ScrollView>("Canvas/Factory").NormalizedPosition = position;
        g.Host.Step(2);
        var faults = HeadsUpCuts(g);
        // Joins the whole list into the message, so one run shows every cut text.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void No_text_of_the_factory_lies_on_another_or_under_a_yard_widget(int lastFloor, float position)
    {
        using var g = new GameScene();
        g.StopProduction();
        if (lastFloor > 0) g.OpenFloorsUpTo(lastFloor);
        g.Host.Find<ScrollView>("Canvas/Factory").NormalizedPosition = position;
        g.Host.Step(2);
        var faults = Collisions(g);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_view_the_next_floor_badge_scrolls_to_cuts_no_text()
    {
        using var g = new GameScene();
        g.StopProduction();
        g.OpenFloorsUpTo(2);
        // The loop relies on LvlUp raising currentLvl each time.
        var lv = g.Host.World.Get<Lvl>();
        while (lv.currentLvl < 15) lv.LvlUp();
        // Hidden so that neither panel can take the tap meant for the badge.
        foreach (var panel in new[] { "Canvas/PanelBonusLvlUp", "Canvas/RewardPanel" }) g.Host.Find(panel).SetActive(false);
        g.Host.Find<ScrollView>("Canvas/Factory").NormalizedPosition = 0;
        Income.I.ChangeCoins(1e13);
        g.Host.Step(2);
        // No position is set after this tap: the badge scrolls the view, and the checks measure
        // wherever it comes to rest.
        g.Host.Tap(ProgressionScene.NextFloorPath);
        g.Host.Step(2);
        var faults = HeadsUpCuts(g).Concat(Collisions(g)).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// A short and a long time, since DrawnSize shrinks a text to its box. At font size 20, a text
    /// 90 wide in a box of 60 would be drawn at 20 * 60 / 90 = 13.3 and fail.
    /// </summary>
    [Theory]
    [InlineData("0h:0m:0s")]
    [InlineData("23h:59m:59s")]
    public void The_truck_x2_time_is_written_large_enough_to_read(string time)
    {
        using var g = new GameScene();
        var label = g.Host.Find<Label>(ProgressionScene.SpeedTimerPath + "/Time");
        label.Text = time;
        // 15 canvas units are 17 pixels in a 540 wide window, 34 in a 1080 wide one.
        Assert.True(DrawnSize(label) >= 15, $"\"{time}\" is drawn at {DrawnSize(label):0.0} units");
    }

    [Fact]
    public void A_delivery_s_income_label_never_lies_on_the_truck_s_level_label()
    {
        using var g = new GameScene();
        var truck = g.Host.World.Get<UpdateData>().Delivery.glow!.Node;
        var level = truck.Find("Level")!.GetComponent<Label>()!;
        var badge = truck.Find("Glow/Badge")!;
        BoxMoveToCar? flying = null;
        // The condition also stores the box it finds, so flying is set once the wait succeeds.
        g.Host.RunUntil(() => (flying = g.Host.Find("Canvas/Factory/Viewport/Content/Road").GetComponentsInChildren<BoxMoveToCar>().FirstOrDefault(b => b.InFlight)) != null, 30, "a delivery's income label");
        var faults = new List<string>();
        // Both labels may move, so the boxes are taken anew each frame until the flight ends or
        // the first overlap is found.
        while (flying!.InFlight && faults.Count == 0)
        {
            var text = TextBox(flying.textIncome!);
            if (Overlaps(text, TextBox(level), 0.5f) || Overlaps(text, WorldBox(badge), 0.5f)) faults.Add($"\"{flying.textIncome!.Text}\" lies on the truck's {level.Text} at {g.Host.Time.Time:0.00} s");
            g.Host.Step();
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_guide_s_arrow_in_the_floor_panel_leaves_the_multipliers_free()
    {
        using var g = new GameScene(newGame: false);
        var host = g.Host;
        // The limit of 60 is in real seconds, while the waits through the host further down count
        // on its own run.
        Tumbleforth.Tests.Backend.NetWait.StepUntil(host.World, () => !Tumbleforth.Framework.UI.SDialogManager.instance.hasAnyDialog, "the start-up dialogs to close", 60);
        host.Tap("Canvas/TutorialHints/Welcome/Card/Start");
        host.Tap("Canvas/ChooseProductPanel/Card/Done");
        var floor = host.World.Get<UpdateData>().workersMachinery[0];
        // The guide goes in order: the welcome card, the product choice, then the first floor. Its
        // panel can be opened only after this.
        host.RunUntil(() => floor.ActiveSelf, 5, "the first floor to open");
        g.StopProduction();
        Income.I.ChangeCoins(1000);
        host.Step(2);
        // The tap goes to the centre of the floor's child at index 1, which brings up the upgrade
        // panel.
        host.TapAt(Engine.Hosting.HeadlessHost.CentreOf(floor.GetChild(1)));
        host.Step(2);
        var hint = host.Find("Canvas/UpgradeFloorPanel/Card/TutorialBuyHint");
        // Checked first, because the box of an arrow that is not shown would prove nothing.
        Assert.True(hint.ActiveInHierarchy, "the guide frames the buy button");
        var arrow = WorldBox(hint.Find("Arrow")!);
        foreach (var name in new[] { "1", "10", "100", "0" })
        {
            var button = host.Find("Canvas/UpgradeFloorPanel/Card/" + name);
            // No slack is given, so boxes that merely touch still pass: an overlap of 0 is not
            // greater than 0.
            Assert.False(Overlaps(arrow, WorldBox(button)), "the arrow lies over the multiplier " + host.ReadLabel(button.Path + "/Caption"));
        }
    }
}
