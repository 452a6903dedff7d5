/*
 * Drives the count-up and flying-label animations of GameAnims in a bare World and reads what they
 * leave on the nodes. The tests start an animation and then call World.Step by hand, so a result
 * can be checked frame by frame. A step also comes before each count-up, which takes its spacing
 * from the frame time of the calling frame.
 */
using System.Numerics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game;

public class GameAnimsTests
{
    [Fact]
    public void A_count_up_steps_once_per_frame_time_and_ends_on_the_exact_value()
    {
        using var world = new World();
        var label = world.CreateRoot("Label").AddComponent<Label>();
        world.Step(0.25f); // the frame time of the calling frame spaces the steps
        var calls = 0;
        GameAnims.lerpTextLabel(label, 0, 1000, 1f, () => calls++);
        var seen = new List<string>();
        // Four steps of 0.25 s fill the 1 s. The four frames after them would expose a second
        // callback or a text that runs past the target.
        for (var i = 0; i < 8; i++)
        {
            world.Step(0.25f);
            seen.Add(label.Text);
        }
        Assert.Equal(["250", "500", "750", "1.0K", "1.0K"], seen.Take(5));
        Assert.Equal(1, calls);
        Assert.Equal("1.0K", label.Text);
    }

    [Fact]
    public void A_zero_length_count_up_jumps_after_one_frame()
    {
        using var world = new World();
        var label = world.CreateRoot("Label").AddComponent<Label>();
        label.Text = "old";
        world.Step(1f / 60f);
        var done = false;
        GameAnims.lerpTextLabel(label, 5, 1500, 0f, () => done = true);
        // Even with no duration the text is not written inside the call, but on the next step.
        Assert.Equal("old", label.Text);
        world.Step(1f / 60f);
        Assert.Equal("1.5K", label.Text);
        Assert.True(done);
    }

    [Fact]
    public void A_count_up_started_at_time_scale_zero_still_ends()
    {
        using var world = new World();
        var label = world.CreateRoot("Label").AddComponent<Label>();
        world.Time.TimeScale = 0;
        // This frame has zero length, so it offers no usable spacing. The 20 later frames, about
        // 0.33 s, must still finish the 0.1 s count.
        world.Step(1f / 60f);
        world.Time.TimeScale = 1;
        GameAnims.lerpTextLabel(label, 0, 10, 0.1f, null);
        for (var i = 0; i < 20; i++) world.Step(1f / 60f);
        Assert.Equal("10", label.Text);
    }

    [Fact]
    public void A_flying_label_grows_moves_shrinks_punches_the_bar_and_goes()
    {
        using var world = new World();
        var parent = world.CreateRoot("Parent");
        var bar = parent.AddChild(new Node("Bar"));
        var template = new Template("Star", () => new Node("Star"));
        var done = 0;
        var copy = GameAnims.moveLabelAnimation(template, parent, bar, new Vector2(0, 0), new Vector2(100, 50), 0.5f, () => done++);
        Assert.Equal(Vector2.Zero, copy.Scale);
        for (var i = 0; i < 6 * 5; i++) world.Step(1f / 60f); // 0.5 s: grown and on the way
        Assert.Equal(Vector2.One, copy.Scale);
        Assert.InRange(copy.LocalPosition.X, 1, 99);
        for (var i = 0; i < 60 * 2; i++) world.Step(1f / 60f);
        Assert.Equal(1, done);
        Assert.True(copy.IsDestroyed);
        Assert.Equal(Vector2.One, bar.Scale);
    }
}
