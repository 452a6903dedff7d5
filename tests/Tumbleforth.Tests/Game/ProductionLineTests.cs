/*
 * Runs the factory headlessly, frame by frame, and checks how boxes are made, priced, sped up and
 * carried to the bay. The factory tests each build their own FactoryFixture, reach a floor through
 * its WorkerMachineryBehavior and step the host until a condition holds or a time limit passes.
 * SpawnTimes turns the floor's countdown into a list of box times, and ActiveBoxes finds boxes on
 * both the belt and the lift, so a box can be followed after it changes parent. The acceleration
 * bar is tested without a factory, in a bare World that the test itself must dispose.
 */
using Tumbleforth.Engine.Scene;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game;

public class ProductionLineTests
{
    private static WorkerMachineryBehavior Line(FactoryFixture f, int floor = 0) =>
        f.UD.workersMachinery[floor].GetComponent<WorkerMachineryBehavior>()!;

    /// <summary>Game times at which the floor made a box (its countdown restarted), over the given seconds.</summary>
    private static List<double> SpawnTimes(FactoryFixture f, WorkerMachineryBehavior line, double seconds)
    {
        var times = new List<double>();
        var end = f.Host.Time.Time + seconds;
        var last = line.time;
        while (f.Host.Time.Time < end)
        {
            f.Host.Step();
            // The countdown falls between boxes, so a reading above the previous frame's means a
            // restart: 0.01 followed by 1.5 records one box. The time noted is that of the frame
            // just stepped.
            if (line.time > last) times.Add(f.Host.Time.Time);
            last = line.time;
        }
        return times;
    }

    [Theory]
    [InlineData(false, 1.5)]
    [InlineData(true, 1.0)]
    public void A_level_one_floor_makes_a_box_every_interval(bool machineBarFilled, double interval)
    {
        using var f = new FactoryFixture();
        var line = Line(f);
        f.Host.Step(10);
        // A full bar holds 2 and loses about a tenth per second, so roughly 1.1 is left after the
        // 9.2 s measured below and the boost covers every interval.
        if (machineBarFilled) line.machineryAcceleration!.ChangeBar(2f);
        var times = SpawnTimes(f, line, 9.2);
        // Without this check a floor that made no box or only one would pass, because the loop
        // below would have no gap to compare. At 1.5 s, 9.2 s has room for six boxes.
        Assert.True(times.Count >= 5, $"only {times.Count} boxes were made");
        for (var i = 1; i < times.Count; i++) Assert.Equal(interval, times[i] - times[i - 1], 6);
    }

    [Fact]
    public void A_new_game_opens_floor_zero_with_product_zero_and_its_first_price()
    {
        using var f = new FactoryFixture();
        var line = Line(f);
        Assert.Equal("FLOOR0", line.Node.Name);
        Assert.Equal("0", line.spriteBox!.Sprite!.Name);
        // product 0 lowers the first box price by 1 %
        Assert.Equal(49.5, f.Floor(0).GetData(1, 0));
        Assert.Equal(NumberSystem.Output(49.5), line.costProductUI!.Text);
        // The label is found by child position, so putting another child ahead of it on the floor
        // node breaks this line.
        Assert.Equal("LEVEL 1", line.Node.GetChild(1).GetComponent<Tumbleforth.Engine.UI.Label>()!.Text);
        Assert.DoesNotContain(f.UD.products[0], f.UD.localProducts);
        Assert.Equal(39, f.UD.specialListForChoicesProducts.Count);
        Assert.False(f.UD.workersMachinery[1].ActiveSelf);
        Assert.True(f.UD.emptyFloors[1].ActiveSelf);
    }

