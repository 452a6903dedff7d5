/*
 * Checks three UI helpers in a headless world: the frame-time overlay, a drifting cloud and the
 * jump of a scroll view. Each test sets up its nodes, drives them through steps, key presses or a
 * direct call, and reads back text or positions. The overlay test uses SoundScene because its
 * overlay sits among that scene's sound objects; the others build a bare host.
 */
using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Ui;

namespace Tumbleforth.Tests.Sound;

public class UiHelperTests
{
    [Fact]
    public void The_frame_rate_overlay_is_off_until_F3_and_shows_smoothed_figures()
    {
        using var scene = new SoundScene();
        var host = scene.Host;
        // The overlay is kept by reference because its path changes: once shown, its label is
        // found under "Canvas/FPSDisplay" instead.
        var overlay = host.Find<FPSDisplay>("Canvas/Systems/FPSDisplay");
        Assert.False(overlay.Visible);

        host.FrameSeconds = 0.02f;
        host.Step(200); // long enough for the smoothing to settle on 20 ms
        host.PressKey(Key.F3);
        Assert.True(overlay.Visible);
        // A frame of 0.02 s is 20 ms, and 1 / 0.02 gives 50 fps.
        Assert.Equal("20.0 ms (50 fps)", host.ReadLabel("Canvas/FPSDisplay/Text")); // moved to the front
        Assert.Equal(TextAlign.Right, overlay.Label.Align);
        Assert.Equal(host.World.CanvasSize.Y / 25f, overlay.Label.FontSize);
        // A strip as wide as the canvas near its top, drawn after everything else.
        var strip = overlay.Label.Node;
        Assert.Equal(host.World.CanvasSize.X, strip.Size.X, 3);
        Assert.InRange(strip.WorldPosition.Y, 0, host.World.CanvasSize.Y / 2);
        Assert.Same(host.World.Roots[0].Children[^1], overlay.Node);

        host.PressKey(Key.F3);
        Assert.False(overlay.Visible);
    }

    [Fact]
    public void A_cloud_drifts_left_and_starts_over_once_past_the_left_edge()
    {
        using var host = new HeadlessHost();
        var sky = Canvas.CreateRoot(host.World, "Sky");
        var start = sky.AddChild(new Node("Start"));
        start.LocalPosition = new Vector2(300, 200);
        var cloud = sky.AddChild(new Node("Cloud"));
        cloud.LocalPosition = new Vector2(0, 200);
        var clouds = cloud.AddComponent<UIClouds>();
        clouds.startPosition = start;
        var unit = clouds.WorldUnit;

        host.FrameSeconds = 0.5f;
        host.Step(2);
        // Two steps of 0.5 s make one second, so the cloud drifts 0.05 world units per second,
        // scaled by unit to canvas lengths.
        Assert.Equal(-0.05f * unit, cloud.WorldPosition.X, 3);
        Assert.Equal(200, cloud.WorldPosition.Y, 3);

        // Placed just right of the edge, so the next step's drift of 0.025 world units carries it
        // across and triggers the restart.
        cloud.WorldPosition = new Vector2(UIClouds.LeftEdge * unit + 0.01f, 200);
        host.Step();
        Assert.Equal(start.WorldPosition, cloud.WorldPosition);
    }

    /// <summary>
    /// The last case asks for 3 and gets 1: requests beyond the end are clamped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    public void The_scroll_arrows_jump_the_view(float asked, float shown)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.CreateRoot(host.World, "Canvas");
        var view = canvas.AddChild(new Node("Scroll"));
        view.SizeDelta = new Vector2(400, 600);
        var scroll = view.AddComponent<ScrollView>();
        // Content 3000 high in a view of 600 leaves 2400 to scroll; content that fitted the view
        // would give the positions no distance to cover.
        scroll.Content.SizeDelta = new Vector2(0, 3000);
        var arrows = canvas.AddChild(new Node("Arrows")).AddComponent<UIMoveScroll>();
        arrows.FindScroll = () => scroll;
        host.Step();

        arrows.MoveScroll(asked);
        // Read without another step, so the view has to jump at once rather than glide.
        Assert.Equal(shown, scroll.NormalizedPosition, 3);
    }
}
