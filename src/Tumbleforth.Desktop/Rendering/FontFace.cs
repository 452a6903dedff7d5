using Raylib_cs;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>Where one image of a glyph sits: its atlas page, its quad relative to the pen in ems and its corners on the page in texels.</summary>
internal readonly record struct GlyphQuad(int Page, float OffsetXEm, float TopEm, float WidthEm, float HeightEm, int X0, int Y0, int X1, int Y1);

/// <summary>
/// One glyph in the atlas: the glyph itself, its rim (for outlined text) and how far the pen
/// moves, in ems. <see cref="Serial"/> counts the glyphs placed before it: the page's texture
/// holds it once that many and one more have been uploaded.
/// </summary>
internal readonly record struct Glyph(FontFace Face, GlyphQuad Fill, GlyphQuad Rim, float AdvanceEm, bool Visible, int Serial);

/// <summary>A glyph rasterised on the CPU: its coverage (rows top first) and its metrics in texels at the face's base size.</summary>
internal sealed record RasterGlyph(int Codepoint, int Width, int Height, byte[] Coverage, int OffsetX, int OffsetY, int Advance)
{
    /// <summary>Whether any texel is covered; blank glyphs (spaces) are never drawn.</summary>
    public bool Visible => Coverage.AsSpan().ContainsAnyExcept((byte)0);
}

/// <summary>
/// A TrueType face rasterised by raylib at a high base size; the glyphs go into the shared
/// <see cref="GlyphAtlas"/>. Characters are added on demand: one the atlas lacks is requested
/// and rasterised with the next build.
/// </summary>
internal sealed unsafe class FontFace
{
    private readonly byte[] _file;
    private readonly HashSet<int> _codepoints = new();
    private readonly HashSet<int> _pending = new();
    private readonly Dictionary<int, Glyph> _glyphs = new();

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

    /// <summary>Distance from the top of the line box to the baseline, in ems.</summary>
    public float AscentEms => Info.Ascent / (float)Info.UnitsPerEm;

    /// <summary>Ems per texel of the rasters: raylib scales the line box (ascent to descent) to the base size.</summary>
    public float EmsPerTexel => Info.LineBoxEms / BaseSize;

    /// <summary>The rim's radius in texels of this face's rasters.</summary>
    public float RimTexels => GlyphRim.WidthEms / EmsPerTexel;

    public bool Covers(int codepoint) => Info.HasGlyph(codepoint);

    public bool TryGet(int codepoint, out Glyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Codepoints in the atlas, for tests.</summary>
    internal IEnumerable<Glyph> Glyphs => _glyphs.Values;

    internal void Set(int codepoint, Glyph glyph) => _glyphs[codepoint] = glyph;

    public void Request(int codepoint)
    {
        if (!_codepoints.Contains(codepoint)) _pending.Add(codepoint);
    }

    public bool HasPending => _pending.Count > 0;

    /// <summary>
    /// Rasterises the characters asked for since the last call; touches no GL,
    /// so it may run on a worker. Empty when the rasteriser cannot read the face.
    /// </summary>
    public RasterGlyph[] RasterisePending()
    {
        if (_pending.Count == 0) return [];
        var codepoints = new int[_pending.Count];
        _pending.CopyTo(codepoints);
        Array.Sort(codepoints);
        _codepoints.UnionWith(_pending);
        _pending.Clear();
        GlyphInfo* glyphs;
        fixed (byte* data = _file)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, _file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            Log.Error($"font: {System.IO.Path.GetFileName(Path)} could not be read by the rasteriser");
            return [];
        }
        var made = new RasterGlyph[codepoints.Length];
        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                var w = g.Image.Data == null ? 0 : g.Image.Width;
                var h = g.Image.Data == null ? 0 : g.Image.Height;
                var coverage = new ReadOnlySpan<byte>(g.Image.Data, w * h).ToArray();
                made[i] = new RasterGlyph(g.Value, w, h, coverage, g.OffsetX, g.OffsetY, g.AdvanceX != 0 ? g.AdvanceX : w);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return made;
    }
}
