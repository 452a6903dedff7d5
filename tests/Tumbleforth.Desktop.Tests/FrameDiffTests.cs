using System.Numerics;
using Tumbleforth.Desktop.Rendering;

namespace Tumbleforth.Desktop.Tests;

/// <summary>
/// The places a frame must draw again are every place where a quad appeared, went, changed or
/// changed its order against another, and (to be worth it) little else.
/// </summary>
public sealed class FrameDiffTests
{
    private const int W = 320;
    private const int H = 480;

    private static DrawCommand Rect(float x0, float y0, float x1, float y1, uint texture = 3, byte shade = 200, bool hidden = false) =>
        TestQuads.Upright(x0, y0, x1, y1, texture, shade, new PixelRect(0, 0, W, H)) with { Hidden = hidden };

    /// <summary>A screenful of separate pictures, the way a factory floor is a list of many small ones: a band, then 30 squares.</summary>
    private static List<DrawCommand> Scene()
    {
        var list = new List<DrawCommand> { Rect(0, 0, W, 60, texture: 1) };
        for (var i = 0; i < 30; i++)
        {
            var (x0, y0, x1, y1) = Square(i);
            list.Add(Rect(x0, y0, x1, y1));
        }
        return list;
    }

    /// <summary>Where the scene's square number i (list index i + 1) lies.</summary>
    private static (float X0, float Y0, float X1, float Y1) Square(int i) => (10 + i % 5 * 60, 70 + i / 5 * 60, 50 + i % 5 * 60, 110 + i / 5 * 60);

    private static float[] At(params int[] squares) => squares.SelectMany(i => { var (a, b, c, d) = Square(i); return new[] { a, b, c, d }; }).ToArray();

    private static FrameDiff After(List<DrawCommand> last)
    {
        var diff = new FrameDiff();
        diff.Remember(last.ToArray(), W, H);
        return diff;
    }

    private static bool Covered(FrameDiff diff, float x0, float y0, float x1, float y1)
    {
        // Every pixel of the rectangle lies in some rectangle to draw again.
        for (var y = (int)y0; y < (int)MathF.Ceiling(y1); y++)
        {
            for (var x = (int)x0; x < (int)MathF.Ceiling(x1); x++)
            {
                var inside = false;
                foreach (var r in diff.Rects) inside |= x >= r.X0 && x < r.X1 && y >= r.Y0 && y < r.Y1;
                if (!inside) return false;
            }
        }
        return true;
    }

    private static int Area(FrameDiff diff) => diff.Rects.ToArray().Sum(r => r.Area);

    [Fact]
    public void An_unchanged_frame_draws_nothing_again()
    {
        var diff = After(Scene());

        Assert.True(diff.Compare(Scene().ToArray(), W, H));
        Assert.Equal(0, diff.Rects.Length);
    }

    // What changed: the new frame made from the last, and the places (x0 y0 x1 y1 ...) that must be drawn again.
    private static readonly Dictionary<string, (Func<List<DrawCommand>, List<DrawCommand>> Edit, float[] Places)> Changes = new()
    {
        ["a picture moved"] = (l => { l[8] = Rect(150, 140, 190, 180); return l; }, [.. At(7), 150, 140, 190, 180]),
        ["a picture changed colour"] = (l => { l[8] = Rect(130, 130, 170, 170, shade: 90); return l; }, At(7)),
        ["a picture changed texture"] = (l => { l[8] = Rect(130, 130, 170, 170, texture: 9); return l; }, At(7)),
        ["a picture appeared among the others"] = (l => { l.Insert(5, Rect(200, 400, 240, 440)); return l; }, [200, 400, 240, 440]),
        ["a picture went"] = (l => { l.RemoveAt(20); return l; }, At(19)),
        ["two overlapping pictures changed places in the order"] = (l =>
            {
                l.Add(Rect(15, 75, 45, 105, shade: 10));
                l.Add(Rect(20, 80, 60, 120, shade: 20));
                return l;
            }, [20, 80, 45, 105]),
        ["the last picture went"] = (l => { l.RemoveAt(l.Count - 1); return l; }, At(29)),
    };