    [Fact]
    public void Boxes_keep_the_price_they_were_made_at_and_reach_the_bay()
    {
        using var f = new FactoryFixture();
        var line = Line(f);
        f.Host.RunUntil(() => ActiveBoxes(f).Any(), 3, "the first box");
        // RunUntil stops on the first frame that has a box, so exactly one exists here; Single
        // throws if the floor made two at once.
        var first = ActiveBoxes(f).Single();
        Assert.Equal(49.5, first.cost);

        // An upgrade bought now changes only later boxes.
        f.Floor(0).currentUpdate = 1;
        f.Host.RunUntil(() => f.GM.storageBoxesProfits.Count > 0, 60, "the first box to reach the bay");
        Assert.Equal(49.5, f.GM.storageBoxesProfits[0]);
        // Boxes made before the upgrade may still be travelling, so the wait looks for a different
        // price, not just for a new box.
        f.Host.RunUntil(() => ActiveBoxes(f).Any(b => b.cost != 49.5), 5, "a box made after the upgrade");
        Assert.Contains(ActiveBoxes(f), b => b.cost == f.Floor(0).GetData(1, 0));
    }

    [Fact]
    public void A_box_is_packed_on_the_belt_and_rides_the_lift_at_lift_speed()
    {
        using var f = new FactoryFixture();
        f.Host.RunUntil(() => ActiveBoxes(f).Any(b => b.OnLift), 20, "a box on the lift");
        var box = ActiveBoxes(f).First(b => b.OnLift);
        // This has to be read before the tap below, which replaces the speed.
        Assert.Equal(BoxBehavior.LiftSpeed, box.boxSpeedMove);
        Assert.Same(f.GM.liftForAllBoxes, box.Node.Parent);
        Assert.Same(Tumbleforth.Content.Factory.FactoryArt.LiftBox, box.GetComponent<Tumbleforth.Engine.UI.Picture>()!.Sprite);

        // A tap on the lift speeds up every box on it.
        f.Host.Tap("Canvas/Factory/Viewport/Content/LiftShaft");
        Assert.Equal(BoxBehavior.TappedSpeed, box.boxSpeedMove);
    }

    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(0.5f, 1.5f)]
    public void A_tap_on_the_belt_speeds_boxes_only_while_its_bar_is_empty(float barContent, float expected)
    {
        using var f = new FactoryFixture();
        var line = Line(f);
        f.Host.RunUntil(() => ActiveBoxes(f).Any(b => !b.OnLift), 3, "a box on the belt");
        if (barContent > 0) line.machineryHorizontalAcceleration!.ChangeBar(barContent);
        var box = ActiveBoxes(f).First(b => !b.OnLift);
        // Read after the bar is filled, so that only a change made by the tap itself can fail the
        // test.
        var before = box.boxSpeedMove;
        line.UpHorizontalSpeedBoxes();
        // With content in the bar the speed must stay what it was before the tap; the expected
        // column is compared only for the empty bar.
        Assert.Equal(barContent > 0 ? before : expected, box.boxSpeedMove);
    }

    [Fact]
    public void A_box_made_while_the_belt_bar_is_filled_moves_faster()
    {
        using var f = new FactoryFixture();
        var line = Line(f);
        line.machineryHorizontalAcceleration!.ChangeBar(2f);
        f.Host.RunUntil(() => ActiveBoxes(f).Any(), 3, "a box");
        // The filled bar adds 1.5 to the usual 1.5, which gives 3, the same speed a tap gives with
        // an empty bar.
        Assert.Equal(1.5f + 1.5f, ActiveBoxes(f).Single().boxSpeedMove);
    }

    /// <summary>
    /// Evaluated lazily, so each enumeration reads the node tree as it stands at that moment. Only
    /// floor 0 and the lift are searched, and inactive children are skipped, so a box made on
    /// another floor is seen only once it is on the lift.
    /// </summary>
    private static IEnumerable<BoxBehavior> ActiveBoxes(FactoryFixture f)
    {
        foreach (var root in new[] { f.UD.workersMachinery[0].Find("Boxes")!, f.GM.liftForAllBoxes! })
        {
            foreach (var c in root.Children)
            {
                if (c.ActiveSelf && c.GetComponent<BoxBehavior>() is { } b) yield return b;
            }
        }
    }
}

