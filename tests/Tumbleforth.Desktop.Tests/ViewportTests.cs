/*
 * Checks how Viewport maps a fixed canvas, about 480 by 853.33 units, onto windows of other
 * shapes. One scale serves both axes, the smaller of the two ratios, and the space left over is
 * split evenly into bars. Canvas points have their origin in the middle with y up, while screen
 * points start at the top left with y down.
 */
using System.Numerics;
using Tumbleforth.Desktop.Rendering;

namespace Tumbleforth.Desktop.Tests;

public sealed class ViewportTests
{
    private static readonly Vector2 Canvas = new(480, 480f * 16 / 9);

    /// <summary>
    /// At 900 by 600 the height limits: 600 / 853.33 gives a scale of about 0.703, the canvas is
    /// 337.5 wide and each side bar is 281.25.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Windows => new()
    {
        // window w, h -> scale, left bar, top bar
        { 540, 960, 1.125f, 0, 0 },
        { 900, 600, 600 / Canvas.Y, (900 - 480 * 600 / Canvas.Y) / 2, 0 },
        { 480, 1200, 1f, 0, (1200 - Canvas.Y) / 2 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_canvas_fits_whole_and_centred(float w, float h, float scale, float left, float top)
    {
        var v = new Viewport(Canvas, new Vector2(w, h));

        Assert.Equal(scale, v.Scale, 3);
        Assert.Equal(left, v.Origin.X, 2);
        Assert.Equal(top, v.Origin.Y, 2);
    }

    [Fact]
    public void The_canvas_centre_is_the_window_centre_and_y_points_up()
    {
        var v = new Viewport(Canvas, new Vector2(900, 600));

        AssertClose(new Vector2(450, 300), v.ToScreen(Vector2.Zero));
        AssertClose(new Vector2(450, 0), v.ToScreen(new Vector2(0, Canvas.Y / 2)));
        // The bottom right corner lands at x = 450 + 168.75 = 618.75, where the right bar begins.
        AssertClose(new Vector2(450 + 240 * v.Scale, 600), v.ToScreen(new Vector2(240, -Canvas.Y / 2)));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(123.5f, -400)]
    [InlineData(-240, 426.6f)]
    public void Screen_and_canvas_points_convert_both_ways(float x, float y)
    {
        var v = new Viewport(Canvas, new Vector2(777, 1001));

        AssertClose(new Vector2(x, y), v.ToCanvas(v.ToScreen(new Vector2(x, y))));
    }

    [Fact]
    public void The_canvas_pixels_cover_the_drawn_canvas()
    {
        var (x, y, w, h) = new Viewport(Canvas, new Vector2(900, 600)).CanvasPixels;

        // The drawn canvas spans x from 281.25 to 618.75; whole pixels 281 up to 619 cover it.
        Assert.Equal((281, 0, 338, 600), (x, y, w, h));
    }

    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
