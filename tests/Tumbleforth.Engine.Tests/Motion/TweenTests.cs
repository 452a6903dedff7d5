/*
 * Checks tween timing on a headless host whose clock moves 0.1 s per frame, so the values after a
 * given run time can be worked out by hand. Most tests take a host and one root node from Scene,
 * start a tween on the node, run the host for some seconds and read the node back. Scene hands the
 * host over open, so each caller holds it in a using variable. The easing curves are also sampled
 * directly, without a host.
 */
using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Tests.Motion;

public class TweenTests
{
    /// <summary>
    /// Ten frames make one second, so the run times used below end on whole frames.
    /// </summary>
    private const float Frame = 0.1f;

    private static (HeadlessHost Host, Node Node) Scene()
    {
        var host = new HeadlessHost(frameSeconds: Frame);
        return (host, host.World.CreateRoot("N"));
    }

    [Theory]
    // ease, seconds run, expected x of a 0 -> 100 move over 1 s
    [InlineData(Ease.Linear, 0.0, 0f)]
    [InlineData(Ease.Linear, 0.3, 30f)]
    [InlineData(Ease.Linear, 1.0, 100f)]
    [InlineData(Ease.Linear, 5.0, 100f)]
    [InlineData(Ease.InQuad, 0.5, 25f)]
    [InlineData(Ease.OutQuad, 0.5, 75f)]
    [InlineData(Ease.InOutCubic, 0.5, 50f)]
    [InlineData(Ease.OutBounce, 1.0, 100f)]
    public void A_move_follows_its_ease_and_stops_at_the_target(Ease ease, double seconds, float x)
    {
        var (host, node) = Scene();
        using var _ = host;
        // InQuad at half time gives 0.5 * 0.5 = 0.25, hence x = 25, and OutQuad mirrors it to 75.
        // The 5 s row runs far past the end to show that the position is held there.
        node.MoveAnchored(new Vector2(100, 0), 1f).SetEase(ease);
        host.RunFor(seconds);
        Assert.Equal(x, node.AnchoredPosition.X, 2);
    }

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void Back_and_elastic_overshoot_and_land_on_the_end(Ease ease)
    {
        // The 101 samples include exactly 0 and 1, so both ends can be compared without a
        // tolerance.
        var values = Enumerable.Range(0, 101).Select(i => Easing.Evaluate(ease, i / 100f)).ToList();
        Assert.True(values.Max() > 1.01f);
        Assert.Equal(0f, values[0]);
        Assert.Equal(1f, values[^1]);
    }

    [Theory]
    [InlineData(false, 0f)]   // game time stands still at time scale 0
    [InlineData(true, 50f)]   // real-time tweens keep going
    public void Time_scale_zero_freezes_game_time_tweens_only(bool unscaled, float x)
    {
        var (host, node) = Scene();
        using var _ = host;
        host.World.Time.TimeScale = 0;
        node.MoveAnchoredX(100, 1f).SetEase(Ease.Linear).SetUnscaled(unscaled);
        // Half of a one-second move gives 50, so RunFor has to count real time here and not the
        // stopped game clock.
        host.RunFor(0.5);
        Assert.Equal(x, node.AnchoredPosition.X, 2);
    }

    [Fact]
    public void A_sequence_runs_appends_joins_inserts_intervals_and_callbacks_on_one_time_line()
    {
        var (host, node) = Scene();
        using var _ = host;
        var log = new List<string>();
        var seq = Tweens.Sequence(node)
            .Append(node.MoveAnchoredX(100, 0.5f).SetEase(Ease.Linear))   // 0.0 - 0.5
            .Join(node.ScaleTo(2f, 0.5f).SetEase(Ease.Linear))            // 0.0 - 0.5
            .AppendCallback(() => log.Add($"cb {host.Time.Time:0.0} x={node.AnchoredPosition.X:0}"))
            .AppendInterval(0.3f)                                         // 0.5 - 0.8
            .Append(node.MoveAnchoredY(50, 0.2f).SetEase(Ease.Linear))    // 0.8 - 1.0
            .InsertCallback(0.2f, () => log.Add($"at {host.Time.Time:0.0}"))
            .OnComplete(() => log.Add($"done {host.Time.Time:0.0}"));
        // 0.5 + 0.3 + 0.2: the joined scale runs beside the first move and callbacks take no time,
        // so neither adds to the length.
        Assert.Equal(1.0f, seq.Duration, 4);

        // At 0.3 s of 0.5 s both tweens are 60% done: x is 60 and the scale is 1 + 0.6.
        host.RunFor(0.3);
        Assert.Equal(60f, node.AnchoredPosition.X, 3);
        Assert.Equal(1.6f, node.Scale.X, 3);
        // Now at 0.9 s, halfway through the 0.8 - 1.0 move, so y is 25 of 50.
        host.RunFor(0.6);
        Assert.Equal(25f, node.AnchoredPosition.Y, 2);
        host.RunFor(0.5);
        Assert.Equal(100f, node.AnchoredPosition.X, 3);
        Assert.Equal(50f, node.AnchoredPosition.Y, 3);
        // The callback at 0.2 was added last but fires first: order follows the time line. The
        // x=100 shows that the move reaches its end before the callback placed at that same moment
        // runs.
        Assert.Equal(new[] { "at 0.2", "cb 0.5 x=100", "done 1.0" }, log);
        Assert.True(seq.IsDone);
    }

