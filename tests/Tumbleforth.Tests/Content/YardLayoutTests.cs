/*
 * Checks that the booster buttons are fixed to the yard and stay clear of the floors above it. One
 * test scrolls to five positions and compares each visible booster with each visible part that
 * FloorParts yields. The other measures the distance between the booster block and the truck
 * before and after a scroll. Boxes are taken in world space, so nodes with different parents can
 * be compared, and the scene is stepped after each scroll before they are read.
 */
using Tumbleforth.Content.Progression;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using Tumbleforth.Tests.Game;
using static Tumbleforth.Tests.Content.LayoutBoxes;

namespace Tumbleforth.Tests.Content;

/// <summary>The yard under the first floor: the booster block belongs to it and scrolls with it.</summary>
public sealed class YardLayoutTests
{
    /// <summary>What a player reads or taps on the floors and the roof.</summary>
    private static IEnumerable<Node> FloorParts(GameScene g)
    {
        // Parts are yielded as they are found, and a slot that lacks one of the names is skipped.
        // Hidden parts are included, so the caller has to filter by visibility.
        var content = g.Host.Find("Canvas/" + ProgressionScene.YardPath);
        yield return content.Find("Building/Roof/Sign")!;
        foreach (var slot in g.GM.rootFloors!.Children)
        {
            foreach (var name in new[] { "Cover/Title", "Cover/Lock/Caption", "Cover/Lock/Level", "Cover/BuyCoins", "Cover/BuyAds", "FLOOR/Glow", "FLOOR/Level", "FLOOR/Machinery", "FLOOR/Packer", "FLOOR/Worker" })
                if (slot.Find(name) is { } n) yield return n;
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void The_booster_block_never_covers_the_floors_wherever_the_view_is_scrolled(float position)
    {
        using var g = new GameScene();
        g.OpenFloorsUpTo(2);
        var view = g.Host.Find<ScrollView>("Canvas/Factory");
        view.NormalizedPosition = position;
        g.Host.Step(2);
        var boosters = g.Host.Find(ProgressionScene.BoostersPath).Children.Where(c => c.GetComponent<Button>() != null).ToList();
        // The count keeps the test from passing with no boosters to compare.
        Assert.Equal(4, boosters.Count);
        var faults = new List<string>();
        // Visibility is judged at the current scroll position, after the steps above, so the pairs
        // compared may differ between the five cases.
        foreach (var part in FloorParts(g).Where(Visible))
            foreach (var booster in boosters.Where(Visible))
                if (Overlaps(WorldBox(booster), WorldBox(part))) faults.Add($"{booster.Name} covers {part.Path}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_booster_block_moves_with_the_yard()
    {
        using var g = new GameScene();
        g.OpenFloorsUpTo(2);
        var view = g.Host.Find<ScrollView>("Canvas/Factory");
        view.NormalizedPosition = 0;
        g.Host.Step();
        var block = g.Host.Find(ProgressionScene.BoostersPath);
        var truck = g.Host.Find("Canvas/Factory/Viewport/Content/Road/" + UpdateData.DeliveryKey);
        // The gap runs between the lower edges of block and truck. It stays the same under
        // scrolling only if both are carried along equally.
        var gap = WorldBox(block).Min.Y - WorldBox(truck).Min.Y;
        view.NormalizedPosition = 0.6f;
        g.Host.Step();
        Assert.NotEqual(0, view.Offset);
        // Rounds to two decimals, since the positions are worked out anew after the scroll:
        // 120.001 and 120.004 count as equal, 120.00 and 120.02 do not.
        Assert.Equal(gap, WorldBox(block).Min.Y - WorldBox(truck).Min.Y, 2);
    }
}
