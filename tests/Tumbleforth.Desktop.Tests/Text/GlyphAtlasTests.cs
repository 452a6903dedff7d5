/*
 * Compares the rims GlyphRim makes with a slow reference that samples and blends the eight moved
 * copies itself, at full size and at smaller mip levels. The atlas tests start from BuiltAtlas,
 * which loads the game's faces, requests two fallback characters and then builds, with
 * FakeTextures keeping the uploaded bytes in memory so that spacing and texture lifetime can be
 * inspected. The last tests put a TextRenderer and a DrawList on such an atlas and count the quads
 * recorded for labels.
 */
using System.Numerics;
using Tumbleforth.Desktop.Rendering;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Desktop.Tests.Text;

/// <summary>
/// Outlined text drawn from the glyph atlas must look as the eight offset copies of each glyph
/// did, from one texture for every face, without one image bleeding into another.
/// </summary>
public sealed class GlyphAtlasTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    private const int BaseSize = GameFonts.BaseSize;

    /// <summary>Textures that live only as ids, so the atlas and the text can be checked without a window.</summary>
    private sealed class FakeTextures : IGlyphTextures
    {
        /// <summary>
        /// Raised before use, so the first id is 101 and no id comes back after a free; a rebuilt
        /// page can therefore be told from the old one by its id alone.
        /// </summary>
        private uint _next = 100;
        public readonly HashSet<uint> Live = new();
        public readonly List<(int Width, int Height, int Levels)> Uploads = new();
        /// <summary>
        /// Entries outlive Free, which only takes the id out of Live.
        /// </summary>
        private readonly Dictionary<uint, (byte[] Chain, int Width, int Height)> _pixels = new();

        public uint Upload(byte[] chain, int width, int height, int levels)
        {
            Uploads.Add((width, height, levels));
            Live.Add(++_next);
            _pixels[_next] = (chain, width, height);
            return _next;
        }

        /// <summary>A texture's coverage (its alpha) at a mip level, rows top first.</summary>
        public byte[] Level(uint texture, int level)
        {
            // The chain holds the levels back to back, largest first, with two bytes a texel. For
            // level 2 of an 8 x 4 texture the loop skips 64 and then 16 bytes, and the 2 x 1 level
            // starts at byte 80.
            var (chain, w, h) = _pixels[texture];
            var at = 0;
            for (var k = 0; k < level; k++)
            {
                at += w * h * 2;
                // A side stops at one texel while the longer one goes on halving.
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
            }
            var alpha = new byte[w * h];
            for (var i = 0; i < alpha.Length; i++)
            {
                // The two bytes of a texel must agree, which is checked here for every texel a
                // test reads.
                Assert.Equal(chain[at + 2 * i], chain[at + 2 * i + 1]);
                alpha[i] = chain[at + 2 * i + 1];
            }
            return alpha;
        }

        public void Free(uint texture) => Assert.True(Live.Remove(texture), $"texture {texture} freed twice or never made");
    }

    private static FontFace Face(string file) => new(Path.Combine(Fonts, file), BaseSize);

    private static (GlyphAtlas Atlas, FakeTextures Textures) BuiltAtlas()
    {
        var textures = new FakeTextures();
        // Load is given the folder above the fonts, while Face opens the font files in it
        // directly.
        var atlas = GameFonts.Load(Path.GetDirectoryName(Fonts)!, textures);
        // Requests come before Build so that the first texture already holds these characters: the
        // outline test draws 字, and the one-texture test needs visible glyphs in the fallback
        // face.
        atlas.Fallback!.Request('字');
        atlas.Fallback.Request('の');
        atlas.Build();
        return (atlas, textures);
    }

    /// <summary>
    /// Blends the eight copies texel by texel and holds the composed rim to within one step of 255
    /// of the result.
    /// </summary>
    [Theory]
    [InlineData("DejaVuSans.ttf", 'A')]
    [InlineData("DejaVuSans.ttf", 'g')]
    [InlineData("DejaVuSans-Bold.ttf", '%')]
    [InlineData("DejaVuSans-Bold.ttf", 'i')]
    public void The_rim_of_a_glyph_is_its_eight_offset_copies_drawn_over_one_another(string file, char c)
    {
        var face = Face(file);
        face.Request(c);
        // The face is new and has been asked for one character, so exactly one glyph may be
        // pending.
        var glyph = Assert.Single(face.RasterisePending());
        // The copies move 7% of the em; the em at the base size is the line box's share of it.
        var radius = 0.07f * BaseSize / ((face.Info.Ascent - face.Info.Descent) / (float)face.Info.UnitsPerEm);
        // The diagonal copies lie as far from the glyph as the straight ones: a radius of 4 gives
        // about 2.83 along each axis.
        var d = radius * MathF.Sqrt(0.5f);
        (float X, float Y)[] offsets = [(radius, 0), (-radius, 0), (0, radius), (0, -radius), (d, d), (-d, d), (d, -d), (-d, -d)];

        var rim = GlyphRim.Compose(glyph.Coverage, glyph.Width, glyph.Height, radius);
        // Rounded up so that a copy moved by a fraction of a texel still fits: a radius of 3.3
        // needs 4 texels on each side, an image 8 wider and 8 taller than the glyph.
        var margin = (int)MathF.Ceiling(radius);
        var rw = glyph.Width + 2 * margin;
        var rh = glyph.Height + 2 * margin;
        Assert.Equal(rw * rh, rim.Length);

        // Drawn as today: each copy sampled bilinearly and blended over the last with an opaque colour.
        // The canvas reaches three texels past the rim's image, where nothing may show.
        const int beyond = 3;
        var worst = 0f;
        for (var y = -margin - beyond; y < glyph.Height + margin + beyond; y++)
        {
            for (var x = -margin - beyond; x < glyph.Width + margin + beyond; x++)
            {
                var alpha = 0f;
                foreach (var (ox, oy) in offsets)
                {
                    // Reading at x + ox shows the copy moved by -ox; the offsets come in opposite
                    // pairs, so the set of copies is the same either way.
                    var a = Bilinear(glyph.Coverage, glyph.Width, glyph.Height, x + ox, y + oy) / 255f;
                    // Coverage builds up as in ordinary blending and does not add: two copies of
                    // 0.5 give 0.75.
                    alpha = a + alpha * (1 - a);
                }
                var inside = x >= -margin && y >= -margin && x < glyph.Width + margin && y < glyph.Height + margin;
                if (!inside)
                {
                    // Less than half a step of 255 would round to nothing, so cutting the image
                    // off here loses no visible texel.
                    Assert.True(alpha < 0.5f / 255, $"the copies show at ({x}, {y}), outside the rim's image");
                    continue;
                }
                // The rim's first texel stands at (-margin, -margin) of the glyph. With a glyph 10
                // wide and a margin of 4, rw is 18 and the glyph's own corner is at index 4 * 18 +
                // 4 = 76.
                worst = MathF.Max(worst, MathF.Abs(alpha * 255 - rim[(y + margin) * rw + x + margin]));
            }
        }
        Assert.True(worst <= 1f, $"the rim differs from the eight copies by up to {worst:0.0} of 255");
        // A blank glyph would match a blank rim, so a fully covered texel must exist for the
        // comparison to mean anything.
        Assert.Contains(rim, v => v == 255);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_rim_shrunk_for_small_text_is_the_eight_copies_of_the_shrunk_glyph(int level)
    {
        var face = Face("DejaVuSans.ttf");
        face.Request('e');
        var glyph = Assert.Single(face.RasterisePending());
        var radius = face.RimTexels;
        // Both numbers divide evenly at the levels tested: at level 3 the canvas is 16 wide and
        // the glyph's corner is at 4, so the corner stays on a whole texel.
        const int side = 128, at = 32;
        // The count includes the full-size level 0, hence one more than the level looked at.
        var rims = GlyphRim.RimLevels(glyph.Coverage, glyph.Width, glyph.Height, radius, side, side, at, level + 1);

        // The glyph on its canvas, shrunk by 2 x 2 means as a mip level is, then the copies moved by the shrunk radius.
        var canvas = new float[side * side];
        for (var y = 0; y < glyph.Height; y++)
            for (var x = 0; x < glyph.Width; x++) canvas[(y + at) * side + x + at] = glyph.Coverage[y * glyph.Width + x];
        var w = side;
        for (var k = 0; k < level; k++)
        {
            // Means stay in floats from level to level and are rounded to bytes once, after the
            // loop, so rounding errors don't pile up.
            var half = new float[w / 2 * (w / 2)];
            for (var y = 0; y < w / 2; y++)
                for (var x = 0; x < w / 2; x++)
                    half[y * (w / 2) + x] = (canvas[2 * y * w + 2 * x] + canvas[2 * y * w + 2 * x + 1] + canvas[(2 * y + 1) * w + 2 * x] + canvas[(2 * y + 1) * w + 2 * x + 1]) / 4;
            canvas = half;
            w /= 2;
        }
        var shrunk = canvas.Select(v => (byte)MathF.Round(v)).ToArray();
        // The radius halves with each level, as the glyph does: 4 texels become 1 at level 2.
        var r = radius / (1 << level);
        var d = r * MathF.Sqrt(0.5f);
        (float X, float Y)[] offsets = [(r, 0), (-r, 0), (0, r), (0, -r), (d, d), (-d, d), (d, -d), (-d, -d)];
        var worst = 0f;
        for (var y = 0; y < w; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var alpha = 0f;
                foreach (var (ox, oy) in offsets)
                {
                    var a = Bilinear(shrunk, w, w, x + ox, y + oy) / 255f;
                    alpha = a + alpha * (1 - a);
                }
                worst = MathF.Max(worst, MathF.Abs(alpha * 255 - rims[level][y * w + x]));
            }
        }
        Assert.True(worst <= 3f, $"at mip level {level} the rim differs from the copies by up to {worst:0.0} of 255");
    }

    /// <summary>
    /// Weighs the four texels around a point, with whole coordinates falling exactly on a texel: x
    /// 2.25 takes three quarters of texel 2 and a quarter of texel 3. Texels outside the image
    /// count as 0, so a copy fades out past its edge.
    /// </summary>
    private static float Bilinear(byte[] img, int w, int h, float x, float y)
    {
        // Floor is needed for points left of or above the image: -0.25 must give texel -1 with a
        // weight of 0.75 towards texel 0, where a plain cast would give 0 and a negative weight.
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var tx = x - x0;
        var ty = y - y0;
        float At(int px, int py) => px >= 0 && py >= 0 && px < w && py < h ? img[py * w + px] : 0;
        return At(x0, y0) * (1 - tx) * (1 - ty) + At(x0 + 1, y0) * tx * (1 - ty) + At(x0, y0 + 1) * (1 - tx) * ty + At(x0 + 1, y0 + 1) * tx * ty;
    }

    [Fact]
    public void Glyphs_and_rims_of_every_face_come_from_one_texture()
    {
        var (atlas, textures) = BuiltAtlas();

        Assert.Equal(1, atlas.PageCount);
        Assert.Single(textures.Live);
        Assert.All(textures.Uploads, u => Assert.True(u.Width <= 4096 && u.Height <= 4096, $"a {u.Width} x {u.Height} texture"));
        foreach (var face in new[] { atlas.Regular, atlas.Bold, atlas.Fallback! })
        {
            var visible = face.Glyphs.Where(g => g.Visible).ToList();
            // The check after this passes on an empty list, so a face without visible glyphs has
            // to fail here.
            Assert.NotEmpty(visible);
            Assert.All(visible, g => Assert.True(g.Fill.Page == 0 && g.Rim.Page == 0, "a glyph or its rim is on another page"));
        }
    }

    [Fact]
    public void No_glyph_or_rim_reaches_another_at_full_size_or_shrunk()
    {
        var (atlas, textures) = BuiltAtlas();
        var width = GlyphAtlas.PageSide;
        var height = atlas.TextureHeight(0);
        var quads = new[] { atlas.Regular, atlas.Bold, atlas.Fallback! }
            .SelectMany(f => f.Glyphs).Where(g => g.Visible)
            .SelectMany(g => new[] { g.Fill, g.Rim })
            .Select(q => (q.X0, q.Y0, q.X1, q.Y1))
            .ToList();

        // Sampling at a quad's edge reads past it: a texel at full size, more from the smaller levels.
        foreach (var (level, reach) in new[] { (0, 4), (2, 1) })
        {
            var pixels = textures.Level(atlas.TextureId(0), level);
            var w = width >> level;
            var h = height >> level;
            foreach (var q in quads)
            {
                // The quad is widened to whole texels of the level, its start rounded down and its
                // end up: at level 2 a quad from 5 to 10 covers texels 1 and 2, which are 4 to 11
                // at full size.
                int x0 = q.X0 >> level, y0 = q.Y0 >> level, x1 = (q.X1 + (1 << level) - 1) >> level, y1 = (q.Y1 + (1 << level) - 1) >> level;
                for (var y = Math.Max(0, y0 - reach); y < Math.Min(h, y1 + reach); y++)
                {
                    for (var x = Math.Max(0, x0 - reach); x < Math.Min(w, x1 + reach); x++)
                    {
                        // Only the ring around the quad must be empty; its own texels hold the
                        // image.
                        if (x >= x0 && x < x1 && y >= y0 && y < y1) continue;
                        Assert.True(pixels[y * w + x] == 0, $"at mip level {level} texel ({x}, {y}) next to the quad at ({q.X0}, {q.Y0}) is not empty");
                    }
                }
            }
        }
        // The ring check skips what lies inside a quad, so two quads sharing texels could pass it;
        // the pairs are compared directly. Ends are exclusive, so quads that merely touch do not
        // count as overlapping.
        for (var i = 0; i < quads.Count; i++)
        {
            for (var j = i + 1; j < quads.Count; j++)
            {
                var (a, b) = (quads[i], quads[j]);
                Assert.False(a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1, $"quads at ({a.X0}, {a.Y0}) and ({b.X0}, {b.Y0}) overlap");
            }
        }
    }

    [Fact]
    public void A_character_asked_for_later_joins_the_atlas_and_the_old_texture_goes_a_frame_later()
    {
        var (atlas, textures) = BuiltAtlas();
        var before = atlas.Generation;
        var oldTexture = atlas.TextureId(0);
        Assert.True(atlas.Regular.TryGet('A', out var a));
        Assert.False(atlas.Regular.TryGet('Ω', out _));

        atlas.Regular.Request('Ω');
        atlas.Build();

        Assert.True(atlas.Regular.TryGet('Ω', out var omega) && omega.Visible);
        Assert.True(atlas.Generation > before, "layouts must measure again after a rebuild");
        Assert.NotEqual(oldTexture, atlas.TextureId(0));
        // Build leaves the replaced texture alive, because quads already recorded name it by id;
        // ReleaseRetired is what frees it.
        Assert.Contains(oldTexture, textures.Live);
        Assert.True(atlas.Regular.TryGet('A', out var again));
        // A rebuild may move a glyph within the page, so its place there is not compared, but its
        // offset and advance in ems must stay the same or text would shift.
        Assert.Equal(a.Fill.OffsetXEm, again.Fill.OffsetXEm);
        Assert.Equal(a.AdvanceEm, again.AdvanceEm);

        atlas.ReleaseRetired();
        Assert.DoesNotContain(oldTexture, textures.Live);
        Assert.Single(textures.Live);
    }

    [Fact]
    public void A_character_first_met_is_measured_at_once_and_drawn_once_painted_with_one_upload()
    {
        var (atlas, textures) = BuiltAtlas();
        var list = new DrawList();
        list.SetClip(0, 0, 2000, 2000);
        var text = new TextRenderer(atlas, list);
        // Building the atlas has already uploaded, so later uploads are counted from here.
        var uploads = textures.Uploads.Count;
        var rect = (new Vector2(0, 0), new Vector2(900, 100));
        // Each label has one letter the atlas lacks and two it holds, which gives 6 quads before
        // the new letters are painted and 9 after.
        var labels = new[] { "Жab", "Щcd", "Юef" }.Select(t => new Label { Text = t, FontSize = 40, AutoShrink = false }).ToList();

        foreach (var label in labels) text.DrawLabel(label, rect, Matrix3x2.Identity, 1);

        Assert.True(text.Measure("Жab", 40, bold: false) > text.Measure("ab", 40, bold: false) + 10, "the new character is measured in the frame it is first met");
        Assert.Equal(uploads, textures.Uploads.Count);
        Assert.Equal(6, list.Count);

        // The pixels are painted on a worker and go up as a frame begins once they are ready.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The list is cleared on each pass, so its count is that of one frame. If the letters
        // never arrive, the loop gives up after 30 seconds and the assertions below fail.
        do
        {
            Thread.Sleep(5);
            text.BeginFrame();
            list.Clear();
            foreach (var label in labels) text.DrawLabel(label, rect, Matrix3x2.Identity, 1);
        }
        while (list.Count < 9 && waited.Elapsed < TimeSpan.FromSeconds(30));

        // The three letters were first met in the same frame and must share one upload.
        Assert.Equal(uploads + 1, textures.Uploads.Count);
        Assert.Equal(9, list.Count);
    }

    /// <summary>
    /// One quad is the glyph alone, two are the baked rim and the glyph, nine are eight copies and
    /// the glyph. What counts is the size on screen: 12 units at scale 1 make a rim of at most 0.84
    /// pixels, which is under a pixel, while scale 2 doubles it. A translucent outline can't use
    /// the baked rim, since two overlapping copies at half alpha give 0.75 where a faded rim gives
    /// 0.5.
    /// </summary>
    public static TheoryData<string, float, float, float, int> OutlineCases => new()
    {
        // text, font size, pixels per unit, outline alpha, quads per visible glyph
        { "no outline", 40, 1, 0, 1 },
        { "outlined, large enough for the baked rim", 40, 1, 1, 2 },
        { "outlined, small text scaled up on screen", 12, 2, 1, 2 },
        { "outlined, small text: the rim grows to a pixel", 12, 1, 1, 9 },
        { "outlined in a translucent colour", 40, 1, 0.5f, 9 },
    };

    [Theory]
    [MemberData(nameof(OutlineCases))]
    public void An_outlined_label_draws_a_rim_and_a_glyph_unless_its_rim_must_differ_from_the_baked_one(string why, float size, float pixelsPerUnit, float outlineAlpha, int quadsPerGlyph)
    {
        var (atlas, _) = BuiltAtlas();
        var list = new DrawList();
        list.SetClip(0, 0, 2000, 2000);
        var text = new TextRenderer(atlas, list);
        var label = new Label { Text = "Ab 字%", FontSize = size, Outline = Color.Hex("#102030").WithAlpha(outlineAlpha), AutoShrink = false };
        // The space draws nothing, so four of the five characters count, and a case of nine quads
        // a glyph expects 36.
        var visibleGlyphs = 4;

        // The matrix and the last argument state the same scale and have to agree.
        text.DrawLabel(label, (new Vector2(0, 0), new Vector2(600, 100)), Matrix3x2.CreateScale(pixelsPerUnit), pixelsPerUnit);

        Assert.True(quadsPerGlyph * visibleGlyphs == list.Count, $"{why}: {list.Count} quads for {visibleGlyphs} glyphs");
    }
}
