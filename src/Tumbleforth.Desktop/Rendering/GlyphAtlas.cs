using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// Every face's glyphs and their rims in one texture, so that text never changes texture between
/// faces or between a rim and its glyph. Each glyph is rasterised once; characters asked for
/// later are rasterised and placed in the room left at once (so text can be measured), and the
/// texture is made again once, as the next frame begins, however many labels asked. Should one
/// page ever fill, the next glyphs go to another.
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

    /// <summary>
    /// Mip levels whose rims are made from the glyph's level. Text small enough to sample smaller
    /// ones (a 7% rim under a pixel: 14 pixels to the em, about level 2.5) draws its outline as copies.
    /// </summary>
    public const int RimLevels = 4;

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

    /// <summary>Counts the page textures replaced by uploads: a picture kept from before may have sampled one that is gone.</summary>
    public int TexturesReplaced { get; private set; }

    public uint TextureId(int page) => _pages[page].Texture;

    /// <summary>Height of a page's texture as uploaded (its width is <see cref="PageSide"/>).</summary>
    public int TextureHeight(int page) => _pages[page].TextureHeight;

    /// <summary>Glyphs whose <see cref="Glyph.Serial"/> is below this are in the textures.</summary>
    public int Uploaded { get; private set; }

    public bool HasUnuploaded => Uploaded < _entries.Count;

    public bool HasPending => Regular.HasPending || Bold.HasPending || (Fallback?.HasPending ?? false);

    /// <summary>
    /// Rasterises the characters asked for, makes their rims and places both; from then on they
    /// can be measured. Touches no GL, so it may run on a worker while the window opens.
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
                _pages[e.RimPage].Placed++;
                _pages[e.FillPage].Placed++;
            }
            _entries.Add(e);
        }
        for (var i = 0; i < _entries.Count; i++) _entries[i].Face.Set(_entries[i].Raster.Codepoint, GlyphOf(_entries[i], i));
        Generation++;
    }

    /// <summary>Makes the pixels of the pages that changed, every mip level; touches no GL, so it may run on a worker.</summary>
    public void Paint()
    {
        if (StartPaint() is { } paint) _painted = paint();
    }

    /// <summary>Rasterises what was asked for and uploads the pages that changed; needs the window's GL.</summary>
    public void Build()
    {
        if (HasPending) Prepare();
        Upload();
    }

    /// <summary>Paints what is not painted yet and uploads the pages that changed, now; needs the window's GL.</summary>
    public void Upload()
    {
        if (_painting != null)
        {
            _painted = _painting.GetAwaiter().GetResult();
            _painting = null;
        }
        if (_painted == null || _painted.Entries < _entries.Count) Paint();
        if (_painted != null) UploadPainted();
    }

    /// <summary>
    /// Call as a frame begins: uploads a painting a worker has finished and sets a worker painting
    /// what was placed since, so the frame waits for the upload only, never for the painting.
    /// </summary>
    public void UploadWhenPainted()
    {
        if (_painting is { IsCompleted: true })
        {
            _painted = _painting.GetAwaiter().GetResult();
            _painting = null;
        }
        if (_painted != null) UploadPainted();
        if (_painting == null && HasUnuploaded && StartPaint() is { } paint) _painting = Task.Run(paint);
    }

    /// <summary>What a painting made: the pixels of the pages that changed, holding the first <see cref="Entries"/> glyphs.</summary>
    private sealed record Painting(int Entries, PaintedPage[] Pages);

    private sealed record PaintedPage(int Index, int Placed, int Height, byte[][] Levels, byte[] Chain);

    private Painting? _painted;
    private Task<Painting>? _painting;

    /// <summary>A painting of the pages placed on since their upload, from a copy of what it needs (the atlas may grow meanwhile).</summary>
    private Func<Painting>? StartPaint()
    {
        if (!HasUnuploaded) return null;
        var entries = _entries.ToArray();
        var pages = new List<(int Index, int Placed, int Height)>();
        for (var i = 0; i < _pages.Count; i++)
        {
            var page = _pages[i];
            if (page.Placed > page.UploadedPlaced)
                pages.Add((i, page.Placed, Math.Min(PageSide, (page.Packer.Height + HeightStep - 1) / HeightStep * HeightStep)));
        }
        return () => new Painting(entries.Length, pages.Select(p => PaintPage(entries, p.Index, p.Placed, p.Height)).ToArray());
    }

    private void UploadPainted()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var painted = _painted!;
        _painted = null;
        foreach (var p in painted.Pages)
        {
            var page = _pages[p.Index];
            // A draw list may still hold quads that sample the old texture: it goes a frame later.
            if (page.Texture != 0) _retired.Add(page.Texture);
            page.Texture = _textures.Upload(p.Chain, PageSide, p.Height, p.Levels.Length);
            TexturesReplaced++;
            page.TextureHeight = p.Height;
            page.UploadedPlaced = p.Placed;
            Log.Info($"text: {painted.Entries} glyphs and their rims, atlas page {p.Index + 1} of {_pages.Count} now {PageSide} x {p.Height} "
                + $"({System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms to upload)");
        }
        Uploaded = Math.Max(Uploaded, painted.Entries);
    }

    /// <summary>Frees the textures replaced during the last frame; call as a frame begins.</summary>
    public void ReleaseRetired()
    {
        if (_retired.Count == 0) return;
        foreach (var t in _retired) _textures.Free(t);
        _retired.Clear();
    }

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
    private static PaintedPage PaintPage(Entry[] entries, int index, int placed, int height)
    {
        var top = new byte[PageSide * height];
        foreach (var e in entries)
        {
            if (!e.Raster.Visible) continue;
            if (e.FillPage == index) Blit(top, PageSide, e.FillX + Padding + EdgeTexels, e.FillY + Padding + EdgeTexels, e.Raster.Coverage, e.Raster.Width, e.Raster.Height);
            if (e.RimPage == index) Blit(top, PageSide, e.RimX, e.RimY, e.Rims[0], e.RimWidth, e.RimHeight);
        }
        var levels = new List<byte[]> { top };
        int w = PageSide, h = height;
        while (w > 1 || h > 1)
        {
            levels.Add(GlyphRim.Shrink(levels[^1], w, h));
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        foreach (var e in entries)
        {
            if (!e.Raster.Visible || e.RimPage != index) continue;
            for (var k = 1; k < RimLevels; k++)
                Blit(levels[k], PageSide >> k, e.RimX >> k, e.RimY >> k, e.Rims[k], e.RimWidth >> k, e.RimHeight >> k);
        }
        // White premultiplied by coverage, grey and alpha, level after level: the screen blends premultiplied.
        var total = 0;
        foreach (var level in levels) total += level.Length * 2;
        var chain = new byte[total];
        var at = 0;
        foreach (var level in levels)
        {
            for (var i = 0; i < level.Length; i++)
            {
                chain[at++] = level[i];
                chain[at++] = level[i];
            }
        }
        return new PaintedPage(index, placed, height, levels.ToArray(), chain);
    }

    private static void Blit(byte[] dst, int stride, int x, int y, byte[] src, int width, int height)
    {
        for (var row = 0; row < height; row++) src.AsSpan(row * width, width).CopyTo(dst.AsSpan((y + row) * stride + x, width));
    }

    private static Glyph GlyphOf(Entry e, int serial)
    {
        var r = e.Raster;
        var face = e.Face;
        var ems = face.EmsPerTexel;
        var advance = r.Advance * ems;
        if (!r.Visible) return new Glyph(face, default, default, advance, false, serial);
        var fill = Quad(e.FillPage, e.FillX + Padding, e.FillY + Padding, r.Width + 2 * EdgeTexels, r.Height + 2 * EdgeTexels, r.OffsetX - EdgeTexels, r.OffsetY - EdgeTexels, ems);
        var m = e.RimMargin + EdgeTexels;
        var rim = Quad(e.RimPage, e.RimX + Padding, e.RimY + Padding, r.Width + 2 * m, r.Height + 2 * m, r.OffsetX - m, r.OffsetY - m, ems);
        return new Glyph(face, fill, rim, advance, true, serial);
    }

    private static GlyphQuad Quad(int page, int x, int y, int w, int h, int offsetX, int offsetY, float ems) =>
        new(page, offsetX * ems, offsetY * ems, w * ems, h * ems, x, y, x + w, y + h);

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

        /// <summary>Images placed on the page so far, and when its texture was last made.</summary>
        public int Placed, UploadedPlaced;

        public int TextureHeight;
        public uint Texture;
    }
}

/// <summary>Where the atlas's pages go: textures on the GPU.</summary>
internal interface IGlyphTextures
{
    /// <summary>Makes a texture from grey-and-alpha pixels of every mip level (level 0 first, rows top first, each half the last); returns its id.</summary>
    uint Upload(byte[] chain, int width, int height, int levels);

    void Free(uint texture);
}
