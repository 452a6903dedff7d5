/*
 * Opens the loading dialog over the built game scene in a headless host, hit-tests points across
 * the canvas to show that each lands on the loading page, then closes the dialog and waits for the
 * page to be destroyed.
 */
using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Framework.UI;

namespace Tumbleforth.Tests.Framework;

/// <summary>The loading page over the real game scene: it covers the whole canvas and takes every tap.</summary>
public class LoadingPageInGameTests
{
    [Fact]
    public void The_loading_page_lies_over_the_whole_game_and_goes_after_its_close_clip()
    {
        using var host = new HeadlessHost();
        GameApp.Build(host.World);
        host.Step();
        var dm = SDialogManager.instance;
        var loading = dm.OpenDialog<NetLoadingDialog>();
        host.RunUntil(() => loading.panel != null, 2, "the loading page to be placed");
        host.RunFor(0.5);
        var page = loading.panel!;

        var half = host.World.CanvasSize / 2;
        // Points are measured from the canvas centre: the centre itself, two opposite corners 5
        // units in, and two spots 40 units inside the horizontal edges.
        foreach (var p in new[] { Vector2.Zero, new(-half.X + 5, half.Y - 5), new(half.X - 5, -half.Y + 5), new(0, half.Y - 40), new(0, -half.Y + 40) })
        {
            var hit = host.World.Router.HitTestAt(p);
            Assert.True(hit != null && HitTest.IsSelfOrBelow(hit, page), $"the point {p} hits {hit?.Path ?? "nothing"}, not the loading page");
        }

        dm.CloseDialog<NetLoadingDialog>();
        host.RunUntil(() => page.IsDestroyed, 1, "the loading page to go after its close clip");
        Assert.False(dm.hasAnyDialog);
    }
}