    [Theory]
    [InlineData("a picture moved")]
    [InlineData("a picture changed colour")]
    [InlineData("a picture changed texture")]
    [InlineData("a picture appeared among the others")]
    [InlineData("a picture went")]
    [InlineData("two overlapping pictures changed places in the order")]
    [InlineData("the last picture went")]
    public void What_changed_is_drawn_again_and_little_else(string change)
    {
        var (edit, places) = Changes[change];
        var last = Scene();
        if (change.StartsWith("two overlapping", StringComparison.Ordinal))
        {
            // The last frame had the two in the other order.
            last.Add(Rect(20, 80, 60, 120, shade: 20));
            last.Add(Rect(15, 75, 45, 105, shade: 10));
            var frame = Scene();
            edit(frame);
            var swapped = After(last);
            Assert.True(swapped.Compare(frame.ToArray(), W, H), change);
            Assert.True(Covered(swapped, places[0], places[1], places[2], places[3]), $"{change}: the overlap is not drawn again");
            return;
        }
        var diff = After(last);
        var next = edit(Scene());

        Assert.True(diff.Compare(next.ToArray(), W, H), $"{change}: drawn whole");
        var wanted = 0f;
        for (var i = 0; i < places.Length; i += 4)
        {
            Assert.True(Covered(diff, places[i], places[i + 1], places[i + 2], places[i + 3]), $"{change}: ({places[i]}, {places[i + 1]})-({places[i + 2]}, {places[i + 3]}) is not drawn again");
            wanted += (places[i + 2] - places[i]) * (places[i + 3] - places[i + 1]);
        }
        // Rounding out to the grid's cells adds a margin, never a screenful.
        Assert.True(Area(diff) <= wanted * 4 + 4 * FrameDiff.Cell * FrameDiff.Cell * places.Length / 4, $"{change}: {Area(diff)} pixels drawn again for {wanted}");
    }

    [Fact]
    public void A_picture_left_out_of_both_frames_changes_nothing()
    {
        var last = Scene();
        last.Add(Rect(100, 100, 140, 140, shade: 1, hidden: true));
        var frame = Scene();
        frame.Add(Rect(200, 300, 240, 340, shade: 2, hidden: true));
        var diff = After(last);

        Assert.True(diff.Compare(frame.ToArray(), W, H));
        Assert.Equal(0, diff.Rects.Length);
    }

    [Fact]
    public void A_picture_that_stops_being_left_out_is_drawn_again()
    {
        var last = Scene();
        last.Add(Rect(100, 100, 140, 140, shade: 1, hidden: true));
        var frame = Scene();
        frame.Add(Rect(100, 100, 140, 140, shade: 1));
        var diff = After(last);

        Assert.True(diff.Compare(frame.ToArray(), W, H));
        Assert.True(Covered(diff, 100, 100, 140, 140));
    }

    [Fact]
    public void A_picture_reaching_past_its_clip_is_drawn_again_only_inside_it()
    {
        var last = Scene();
        var frame = Scene();
        var clipped = Rect(100, 20, 200, 300) with { Clip = new PixelRect(0, 0, W, 60) };
        frame.Add(clipped);
        var diff = After(last);

        Assert.True(diff.Compare(frame.ToArray(), W, H));
        Assert.True(Covered(diff, 100, 20, 200, 60));
        Assert.All(diff.Rects.ToArray(), r => Assert.True(r.Y1 <= 64, $"drawn again below the clip: {r}"));
    }

    private static readonly Dictionary<string, Func<FrameDiff, bool>> Whole = new()
    {
        ["the first frame"] = d => new FrameDiff().Compare(Scene().ToArray(), W, H),
        ["after the window was resized"] = d => d.Compare(Scene().ToArray(), W + 10, H),
        ["after the last picture was forgotten"] = d => { d.Forget(); return d.Compare(Scene().ToArray(), W, H); },
        ["when nearly all of the window changed"] = d =>
        {
            // A backdrop over the whole window appears under everything.
            var frame = Scene();
            frame.Insert(0, Rect(0, 0, W, H, shade: 5));
            return d.Compare(frame.ToArray(), W, H);
        },
    };

    [Theory]
    [InlineData("the first frame")]
    [InlineData("after the window was resized")]
    [InlineData("after the last picture was forgotten")]
    [InlineData("when nearly all of the window changed")]
    public void The_frame_is_drawn_whole(string when)
    {
        var compare = Whole[when];
        var diff = After(Scene());

        Assert.False(compare(diff), $"{when}: parts were kept");
    }

