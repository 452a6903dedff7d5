using Raylib_cs;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>One glyph in a face's atlas: its source rectangle (padding included) and metrics in ems.</summary>
internal readonly record struct Glyph(FontFace Face, Rectangle Source, float OffsetXEm, float TopEm, float WidthEm, float HeightEm, float AdvanceEm);

/// <summary>
/// A TrueType face rasterised by raylib into one atlas at a high base size, mipmapped and
/// sampled trilinearly so it stays crisp from small labels up to titles. Characters are added
/// on demand: asking for one the atlas lacks rebuilds it with the larger set.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private const int Padding = 8;
    private const int EdgeTexels = 2;

    private readonly byte[] _file;
    private readonly HashSet<int> _codepoints = new();
    private readonly HashSet<int> _pending = new();
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private Texture2D _texture;
    private readonly List<Texture2D> _retired = new();

    public FontFace(string path, int baseSize)
    {
        Path = path;
        BaseSize = baseSize;
        _file = File.ReadAllBytes(path);
        Info = new TtfInfo(_file);
    }

    public string Path { get; }
    public int BaseSize { get; }
    public TtfInfo Info { get; }
    public uint TextureId => _texture.Id;
    public int TextureWidth => _texture.Width;
    public int TextureHeight => _texture.Height;

    /// <summary>Distance from the top of the line box to the baseline, in ems.</summary>
    public float AscentEms => Info.Ascent / (float)Info.UnitsPerEm;

    /// <summary>Rebuilt this many times; text layouts measured before a rebuild measure again.</summary>
    public int Generation { get; private set; }

    public bool Covers(int codepoint) => Info.HasGlyph(codepoint);

    public bool TryGet(int codepoint, out Glyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    public void Request(int codepoint)
    {
        if (!_codepoints.Contains(codepoint)) _pending.Add(codepoint);
    }

    public bool HasPending => _pending.Count > 0;

    /// <summary>Builds the atlas again when characters were asked for since the last build.</summary>
    public void BuildIfPending()
    {
        if (_pending.Count == 0 && _texture.Id != 0) return;
        _codepoints.UnionWith(_pending);
        _pending.Clear();
        Build();
    }

    /// <summary>
    /// Does the CPU half of the next build (rasterising the glyphs and packing the atlas image)
    /// now; it touches no GL, so it may run on another thread while the window opens. The build
    /// then only uploads, as long as no character was asked for in between.
    /// </summary>
    public void Prepare()
    {
        _codepoints.UnionWith(_pending);
        _pending.Clear();
        _prepared = Rasterise();
    }

    private Rasterised? _prepared;

    /// <summary>Glyphs and atlas image made on the CPU, waiting to become the texture.</summary>
    private sealed class Rasterised(int[] codepoints, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public int[] Codepoints { get; } = codepoints;
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public Image Atlas { get; } = atlas;
    }

    private Rasterised? Rasterise()
    {
        var codepoints = new int[_codepoints.Count];
        _codepoints.CopyTo(codepoints);
        Array.Sort(codepoints);
        GlyphInfo* glyphs;
        fixed (byte* data = _file)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, _file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            Log.Error($"font: {System.IO.Path.GetFileName(Path)} could not be read by the rasteriser");
            return null;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
        PremultiplyCoverage(ref atlas);
        return new Rasterised(codepoints, glyphs, recs, atlas);
    }

    private void Build()
    {
        var made = _prepared is { } p && p.Codepoints.Length == _codepoints.Count ? p : Rasterise();
        if (_prepared != null && !ReferenceEquals(made, _prepared)) Free(_prepared);
        _prepared = null;
        if (made == null) return;
        var codepoints = made.Codepoints;
        var glyphs = made.Glyphs;
        var recs = made.Recs;
        var atlas = made.Atlas;

        // This frame's draw list may still hold quads that sample the old atlas: it goes next frame.
        if (_texture.Id != 0) _retired.Add(_texture);
        _texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.GenTextureMipmaps(ref _texture);
        Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);

        var ems = 1f / (BaseSize / Info.LineBoxEms);
        _glyphs.Clear();
        for (var i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            var r = recs[i];
            var advance = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            var src = new Rectangle(r.X - EdgeTexels, r.Y - EdgeTexels, r.Width + 2 * EdgeTexels, r.Height + 2 * EdgeTexels);
            _glyphs[g.Value] = new Glyph(this, src,
                (g.OffsetX - EdgeTexels) * ems,
                (g.OffsetY - EdgeTexels) * ems,
                src.Width * ems,
                src.Height * ems,
                advance * ems);
        }
        Free(made);
        Generation++;
    }

    private static void Free(Rasterised r)
    {
        Raylib.UnloadImage(r.Atlas);
        Raylib.UnloadFontData(r.Glyphs, r.Codepoints.Length);
        Raylib.MemFree(r.Recs);
    }

    /// <summary>The atlas comes white with coverage in alpha; the screen blends premultiplied, so colour follows alpha.</summary>
    private static void PremultiplyCoverage(ref Image atlas)
    {
        if (atlas.Format == PixelFormat.UncompressedGrayAlpha)
        {
            var px = (byte*)atlas.Data;
            var n = atlas.Width * atlas.Height;
            for (var i = 0; i < n; i++) px[i * 2] = px[i * 2 + 1];
            return;
        }
        Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref atlas);
    }

    /// <summary>Frees the atlases replaced during the last frame; call as a frame begins.</summary>
    public void ReleaseRetired()
    {
        if (_retired.Count == 0) return;
        foreach (var t in _retired) Raylib.UnloadTexture(t);
        _retired.Clear();
    }

    public void Dispose()
    {
        if (_prepared != null) Free(_prepared);
        _prepared = null;
        ReleaseRetired();
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
