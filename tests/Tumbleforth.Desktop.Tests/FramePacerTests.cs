/*
 * Feeds a FramePacer the times of a made-up clock and checks which frames it lets through.
 * DrawnInTenSeconds uses a new pacer for each call with focus and minimising held fixed, while the
 * tests with uneven times or a change of focus drive a pacer of their own. The pacer remembers
 * earlier calls, so times go in rising order.
 */
namespace Tumbleforth.Desktop.Tests;

/// <summary>How often the window draws for each state it can be in, over ten seconds of 60 frames a second.</summary>
public sealed class FramePacerTests
{
    private static int DrawnInTenSeconds(bool focused, bool minimised)
    {
        var pacer = new FramePacer();
        var drawn = 0;
        for (var frame = 0; frame < 600; frame++)
            if (pacer.ShouldDraw(frame / 60.0, focused, minimised)) drawn++;
        return drawn;
    }

    [Fact]
    public void With_the_focus_every_frame_is_drawn() => Assert.Equal(600, DrawnInTenSeconds(focused: true, minimised: false));

    [Fact]
    public void Without_the_focus_ten_to_fifteen_frames_a_second_are_drawn()
    {
        var drawn = DrawnInTenSeconds(focused: false, minimised: false);
        Assert.InRange(drawn, 100, 150);
    }

    [Fact]
    public void Without_the_focus_every_sixth_step_of_sixty_a_second_is_drawn_even_when_steps_come_a_little_early()
    {
        // Ten frames a second, evenly: steps wake up to a third of a millisecond off their time.
        var pacer = new FramePacer();
        // The fixed seed gives the same offsets on each run, from -0.3 to +0.3 ms.
        var random = new Random(3);
        var drawn = new List<int>();
        for (var frame = 0; frame < 600; frame++)
            if (pacer.ShouldDraw(frame / 60.0 + (random.NextDouble() - 0.5) * 0.0006, focused: false, minimised: false)) drawn.Add(frame);
        Assert.Equal(Enumerable.Range(0, 100).Select(i => i * 6), drawn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Minimised_nothing_is_drawn(bool focused) => Assert.Equal(0, DrawnInTenSeconds(focused, minimised: true));

    [Fact]
    public void Getting_the_focus_back_draws_the_next_frame_at_once()
    {
        var pacer = new FramePacer();
        Assert.True(pacer.ShouldDraw(0, focused: false, minimised: false));
        // Refused one step after a drawn frame, so the next draw must come from the focus.
        Assert.False(pacer.ShouldDraw(1 / 60.0, focused: false, minimised: false));
        Assert.True(pacer.ShouldDraw(2 / 60.0, focused: true, minimised: false));
    }
}
