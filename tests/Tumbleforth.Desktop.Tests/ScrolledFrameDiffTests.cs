using System.Numerics;
using Tumbleforth.Desktop.Rendering;

namespace Tumbleforth.Desktop.Tests;

/// <summary>
/// When the scrolled content moved by whole pixels, the last picture of its view is moved with it
/// and only what the move cannot give is drawn again. The rule checked here is the picture's own:
/// the last frame painted, moved as the comparison says, must equal the new frame painted at every
/// pixel left out of the rectangles drawn again. The frames are painted by a small rasteriser
/// (a pixel is a quad's when its centre is inside; see-through quads mix with what is under them)
/// whose value at a pixel depends on the quads' textures, colours and texture coordinates there.
/// </summary>
public sealed class ScrolledFrameDiffTests
{
    private const int W = 320;
    private const int H = 480;

    /// <summary>The view the content scrolls in: the whole window, as the factory's.</summary>
    private static readonly PixelRect View = new(0, 0, W, H);

    private static DrawCommand Quad(float x0, float y0, float x1, float y1, uint texture, byte shade, PixelRect clip, bool opaque = false) =>
        TestQuads.Upright(x0, y0, x1, y1, texture, shade, clip) with { Opaque = opaque };

    /// <summary>A quad of the content laid out at (x0, y0)-(x1, y1) unscrolled, drawn moved down by <paramref name="scroll"/>.</summary>
    private static DrawCommand Content(float x0, float y0, float x1, float y1, int scroll, uint texture = 3, byte shade = 200, PixelRect? clip = null) =>
        Quad(x0, y0 + scroll, x1, y1 + scroll, texture, shade, clip ?? View) with { Scrolled = true, ScrollY = scroll };

    /// <summary>A quad that does not scroll, drawn over the view.</summary>
    private static DrawCommand Fixed(float x0, float y0, float x1, float y1, uint texture = 5, byte shade = 90, bool opaque = false) =>
        Quad(x0, y0, x1, y1, texture, shade, new PixelRect(0, 0, W, H), opaque);

    /// <summary>
    /// Floors 120 pixels tall, each a wall with three pictures on it, then a bar over the top of
    /// the window and a button over the content: the factory's shape.
    /// </summary>
    private static List<DrawCommand> Factory(int scroll, Action<List<DrawCommand>, int>? content = null, bool bar = true, bool button = true)
    {
        var list = new List<DrawCommand>();
        for (var floor = 0; floor < 12; floor++)
        {
            var top = floor * 120f - 600;
            list.Add(Content(0, top, W, top + 120, scroll, texture: 1, shade: (byte)(10 + floor)));
            for (var k = 0; k < 3; k++) list.Add(Content(30 + k * 90, top + 30.25f, 90 + k * 90, top + 90.25f, scroll, shade: (byte)(100 + k)));
        }
        content?.Invoke(list, scroll);
        if (bar) list.Add(Fixed(0, 0, W, 56.5f, texture: 7, shade: 40, opaque: true));
        if (button) list.Add(Fixed(8, 200, 48, 240));
        return list;
    }

    private static ScrollLayer Layer(int scroll) => new(View, scroll);

    // name, the scroll of the last frame and of this one, what else the content holds in each
    // (given the scroll), the most pixels that may be drawn again
    public static TheoryData<string, int, int, int> Moves => new()
    {
        { "scrolled down seven pixels", 0, 7, 3 * 32 * W },
        { "scrolled up thirteen pixels", 0, -13, 3 * 32 * W },
        { "scrolled a long way up", 40, -150, 9 * 32 * W },
        { "a box moved along a floor while the content scrolled", 0, 41, 6 * 32 * W },
        { "a picture appeared on a floor while the content scrolled", 0, -9, 5 * 32 * W },
        { "a picture went from a floor while the content scrolled", 0, 45, 6 * 32 * W },
        { "a nested clip moved with its content", 0, 6, 5 * 32 * W },
        { "the bar over the top changed while the content scrolled", 0, 8, 5 * 32 * W },
        { "the bar over the top went while the content scrolled", 0, -8, 6 * 32 * W },
        { "a see-through bar lies over the top while the content scrolled", 0, 9, 30 * 32 * W },
    };

