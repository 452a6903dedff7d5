using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// Every face's glyphs and their rims in one texture, so that text never changes texture between
/// faces or between a rim and its glyph. Each glyph is rasterised once; characters asked for
/// later are placed in the room left and the texture is made again. Should one page ever fill,
/// the next glyphs go to another.
/// <para>
/// The mip levels are made here rather than by the GPU: a rim's smaller levels are the rims of
/// the glyph's smaller levels, as the eight offset copies would be sampled from them, not the
/// rim shrunk (which would thin the outline of small text).
/// </para>
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    public const int PageSide = 4096;

    /// <summary>Empty texels kept round every image: trilinear sampling of small text must not reach a neighbour.</summary>
    public const int Padding = 8;

    /// <summary>Empty texels inside each quad round its image, so the quad's edge samples nothing but the image.</summary>
    public const int EdgeTexels = 2;

    /// <summary>Mip levels whose rims are made from the glyph's level; text small enough for smaller ones draws its outline as copies.</summary>
    public const int RimLevels = 5;

    /// <summary>Places and sizes are whole multiples of this, so a rim's levels line up with the page's.</summary>
    private const int Align = 1 << (RimLevels - 1);

    /// <summary>Texture heights are whole multiples of this, so the smaller mip levels stay aligned.</summary>
    private const int HeightStep = 128;

    private readonly IGlyphTextures _textures;
    private readonly List<Page> _pages = new();
    private readonly List<Entry> _entries = new();
    private readonly List<uint> _retired = new();

    public GlyphAtlas(FontFace regular, FontFace bold, FontFace? fallback, IGlyphTextures textures)
    {
        Regular = regular;
        Bold = bold;
        Fallback = fallback;
        _textures = textures;
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }
    public FontFace? Fallback { get; }

    /// <summary>Rebuilt this many times; text layouts measured before a rebuild measure again.</summary>
    public int Generation { get; private set; }

    public int PageCount => _pages.Count;

    public uint TextureId(int page) => _pages[page].Texture;

    public int TextureHeight(int page) => _pages[page].Height;

    public bool HasPending => Regular.HasPending || Bold.HasPending || (Fallback?.HasPending ?? false);

    /// <summary>
    /// Rasterises the characters asked for, makes their rims and places both in the pages' pixels;
    /// touches no GL, so it may run on a worker while the window opens. <see cref="Build"/> then
    /// only uploads.
    /// </summary>
    public void Prepare()
    {
        var added = new List<Entry>();
        foreach (var face in Faces())
        {
            if (!face.HasPending) continue;
            foreach (var raster in face.RasterisePending()) added.Add(new Entry(face, raster));
        }
        if (added.Count == 0) return;
        Parallel.ForEach(added, e => e.MakeRim());
        // Tallest first: the shelves then fill with images of like height.
        added.Sort((a, b) => b.RimHeight.CompareTo(a.RimHeight));
        foreach (var e in added)
        {
            if (e.Raster.Visible)
            {
                (e.RimPage, e.RimX, e.RimY) = Place(e.RimWidth, e.RimHeight);
                (e.FillPage, e.FillX, e.FillY) = Place(e.FillWidth, e.FillHeight, e.RimPage);
                _pages[e.RimPage].Dirty = _pages[e.FillPage].Dirty = true;
            }
            _entries.Add(e);
        }
        foreach (var page in _pages)
        {
            if (page.Dirty) Paint(page);
        }
        foreach (var e in _entries) e.Face.Set(e.Raster.Codepoint, GlyphOf(e));
        Generation++;
    }

    /// <summary>Rasterises what was asked for (unless prepared already) and uploads the pages that changed; needs the window's GL.</summary>
    public void Build()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (HasPending) Prepare();
        foreach (var page in _pages)
        {
            if (!page.Dirty) continue;
            // This frame's draw list may still hold quads that sample the old texture: it goes next frame.
            if (page.Texture != 0) _retired.Add(page.Texture);
            page.Texture = _textures.Upload(page.Levels, PageSide, page.Height);
            page.Dirty = false;
            Log.Info($"text: {_entries.Count} glyphs and their rims, atlas page {_pages.IndexOf(page) + 1} of {_pages.Count} now {PageSide} x {page.Height} "
                + $"({System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms on this thread)");
        }
    }

    /// <summary>Frees the textures replaced during the last frame; call as a frame begins.</summary>
    public void ReleaseRetired()
    {
        if (_retired.Count == 0) return;
        foreach (var t in _retired) _textures.Free(t);
        _retired.Clear();
    }

    /// <summary>A page's coverage at a mip level (rows top first), for tests.</summary>
    internal byte[] Level(int page, int level) => _pages[page].Levels[level];

    private IEnumerable<FontFace> Faces()
    {
        yield return Regular;
        yield return Bold;
        if (Fallback != null) yield return Fallback;
    }

    /// <summary>A place for an image, on the page given if it has room, else the first with room, else a new page.</summary>
    private (int Page, int X, int Y) Place(int width, int height, int prefer = 0)
    {
        for (var i = 0; i < _pages.Count; i++)
        {
            var p = (prefer + i) % _pages.Count;
            if (_pages[p].Packer.TryPlace(width, height, out var x, out var y)) return (p, x, y);
        }
        var page = new Page();
        _pages.Add(page);
        if (!page.Packer.TryPlace(width, height, out var nx, out var ny))
            throw new InvalidOperationException($"a glyph of {width} x {height} texels is larger than an atlas page");
        return (_pages.Count - 1, nx, ny);
    }

    /// <summary>Draws a page's glyphs and rims at full size, shrinks it into its mip levels and lays each rim's own levels over them.</summary>
    private void Paint(Page page)
    {
        var index = _pages.IndexOf(page);
        page.Height = Math.Min(PageSide, (page.Packer.Height + HeightStep - 1) / HeightStep * HeightStep);
        var top = new byte[PageSide * page.Height];
        foreach (var e in _entries)
        {
            if (!e.Raster.Visible) continue;
            if (e.FillPage == index) Blit(top, PageSide, e.FillX + Padding + EdgeTexels, e.FillY + Padding + EdgeTexels, e.Raster.Coverage, e.Raster.Width, e.Raster.Height);
            if (e.RimPage == index) Blit(top, PageSide, e.RimX, e.RimY, e.Rims[0], e.RimWidth, e.RimHeight);
        }
        var levels = new List<byte[]> { top };
        int w = PageSide, h = page.Height;
        while (w > 1 || h > 1)
        {
            levels.Add(GlyphRim.Shrink(levels[^1], w, h));
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        foreach (var e in _entries)
        {
            if (!e.Raster.Visible || e.RimPage != index) continue;
            for (var k = 1; k < RimLevels; k++)
                Blit(levels[k], PageSide >> k, e.RimX >> k, e.RimY >> k, e.Rims[k], e.RimWidth >> k, e.RimHeight >> k);
        }
        page.Levels = levels.ToArray();
    }

    private static void Blit(byte[] dst, int stride, int x, int y, byte[] src, int width, int height)
    {
        for (var row = 0; row < height; row++) src.AsSpan(row * width, width).CopyTo(dst.AsSpan((y + row) * stride + x, width));
    }

    private Glyph GlyphOf(Entry e)
    {
        var r = e.Raster;
        var face = e.Face;
        var ems = face.EmsPerTexel;
        var advance = r.Advance * ems;
        if (!r.Visible) return new Glyph(face, default, default, advance, false);
        var fill = Quad(e.FillPage, e.FillX + Padding, e.FillY + Padding, r.Width + 2 * EdgeTexels, r.Height + 2 * EdgeTexels, r.OffsetX - EdgeTexels, r.OffsetY - EdgeTexels, ems);
        var m = e.RimMargin + EdgeTexels;
        var rim = Quad(e.RimPage, e.RimX + Padding, e.RimY + Padding, r.Width + 2 * m, r.Height + 2 * m, r.OffsetX - m, r.OffsetY - m, ems);
        return new Glyph(face, fill, rim, advance, true);
    }

    private GlyphQuad Quad(int page, int x, int y, int w, int h, int offsetX, int offsetY, float ems)
    {
        var height = (float)_pages[page].Height;
        return new GlyphQuad(page, offsetX * ems, offsetY * ems, w * ems, h * ems,
            x / (float)PageSide, y / height, (x + w) / (float)PageSide, (y + h) / height);
    }

    private static int Aligned(int n) => (n + Align - 1) / Align * Align;

    public void Dispose()
    {
        ReleaseRetired();
        foreach (var page in _pages)
        {
            if (page.Texture != 0) _textures.Free(page.Texture);
            page.Texture = 0;
        }
    }

    /// <summary>A glyph and where its two images are: each in a block of whole alignment steps, the image inside its padding.</summary>
    private sealed class Entry(FontFace face, RasterGlyph raster)
    {
        public FontFace Face { get; } = face;
        public RasterGlyph Raster { get; } = raster;
        public int RimMargin { get; } = GlyphRim.Margin(face.RimTexels);
        public int FillWidth => Aligned(Raster.Width + 2 * (EdgeTexels + Padding));
        public int FillHeight => Aligned(Raster.Height + 2 * (EdgeTexels + Padding));
        public int RimWidth => Aligned(Raster.Width + 2 * (RimMargin + EdgeTexels + Padding));
        public int RimHeight => Aligned(Raster.Height + 2 * (RimMargin + EdgeTexels + Padding));

        /// <summary>The rim block at each of the first mip levels.</summary>
        public byte[][] Rims { get; private set; } = [];

        public int FillPage, FillX, FillY;
        public int RimPage, RimX, RimY;

        public void MakeRim()
        {
            if (!Raster.Visible) return;
            var r = Raster;
            Rims = GlyphRim.RimLevels(r.Coverage, r.Width, r.Height, Face.RimTexels, RimWidth, RimHeight, RimMargin + EdgeTexels + Padding, RimLevels);
        }
    }

    private sealed class Page
    {
        public readonly ShelfPacker Packer = new(PageSide, 0);
        public byte[][] Levels = [];
        public int Height;
        public uint Texture;
        public bool Dirty;
    }
}

/// <summary>Where the atlas's pages go: textures on the GPU.</summary>
internal interface IGlyphTextures
{
    /// <summary>Makes a texture from coverage at every mip level (level 0 first, rows top first, each half the last); returns its id.</summary>
    uint Upload(byte[][] levels, int width, int height);

    void Free(uint texture);
}
