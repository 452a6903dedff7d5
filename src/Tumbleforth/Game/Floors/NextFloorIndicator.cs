using System.Numerics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// A badge over the factory view while the next floor can be bought (the level allows it and the
/// coins cover it) but its cover lies off screen: a tap scrolls the view to that cover. The check
/// is a few comparisons a frame, and the label is written only when the floor changes.
/// </summary>
public sealed class NextFloorIndicator : Component
{
    /// <summary>The badge's second line, before the floor's number ("NEW" stands above it).</summary>
    public const string TitlePrefix = "FLOOR ";

    public ScrollView? view;
    public Node? badge;
    public Label? title;

    private int _shownFloor = -1;

    /// <summary>The floor index the badge points at, or -1 while it is hidden.</summary>
    public int PointsAt { get; private set; } = -1;

    protected override void Update()
    {
        var next = BuyableFloor();
        var show = next >= 1 && view != null && !InView(CoverOf(next));
        PointsAt = show ? next : -1;
        if (badge != null && badge.ActiveSelf != show) badge.SetActive(show);
        if (show && next != _shownFloor && title != null)
        {
            _shownFloor = next;
            title.Text = TitlePrefix + (next + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The next floor to open when it is buyable now, else -1.</summary>
    private static int BuyableFloor()
    {
        var gm = World.Current.Find<GameManager>();
        var ud = World.Current.Find<UpdateData>();
        if (gm == null || ud == null || !gm.IsSetUp) return -1;
        var k = gm.openFloors;
        if (k < 1 || k >= ud.emptyFloors.Count || k - 1 >= ud.costsFloors.Count) return -1;
        if (GameHooks.Level.Lvl < ud.openFloorEachAmountLvl * k) return -1;
        return gm.coins >= ud.costsFloors[k - 1] ? k : -1;
    }

    private static Node CoverOf(int floor) => World.Current.Get<UpdateData>().emptyFloors[floor];

    /// <summary>Whether the cover's buy buttons lie inside the visible part of the view.</summary>
    private bool InView(Node cover)
    {
        var viewport = view!.Viewport;
        var centre = Vector2.Transform(Vector2.Zero, cover.WorldMatrix);
        var middle = Vector2.Transform(Vector2.Zero, viewport.WorldMatrix);
        var half = viewport.Size.Y / 2 - ViewMargin;
        return MathF.Abs(centre.Y - middle.Y) <= half;
    }

    /// <summary>The heads-up parts over the top and bottom of the view hide this much of it.</summary>
    public const float ViewMargin = 150f;

    /// <summary>Scrolls the view so the next floor's cover sits in its middle (bound to the badge).</summary>
    public void ShowNextFloor()
    {
        if (PointsAt < 1 || view == null) return;
        // The content moves up by the offset: a cover above the middle wants a smaller one.
        var cover = Vector2.Transform(Vector2.Zero, CoverOf(PointsAt).WorldMatrix);
        var middle = Vector2.Transform(Vector2.Zero, view.Viewport.WorldMatrix);
        var offset = view.Offset - (cover.Y - middle.Y);
        var range = view.ScrollRange;
        if (range > 0) view.NormalizedPosition = 1 - Math.Clamp(offset / range, 0, 1);
        GameHooks.PlaySound("ButtonClick");
    }
}