    private static (List<DrawCommand> Last, List<DrawCommand> Now) Frames(string name, int from, int to)
    {
        return name switch
        {
            "a box moved along a floor while the content scrolled" =>
                (Factory(from, (l, s) => l.Add(Content(100, 10, 130, 40, s, texture: 8))), Factory(to, (l, s) => l.Add(Content(112, 10, 142, 40, s, texture: 8)))),
            "a picture appeared on a floor while the content scrolled" =>
                (Factory(from), Factory(to, (l, s) => l.Insert(10, Content(200, 130, 240, 170, s, texture: 9)))),
            "a picture went from a floor while the content scrolled" =>
                (Factory(from, (l, s) => l.Insert(10, Content(200, 130, 240, 170, s, texture: 9))), Factory(to)),
            "a nested clip moved with its content" =>
                (Factory(from, (l, s) => l.Add(Content(40, 150, 200, 230, s, texture: 6, clip: new PixelRect(60, 160 + s, 180, 220 + s)))),
                 Factory(to, (l, s) => l.Add(Content(40, 150, 200, 230, s, texture: 6, clip: new PixelRect(60, 160 + s, 180, 220 + s))))),
            "the bar over the top changed while the content scrolled" =>
                (Factory(from), Factory(to, (l, _) => l.Add(Fixed(200, 10, 260, 40, texture: 2)))),
            "the bar over the top went while the content scrolled" =>
                (Factory(from), Factory(to, bar: false)),
            "a see-through bar lies over the top while the content scrolled" =>
                (Factory(from, (l, _) => l.Add(Fixed(0, 0, W, 100))), Factory(to, (l, _) => l.Add(Fixed(0, 0, W, 100)))),
            _ => (Factory(from), Factory(to)),
        };
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_moved_picture_with_what_is_drawn_again_is_the_new_frame(string name, int from, int to, int mostDrawn)
    {
        var (last, now) = Frames(name, from, to);
        var diff = new FrameDiff();
        diff.Remember(last.ToArray(), W, H, Layer(from));

        Assert.True(diff.Compare(now.ToArray(), W, H, Layer(to)), $"{name}: drawn whole");

        Assert.Equal(to - from, diff.Moved);
        var picture = Paint(last);
        Move(picture, diff.MovedView, diff.Moved);
        var wanted = Paint(now);
        var wrong = 0;
        var first = (X: -1, Y: -1);
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                if (picture[y * W + x] == wanted[y * W + x] || Redrawn(diff, x, y)) continue;
                if (wrong++ == 0) first = (x, y);
            }
        }
        Assert.True(wrong == 0, $"{name}: {wrong} pixels are wrong after the move, the first at ({first.X}, {first.Y}); moved {diff.Moved} in {diff.MovedView}");
        var drawn = diff.Rects.ToArray().Sum(r => r.Area);
        Assert.True(drawn <= mostDrawn, $"{name}: {drawn} pixels drawn again (at most {mostDrawn} expected): {string.Join(' ', diff.Rects.ToArray())}");
    }

    [Fact]
    public void The_rows_under_an_opaque_bar_over_the_view_are_not_moved()
    {
        var diff = new FrameDiff();
        diff.Remember(Factory(0).ToArray(), W, H, Layer(0));

        Assert.True(diff.Compare(Factory(5).ToArray(), W, H, Layer(5)));

        // The bar ends at 56.5: row 55 is under it, row 56's centre lies on its edge, outside.
        Assert.Equal(new PixelRect(0, 56, W, H), diff.MovedView);
    }

    private static readonly Dictionary<string, (ScrollLayer? Last, ScrollLayer? Now)> NoMove = new()
    {
        ["the view is not where it was"] = (new ScrollLayer(View, 0), new ScrollLayer(View with { Y0 = 20 }, 5)),
        ["the content moved more than the view is tall"] = (new ScrollLayer(View, 0), new ScrollLayer(View, H + 10)),
        ["the last frame had no scrolled content"] = (null, new ScrollLayer(View, 5)),
        ["this frame has no scrolled content"] = (new ScrollLayer(View, 0), null),
    };

    [Theory]
    [InlineData("the view is not where it was")]
    [InlineData("the content moved more than the view is tall")]
    [InlineData("the last frame had no scrolled content")]
    [InlineData("this frame has no scrolled content")]
    public void Nothing_is_moved_when(string when)
    {
        var (last, now) = NoMove[when];
        var diff = new FrameDiff();
        diff.Remember(Factory(last?.Y ?? 0).ToArray(), W, H, last);

        diff.Compare(Factory(now?.Y ?? 0).ToArray(), W, H, now);

        Assert.True(diff.Moved == 0, $"{when}: moved {diff.Moved}");
    }

    [Fact]
    public void A_quad_cut_to_what_shows_is_matched_by_the_quad_it_was_cut_from()
    {
        // A tall wall partly under the bar: cut at the bar's edge in both frames, at different
        // heights of the wall since it moved.
        static DrawCommand CutWall(int scroll)
        {
            var whole = Content(0, -400, W, 900, scroll, texture: 4);
            var cut = whole with { Cut = true, WholeP0 = whole.P0, WholeP1 = whole.P1, WholeP2 = whole.P2, WholeP3 = whole.P3, WholeT0 = whole.T0, WholeT1 = whole.T1, WholeT2 = whole.T2, WholeT3 = whole.T3 };
            var v = (56.5f - whole.P0.Y) / (whole.P1.Y - whole.P0.Y);
            cut.P0.Y = cut.P3.Y = 56.5f;
            cut.T0.Y = cut.T3.Y = 1 - v;
            return cut;
        }
        var diff = new FrameDiff();
        diff.Remember(new[] { CutWall(0), Fixed(0, 0, W, 56.5f, opaque: true) }, W, H, Layer(0));

        Assert.True(diff.Compare(new[] { CutWall(6), Fixed(0, 0, W, 56.5f, opaque: true) }, W, H, Layer(6)));

        // Only the band the move uncovers under the bar is drawn again.
        Assert.Equal(6, diff.Moved);
        Assert.All(diff.Rects.ToArray(), r => Assert.True(r.Y0 >= 32 && r.Y1 <= 96, $"drawn again away from the uncovered band: {r}"));
    }

    private static bool Redrawn(FrameDiff diff, int x, int y)
    {
        foreach (var r in diff.Rects)
        {
            if (x >= r.X0 && x < r.X1 && y >= r.Y0 && y < r.Y1) return true;
        }
        return false;
    }

    /// <summary>Moves the pixels inside the view down by dy, as the window's copy does.</summary>
    private static void Move(long[] picture, PixelRect view, int dy)
    {
        var copy = (long[])picture.Clone();
        for (var y = view.Y0; y < view.Y1; y++)
        {
            var from = y - dy;
            if (from < view.Y0 || from >= view.Y1) continue;
            for (var x = view.X0; x < view.X1; x++) picture[y * W + x] = copy[from * W + x];
        }
    }

    /// <summary>
    /// Each quad in order, upright ones only, on the pixels whose centre its clip and rectangle
    /// hold: an opaque quad puts its own value there, any other mixes its own with what is under it.
    /// </summary>
    private static long[] Paint(List<DrawCommand> frame)
    {
        var picture = new long[W * H];
        foreach (var c in frame)
        {
            if (c.Hidden) continue;
            var x0 = MathF.Min(c.P0.X, c.P2.X);
            var x1 = MathF.Max(c.P0.X, c.P2.X);
            var y0 = MathF.Min(c.P0.Y, c.P2.Y);
            var y1 = MathF.Max(c.P0.Y, c.P2.Y);
            for (var y = Math.Max(0, c.Clip.Y0); y < Math.Min(H, c.Clip.Y1); y++)
            {
                var cy = y + 0.5f;
                if (cy < y0 || cy >= y1) continue;
                for (var x = Math.Max(0, c.Clip.X0); x < Math.Min(W, c.Clip.X1); x++)
                {
                    var cx = x + 0.5f;
                    if (cx < x0 || cx >= x1) continue;
                    // Texture coordinates at the pixel, from the top-left corner along the quad.
                    var u = c.T0.X + (c.T3.X - c.T0.X) * ((cx - c.P0.X) / (c.P3.X - c.P0.X));
                    var v = c.T0.Y + (c.T1.Y - c.T0.Y) * ((cy - c.P0.Y) / (c.P1.Y - c.P0.Y));
                    var own = c.Texture * 1_000_003L + c.Color.R * 7919L + (long)MathF.Floor(u * 512) * 131 + (long)MathF.Floor(v * 4096);
                    picture[y * W + x] = c.Opaque ? own : unchecked(picture[y * W + x] * 31 + own);
                }
            }
        }
        return picture;
    }
}