public class AccelerationBarTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it; the bar lives on a root node of
    /// that world and is of no use afterwards.
    /// </summary>
    private static (HeadlessWorld World, MachineryAcceleration Bar) Make()
    {
        var w = new HeadlessWorld();
        var bar = w.World.CreateRoot("Bar").AddComponent<MachineryAcceleration>();
        return (w, bar);
    }

    public sealed class HeadlessWorld : IDisposable
    {
        public World World { get; } = new();
        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The content is kept between 0 and 2: 5 is cut to 2 and -1 is raised to 0. The boost does not
    /// grow with the content, since 0.1 and 2 both give 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 0.5f)]
    [InlineData(5f, 2f, 0.5f)]
    [InlineData(-1f, 0f, 0f)]
    public void Change_bar_clamps_the_content_and_sets_the_boost(float change, float content, float boost)
    {
        var (w, bar) = Make();
        using (w)
        {
            bar.ChangeBar(change);
            Assert.Equal(content, bar.currentVolumeAcceleration, 5);
            Assert.Equal(boost, bar.acceleration);
            Assert.Equal(change > 0, bar.IsDraining);
        }
    }

    [Fact]
    public void A_full_bar_drains_a_tenth_per_second_and_stops_when_empty()
    {
        var (w, bar) = Make();
        using (w)
        {
            bar.ChangeBar(2f);
            // Starts the drain from a whole period, so the first loss does not come early and
            // shift the count below.
            bar.time = bar.frequencyReduction;
            // 600 frames are 10 s, which takes about 1 from the full 2. The range leaves room for
            // one drop more or less.
            for (var i = 0; i < 60 * 10; i++) w.World.Step(1f / 60f);
            Assert.InRange(bar.currentVolumeAcceleration, 0.95f, 1.15f);
            Assert.Equal(0.5f, bar.acceleration);
            // 12 s more makes 22 s in all, past the 20 s a full bar needs, so the content must
            // stop at exactly 0 and not go below it.
            for (var i = 0; i < 60 * 12; i++) w.World.Step(1f / 60f);
            Assert.Equal(0f, bar.currentVolumeAcceleration);
            Assert.Equal(0f, bar.acceleration);
            Assert.False(bar.IsDraining);
        }
    }
}

public class ProductionEdgeTests
{
    [Fact]
    public void A_floor_without_its_belt_logs_and_makes_nothing()
    {
        using var f = new FactoryFixture();
        var line = f.UD.workersMachinery[0].GetComponent<WorkerMachineryBehavior>()!;
        line.machineryHorizontalLine = null;
        // Four seconds hold more than two intervals of 1.5 s, so a floor that still worked would
        // have made a box by now.
        f.Host.RunFor(4);
        Assert.True(f.Host.World.Lines.Contains("NULL 1 FLOOR0"));
        Assert.Equal(0, f.GM.amountBoxesStore);
        Assert.DoesNotContain(f.UD.workersMachinery[0].Find("Boxes")!.Children, c => c.ActiveSelf);
    }

    /// <summary>
    /// The picture keeps its proportions in each row: 42.056 * 60 / 120 = 21.028 for the wide one,
    /// and 70 * 0.4 = 28 by 110 * 0.4 = 44 for the tall one.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 42.056f, 42.056f)]   // square: the layout width stays, height follows
    [InlineData(120f, 60f, 42.056f, 21.028f)]    // wide: same
    [InlineData(70f, 110f, 28f, 44f)]            // tall: 40 % of its natural size
    public void A_fresh_box_fits_its_product_picture(float w, float h, float shownW, float shownH)
    {
        using var f = new FactoryFixture();
        var box = f.GM.boxTemplate!.Instantiate(f.GM.liftForAllBoxes);
        var sprite = new Tumbleforth.Engine.Graphics.Sprite("37", w, h, _ => { });
        box.GetComponent<BoxBehavior>()!.Launch(sprite, 1, 0, null, null, "", null);
        Assert.Equal(shownW, box.Size.X, 3);
        Assert.Equal(shownH, box.Size.Y, 3);
    }
}
