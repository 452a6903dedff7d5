/*
 * Plays a headless game through a ProgressionFixture at several frame lengths and checks that the
 * outcome depends on game time, not on the number of steps. Each test starts a new game, finishes
 * its guide and sets the frame length, so just the measured stretch runs at that length. One test
 * times the filling of the experience bar, the other counts boxes against a 1/60 s run.
 */
using Tumbleforth.Game;
using Tumbleforth.Tests.Game.Progression;

namespace Tumbleforth.Tests.Simulation;

/// <summary>The game runs the same whatever the frame length: the simulator steps 0.1 s, the window 1/60 s.</summary>
public sealed class FrameLengthTests
{
    [Theory]
    [InlineData(1f / 60)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void A_full_experience_bar_lights_the_level_up_button_after_the_same_game_time(float frame)
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        f.Host.FrameSeconds = frame;
        var start = f.Host.Time.Time;
        f.LV.IncreaseExpLvl(f.LV.expUpLvl[0]);
        f.Host.RunUntil(() => f.LV.LevelUpClickable, 10, "the level-up button to light up");
        var took = f.Host.Time.Time - start;
        // The button is polled once a frame, so the upper bound allows one frame more: 0.25 + 0.05
        // s of slack at the longest frame.
        Assert.InRange(took, 1 / Lvl.BarFillPerSecond - 0.05, 1 / Lvl.BarFillPerSecond + frame + 0.05);
        Assert.Equal(1f, f.LV.barExp!.FillAmount);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.35f)]
    [InlineData(0.4f)]
    public void A_floor_makes_as_many_boxes_in_a_minute_with_long_frames_as_with_short_ones(float frame)
    {
        int Boxes(float seconds)
        {
            using var f = new ProgressionFixture();
            f.StartNewGame();
            f.T.MarkFinished();
            f.Host.FrameSeconds = seconds;
            var line = f.UD.workersMachinery[0].GetComponent<WorkerMachineryBehavior>()!;
            var made = 0;
            var start = f.Host.Time.Time;
            var last = line.time;
            while (f.Host.Time.Time - start < 60)
            {
                f.Host.Step();
                // A box is counted when the line's time jumps up between two steps, so one step
                // can add at most one.
                if (line.time > last) made++;
                last = line.time;
            }
            return made;
        }
        var reference = Boxes(1f / 60);
        // One box either way is allowed because long frames overshoot the minute: at 0.35 s the
        // loop ends after 172 steps, at 60.2 s.
        Assert.InRange(Boxes(frame), reference - 1, reference + 1);
    }
}
