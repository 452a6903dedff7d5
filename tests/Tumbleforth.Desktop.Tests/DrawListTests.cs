using System.Numerics;
using Tumbleforth.Desktop.Rendering;

namespace Tumbleforth.Desktop.Tests;

/// <summary>What the draw list leaves out must be what a player could never see, and nothing else.</summary>
public sealed class DrawListTests
{
    private static readonly Draw.Rgba Solid = new(200, 100, 50, 255);
    private static readonly Draw.Rgba Translucent = new(100, 50, 25, 128);

    private static DrawList Screen()
    {
        var list = new DrawList();
        list.SetClip(0, 0, 100, 200);
        return list;
    }

    /// <summary>An upright rectangle with texture coordinates running 0..1 left to right and 1..0 top to bottom.</summary>
    private static void Rect(DrawList list, float x0, float y0, float x1, float y1, Draw.Rgba color, bool opaque, uint texture = 7) =>
        list.Quad(texture, new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0), new(0, 1), new(0, 0), new(1, 0), new(1, 1), color, opaque);

    private static readonly Dictionary<string, Action<DrawList>> CoverDrawings = new()
    {
        ["an opaque picture drawn over it whole"] = l => Rect(l, 0, 0, 100, 100, Solid, opaque: true),
        ["a translucent colour over it"] = l => Rect(l, 0, 0, 100, 100, Translucent, opaque: true),
        ["a picture with see-through parts over it"] = l => Rect(l, 0, 0, 100, 100, Solid, opaque: false),
        ["an opaque picture over only part of it"] = l => Rect(l, 20, 20, 60, 60, Solid, opaque: true),
        ["an opaque picture turned a little over it"] = l => l.Quad(7, new(-10, 5), new(5, 110), new(110, 95), new(95, -10),
            new(0, 1), new(0, 0), new(1, 0), new(1, 1), Solid, opaque: true),
    };

    /// <summary>Each drawing over a place, and whether it hides the place whole.</summary>
    public static TheoryData<string, bool> Covers => new()
    {
        { "an opaque picture drawn over it whole", true },
        { "a translucent colour over it", false },
        { "a picture with see-through parts over it", false },
        { "an opaque picture over only part of it", false },
        { "an opaque picture turned a little over it", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_picture_is_left_out_only_when_opaque_pictures_drawn_after_it_hide_it_whole(string cover, bool hidden)
    {
        var list = Screen();
        Rect(list, 10, 10, 50, 50, Solid, opaque: false);
        CoverDrawings[cover](list);

        list.Cull(0);

        Assert.True(list.IsHidden(0) == hidden, $"under {cover} the picture should be {(hidden ? "left out" : "drawn")}");
        Assert.False(list.IsHidden(1), "the picture on top is always drawn");
    }

    [Fact]
    public void A_picture_drawn_after_an_opaque_one_is_drawn()
    {
        var list = Screen();
        Rect(list, 0, 0, 100, 100, Solid, opaque: true);
        Rect(list, 10, 10, 50, 50, Solid, opaque: false);

        list.Cull(0);

        Assert.False(list.IsHidden(0));
        Assert.False(list.IsHidden(1));
    }

    [Fact]
    public void A_picture_outside_its_clip_is_left_out()
    {
        var list = Screen();
        Rect(list, 10, 300, 50, 350, Solid, opaque: false);
        list.SetClip(0, 0, 100, 50);
        Rect(list, 10, 60, 50, 90, Solid, opaque: false);
        Rect(list, 10, 40, 50, 90, Solid, opaque: false);

        list.Cull(0);

        Assert.True(list.IsHidden(0), "below the window");
        Assert.True(list.IsHidden(1), "below its mask");
        Assert.False(list.IsHidden(2), "partly inside its mask");
    }

    [Fact]
    public void A_background_under_a_full_width_band_is_cut_to_the_part_that_shows()
    {
        var list = Screen();
        // A sky the whole window high, then an opaque wall over its lower three quarters.
        Rect(list, 0, 0, 100, 200, Solid, opaque: true);
        Rect(list, 0, 50, 100, 200, Solid, opaque: true);

        list.Cull(0);

        Assert.False(list.IsHidden(0));
        var (tl, br, uvTl, uvBr) = list.Corners(0);
        Assert.Equal(new Vector2(0, 0), tl);
        Assert.Equal(new Vector2(100, 50), br);
        // The texture is cut with it: the top quarter of the picture still shows at its place.
        Assert.Equal(1f, uvTl.Y, 4);
        Assert.Equal(0.75f, uvBr.Y, 4);
        Assert.Equal((0f, 1f), (uvTl.X, uvBr.X));
    }

    [Fact]
    public void Bands_stacked_over_a_background_hide_it_whole()
    {
        var list = Screen();
        Rect(list, 0, 0, 100, 200, Solid, opaque: false);
        Rect(list, 0, 0, 100, 80, Solid, opaque: true);
        Rect(list, 0, 80, 100, 140, Solid, opaque: true);
        Rect(list, 0, 140, 100, 200, Solid, opaque: true);

        list.Cull(0);

        Assert.True(list.IsHidden(0));
    }

    // A place drawn again, and the drawings over it that do or do not cover it whole in opaque colour.
    private static readonly PixelRect Place = new(10, 10, 50, 50);

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_place_drawn_again_starts_at_an_opaque_picture_over_it_whole(string cover, bool covered)
    {
        var list = Screen();
        Rect(list, 0, 0, 100, 200, Translucent, opaque: false);
        CoverDrawings[cover](list);
        Rect(list, 20, 20, 30, 30, Translucent, opaque: false);
        list.Prepare(100 * 200);

        list.FindCovers([Place]);

        Assert.True(list.CoverOf(0) == (covered ? 1 : -1), $"under {cover}: drawn from quad {list.CoverOf(0)}");
    }

    [Fact]
    public void A_place_starts_at_the_last_picture_over_it_whole()
    {
        var list = Screen();
        Rect(list, 0, 0, 100, 100, Solid, opaque: true);
        Rect(list, 5, 5, 60, 60, Solid, opaque: true);
        Rect(list, 0, 0, 100, 100, Translucent, opaque: true);
        Rect(list, 10, 10, 49.5f, 50, Solid, opaque: true);
        list.Prepare(100 * 200);

        list.FindCovers([Place, new PixelRect(70, 70, 90, 90), new PixelRect(60, 150, 70, 160)]);

        // The second square covers the place; the last one is half a pixel short of it.
        Assert.Equal(1, list.CoverOf(0));
        Assert.Equal(0, list.CoverOf(1));
        Assert.Equal(-1, list.CoverOf(2));
    }

    [Fact]
    public void A_picture_clipped_short_of_a_place_does_not_cover_it()
    {
        var list = Screen();
        list.SetClip(0, 0, 100, 40);
        Rect(list, 0, 0, 100, 100, Solid, opaque: true);
        list.Prepare(100 * 200);

        list.FindCovers([Place]);

        Assert.Equal(-1, list.CoverOf(0));
    }

    [Theory]
    // Heights where adding the two scrolls to the height as it comes rounds two different ways.
    [InlineData(-424.5575256347656f, -1634)]
    [InlineData(46.475975036621094f, -179)]
    [InlineData(-1933.3128662109375f, -127)]
    public void Scrolled_quads_two_scrolls_apart_lie_exactly_that_many_pixels_apart(float y, int scroll)
    {
        // Content laid out unscrolled at the same place, recorded at two scrolls: the move
        // between them must be exact for the last picture to be moved instead of drawn again.
        var list = Screen();
        list.BeginScrolled(scroll);
        Rect(list, 3.3f, y, 50.7f, y + 17.01f, Solid, opaque: false);
        list.EndScrolled();
        list.BeginScrolled(scroll + 13);
        Rect(list, 3.3f, y, 50.7f, y + 17.01f, Solid, opaque: false);
        list.EndScrolled();
        Rect(list, 3.3f, y, 50.7f, y + 17.01f, Solid, opaque: false);

        var (a, b, plain) = (list.Commands[0], list.Commands[1], list.Commands[2]);
        Assert.True(a.Scrolled && b.Scrolled && !plain.Scrolled);
        Assert.Equal((scroll, scroll + 13), (a.ScrollY, b.ScrollY));
        foreach (var (p, q) in new[] { (a.P0, b.P0), (a.P1, b.P1), (a.P2, b.P2), (a.P3, b.P3) })
        {
            Assert.Equal(p.X, q.X);
            Assert.Equal(p.Y + 13, q.Y);
        }
        // Moved by less than the rasteriser's own step, inside the content and out.
        Assert.InRange(a.P0.Y - scroll - y, -1.5f / 256, 1.5f / 256);
        Assert.InRange(plain.P0.Y - y, -1.5f / 256, 1.5f / 256);
    }

    [Theory]
    [InlineData(464.5f, 0)]
    [InlineData(464.50195f, 0)]
    [InlineData(-3.5f, 0)]
    [InlineData(12.5f, 40)]
    public void No_corner_lies_on_a_pixels_centre(float at, int scroll)
    {
        // An edge through pixel centres is decided one way for a quad drawn whole and may be
        // decided the other way for the same quad cut by a clip; a frame drawn in part would
        // then differ from the frame drawn whole by a line of pixels.
        var list = Screen();
        list.BeginScrolled(scroll);
        Rect(list, at, at, at + 10, at + 10, Solid, opaque: false);
        list.EndScrolled();
        Rect(list, at, at, at + 10, at + 10, Solid, opaque: false);

        foreach (var c in list.Commands.ToArray())
        {
            foreach (var v in new[] { c.P0.X, c.P0.Y, c.P2.X, c.P2.Y })
            {
                var fraction = v - MathF.Floor(v);
                Assert.True(fraction != 0.5f, $"a corner at {v}, on a pixel's centre");
                Assert.Equal(0f, v * 256 - MathF.Round(v * 256));
            }
            Assert.InRange(c.P0.X - at, -1.5f / 256, 1.5f / 256);
        }
    }
}