    [Fact]
    public void Many_scattered_changes_are_drawn_again_in_bands_across_their_rows()
    {
        var last = new List<DrawCommand>();
        var frame = new List<DrawCommand>();
        // Rows of five, enough rows for more than MaxRects places.
        var rows = FrameDiff.MaxRects / 5 + 2;
        for (var i = 0; i < rows * 5; i++)
        {
            // Small pictures each in a cell of its own, none next to another, each moved by a pixel: more than MaxRects places.
            var x = 2 + i % 5 * 2f * FrameDiff.Cell;
            var y = 2 + i / 5 * 2f * FrameDiff.Cell;
            last.Add(Rect(x, y, x + 4, y + 4));
            frame.Add(Rect(x + 1, y, x + 5, y + 4));
        }
        var diff = After(last);

        Assert.True(diff.Compare(frame.ToArray(), W, H));

        // One band for each row of cells with changes, from its first changed cell to its last.
        Assert.Equal(rows, diff.Rects.Length);
        foreach (var c in frame) Assert.True(Covered(diff, c.P0.X, c.P0.Y, c.P2.X, c.P2.Y));
        Assert.All(diff.Rects.ToArray(), r => Assert.Equal((0, FrameDiff.Cell, 9 * FrameDiff.Cell), (r.X0, r.Y1 - r.Y0, r.X1)));
    }

    [Fact]
    public void Changes_in_more_bands_than_allowed_become_one_rectangle_around_them()
    {
        // A staircase: one small change in each row of cells, each in another column, so no two
        // bands join; it spans most of a wide window's width.
        const int w = 1200, h = 900;
        var last = new List<DrawCommand>();
        var frame = new List<DrawCommand>();
        var steps = FrameDiff.MaxRects + 4;
        for (var i = 0; i < steps; i++)
        {
            var at = 2 + i * FrameDiff.Cell;
            last.Add(Rect(at, at, at + 4, at + 4) with { Clip = new PixelRect(0, 0, w, h) });
            frame.Add(Rect(at + 1, at, at + 5, at + 4) with { Clip = new PixelRect(0, 0, w, h) });
        }
        var diff = new FrameDiff();
        diff.Remember(last.ToArray(), w, h);

        Assert.True(diff.Compare(frame.ToArray(), w, h));

        Assert.Equal(1, diff.Rects.Length);
        foreach (var c in frame) Assert.True(Covered(diff, c.P0.X, c.P0.Y, c.P2.X, c.P2.Y));
        Assert.True(diff.Rects[0].X1 <= steps * FrameDiff.Cell, $"reaches past the changes: {diff.Rects[0]}");
    }

    // Two pictures that move, given as their cells' rectangles (x0 y0 x1 y1 each), and whether the
    // places drawn again become one rectangle.
    [Theory]
    // One above the other, touching, as wide: the box adds nothing.
    [InlineData(0, 64, 160, 96, 0, 96, 160, 128, true)]
    // One above the other, touching, nearly as wide: the box adds pixels that did not change.
    [InlineData(0, 64, 160, 96, 0, 96, 192, 128, false)]
    // Side by side in the same rows: the box adds nothing.
    [InlineData(0, 64, 64, 96, 64, 64, 128, 96, true)]
    // One above the other but rows apart: not joined.
    [InlineData(0, 64, 160, 96, 0, 192, 160, 224, false)]
    // Touching, but one narrow at the left and one narrow at the right: the box would double them.
    [InlineData(0, 64, 64, 160, 256, 160, 320, 256, false)]
    // Touching and wide: the box adds less than a third of them but more than a fiftieth of the window.
    [InlineData(0, 64, 320, 160, 0, 160, 224, 256, false)]
    public void Places_to_draw_again_next_to_each_other_are_joined_when_the_box_adds_nothing(
        int ax0, int ay0, int ax1, int ay1, int bx0, int by0, int bx1, int by1, bool joined)
    {
        // Pictures two pixels inside each place, moved by a pixel: exactly those cells change.
        static (DrawCommand Was, DrawCommand Is) Moving(int x0, int y0, int x1, int y1) =>
            (Rect(x0 + 2, y0 + 2, x1 - 3, y1 - 3), Rect(x0 + 3, y0 + 2, x1 - 2, y1 - 3));
        var a = Moving(ax0, ay0, ax1, ay1);
        var b = Moving(bx0, by0, bx1, by1);
        var diff = After([a.Was, b.Was]);

        Assert.True(diff.Compare(new[] { a.Is, b.Is }, W, H));

        Assert.Equal(joined ? 1 : 2, diff.Rects.Length);
        Assert.True(Covered(diff, ax0, ay0, ax1, ay1) && Covered(diff, bx0, by0, bx1, by1));
    }
}