    [Fact]
    public void Loops_restart_or_go_back_and_forth_and_a_killed_tween_calls_no_completion()
    {
        var (host, node) = Scene();
        using var _ = host;
        var other = host.World.CreateRoot("Other");
        var completions = 0;
        // Two yoyo loops are one way out and one way back, so this ends after 2 s at 0 and
        // completes once. The tween below has -1 loops and never completes by itself.
        node.MoveAnchoredX(100, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => completions++);
        var forever = other.MoveAnchoredX(100, 1f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completions++);
        host.RunFor(1.5);
        Assert.Equal(50f, node.AnchoredPosition.X, 2);  // on the way back
        Assert.Equal(50f, other.AnchoredPosition.X, 2); // restarted
        host.RunFor(1.0);
        Assert.Equal(0f, node.AnchoredPosition.X, 2);
        Assert.Equal(1, completions);
        forever.Kill();
        // The killed tween stood at 50 after 2.5 s; had it still been running, this half second
        // would have moved it on.
        host.RunFor(0.5);
        Assert.Equal(50f, other.AnchoredPosition.X, 2);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Tweens_die_with_their_node_and_node_kills_can_complete_them()
    {
        var (host, node) = Scene();
        using var _ = host;
        var killed = 0;
        var t = node.MoveAnchoredX(100, 1f).OnKill(() => killed++);
        host.Step();
        node.Destroy();
        // Destruction takes effect in a step, so the tween's end is read only after stepping.
        host.Step(2);
        Assert.True(t.IsDone);
        Assert.Equal(1, killed);

        var n2 = host.World.CreateRoot("N2");
        n2.ScaleTo(3f, 1f);
        Assert.True(n2.IsTweening());
        // No step has run since the tween began: completing sets the end value at once, and the
        // result is the number of tweens killed.
        Assert.Equal(1, n2.KillTweens(complete: true));
        Assert.Equal(new Vector2(3), n2.Scale);
        Assert.False(n2.IsTweening());
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(4, 0.5f)]
    [InlineData(1, 0f)]
    public void A_punch_swings_out_the_full_amount_and_settles_back_where_it_was(int vibrato, float elasticity)
    {
        var (host, node) = Scene();
        using var _ = host;
        // Finer than the shared 0.1 s, because a fast swing could peak between two coarse frames
        // and be missed.
        host.FrameSeconds = 0.005f;
        node.Scale = new Vector2(2);
        node.PunchScale(new Vector2(0.5f), 1f, vibrato, elasticity);
        var max = 0f;
        var min = 2f;
        // The condition doubles as the sampler: each poll records the extremes before it answers.
        host.RunUntil(() =>
        {
            max = MathF.Max(max, node.Scale.X);
            min = MathF.Min(min, node.Scale.X);
            return !node.IsTweening();
        }, 2, "the punch to end");
        Assert.InRange(max, 2.35f, 2.5f);
        // Elasticity limits the swing below the resting scale: 0.5 allows 0.25, and 0 allows only
        // the 0.01 tolerance.
        Assert.InRange(2 - min, 0, 0.5f * elasticity + 0.01f);
        Assert.Equal(new Vector2(2), node.Scale);
    }

    [Fact]
    public void A_subtree_fade_multiplies_every_graphic_below()
    {
        var (host, node) = Scene();
        using var _ = host;
        var child = node.AddChild(new Node("Child"));
        var pic = child.AddComponent<Picture>();
        pic.Alpha = 0.5f;
        node.FadeTree(0, 1f).SetEase(Ease.Linear);
        host.RunFor(0.5);
        // The fade factor is 0.5 at half time, times the picture's own 0.5; that own value stays
        // untouched.
        Assert.Equal(0.25f, pic.RenderAlpha, 3);
        Assert.Equal(0.5f, pic.Alpha);
    }

    [Fact]
    public void Value_tweens_report_each_step_through_the_callback()
    {
        var (host, _) = Scene();
        using var __ = host;
        var seen = new List<double>();
        Tweens.Value(0.0, 1e12, 0.4f, seen.Add).SetEase(Ease.Linear);
        host.RunFor(1);
        // A 0.4 s tween gives four reports at 0.1 s per frame and none after its end. Rounding to
        // the nearest 1e9 absorbs small errors in the fractions.
        Assert.Equal(new[] { 2.5e11, 5e11, 7.5e11, 1e12 }, seen.Select(v => Math.Round(v / 1e9) * 1e9));
    }
}
