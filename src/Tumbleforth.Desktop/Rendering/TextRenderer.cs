/*
 * Turns a label's text into textured glyph quads in three stages that share one glyph lookup,
 * Find. DrawLabel asks Layout for the label's lines; when the cached ones no longer match, Ensure
 * requests missing characters from the atlas and Fit picks a font size and breaks the lines.
 * DrawLines then places the glyphs and adds quads to the draw list. Widths are kept in ems, so one
 * measurement serves whatever size is chosen. BeginFrame has to run before a frame's labels: it
 * brings in newly painted glyphs and moves the frame counter that ages cached layouts.
 */
using System.Numerics;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// Lays out and draws labels: picks the face for each character (the game font, else the
/// CJK fallback), shrinks and wraps as the label asks, and caches the layout per label so a
/// label whose text and box did not change costs no measuring and no allocation.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    private const int Replacement = 0xFFFD;

    private readonly GlyphAtlas _atlas;
    private readonly FontFace _regular;
    private readonly FontFace _bold;
    private readonly FontFace? _fallback;
    /// <summary>
    /// Code points that neither the primary face nor the fallback covered when asked; Ensure skips
    /// them from then on, and Find shows the replacement glyph for them.
    /// </summary>
    private readonly HashSet<int> _unsupported = new();
    /// <summary>
    /// Keyed by identity, so two labels with the same content keep separate layouts. An entry also
    /// keeps its label reachable until DropStaleLayouts removes it.
    /// </summary>
    private readonly Dictionary<Label, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Label> _stale = new();
    private long _frame;

    private readonly DrawList _list;

    public TextRenderer(GlyphAtlas atlas, DrawList list)
    {
        _list = list;
        _atlas = atlas;
        _regular = atlas.Regular;
        _bold = atlas.Bold;
        _fallback = atlas.Fallback;
        // Requested before Build so the first build already holds the common characters. The
        // fallback gets no base set; its characters are requested by Ensure as texts need them.
        RequestBaseSet(_regular);
        RequestBaseSet(_bold);
        _atlas.Build();
    }

    /// <summary>The characters every face is built with from the start: Latin-1, common punctuation and signs, the replacement.</summary>
    public static void RequestBaseSet(FontFace face)
    {
        // The two ranges leave out the control characters: 0 to 31, 127, and 128 to 159.
        for (var c = 32; c < 127; c++) face.Request(c);
        for (var c = 160; c < 256; c++) face.Request(c);
        foreach (var c in "–—‘’“”•…€×÷→←↑↓★✓✔✕·°±") if (face.Covers(c)) face.Request(c);
        face.Request(Replacement);
    }

    public int LayoutCount => _layouts.Count;

    /// <summary>Changes whenever a glyph atlas is built again (its texture replaced, the old one freed).</summary>
    public int AtlasGeneration => _atlas.Generation + _atlas.TexturesReplaced;

    public void BeginFrame()
    {
        _frame++;
        _atlas.ReleaseRetired();
        // Characters first met are measured at once; a worker paints their pixels, which go up as a later frame begins.
        _atlas.UploadWhenPainted();
        // A layout goes once it has been unused for more than 600 frames, but that is tested only
        // at multiples of 600: one last used in frame 600 survives the sweep at 1200 (exactly 600
        // old) and goes at 1800.
        if (_frame % 600 == 0) DropStaleLayouts();
    }

    /// <summary>Draws a label in its node's rectangle; <paramref name="toScreen"/> maps the node's space to pixels.</summary>
    public void DrawLabel(Label label, (Vector2 Min, Vector2 Max) rect, in Matrix3x2 toScreen, float pixelsPerUnit, float alpha = 1f, float brightness = 1f)
    {
        var text = label.Text;
        if (string.IsNullOrEmpty(text) || label.FontSize <= 0) return;
        var layout = Layout(label, rect);
        if (layout.Lines.Count == 0) return;
        var fill = Draw.Rgba.From(label.Color, alpha, brightness);
        // The outline's alpha is multiplied by the text colour's own alpha too, so a label faded
        // through its colour takes its rim with it.
        var outline = Draw.Rgba.From(label.Outline, label.Color.A * alpha, brightness);
        var size = layout.Size;
        if (!outline.Invisible)
        {
            // The rim is about 7% of the size and at least a pixel wide. At 7% it comes from the
            // atlas, one quad a glyph holding the eight offset copies stacked as an opaque colour
            // stacks them. A wider rim (small text) or a translucent colour (whose copies darken
            // where they overlap) is still drawn as the eight copies.
            var w = size * GlyphRim.WidthEms;
            // One screen pixel in the node's units; the floor on pixelsPerUnit avoids dividing by
            // zero. At 2 pixels a unit a pixel is 0.5 units: size 20 has a rim of about 1.4 and
            // can use the atlas, size 5 has about 0.35 and is drawn as copies moved by 0.5.
            var pixel = 1f / MathF.Max(pixelsPerUnit, 1e-3f);
            if (w >= pixel && outline.A == 255) DrawLines(label, layout, rect, toScreen, Vector2.Zero, outline, rim: true);
            else DrawCopies(label, layout, rect, toScreen, MathF.Max(w, pixel), outline);
        }
        // Drawn after the outline, so the fill covers the part of the rim that lies under the
        // letters.
        if (!fill.Invisible) DrawLines(label, layout, rect, toScreen, Vector2.Zero, fill, rim: false);
    }

    /// <summary>Eight copies of the glyphs moved a distance along the axes and the diagonals: an even rim.</summary>
    private void DrawCopies(Label label, TextLayout layout, (Vector2 Min, Vector2 Max) rect, in Matrix3x2 m, float w, Draw.Rgba color)
    {
        var d = w * GlyphRim.Diagonal;
        DrawLines(label, layout, rect, m, new Vector2(w, 0), color, rim: false);
        DrawLines(label, layout, rect, m, new Vector2(-w, 0), color, rim: false);
        DrawLines(label, layout, rect, m, new Vector2(0, w), color, rim: false);
        DrawLines(label, layout, rect, m, new Vector2(0, -w), color, rim: false);
        DrawLines(label, layout, rect, m, new Vector2(d, d), color, rim: false);
        DrawLines(label, layout, rect, m, new Vector2(-d, d), color, rim: false);
        DrawLines(label, layout, rect, m, new Vector2(d, -d), color, rim: false);
        DrawLines(label, layout, rect, m, new Vector2(-d, -d), color, rim: false);
    }

    /// <summary>Width of a text on one line at a font size, in canvas units (for tests and layout).</summary>
    public float Measure(string text, float fontSize, bool bold)
    {
        // Without this, a character not yet in an atlas would be measured as the replacement
        // glyph.
        Ensure(text, bold);
        return MeasureRange(text, 0, text.Length, bold) * fontSize;
    }

    private void DrawLines(Label label, TextLayout layout, (Vector2 Min, Vector2 Max) rect, in Matrix3x2 m, Vector2 offset, Draw.Rgba color, bool rim)
    {
        var text = label.Text;
        var size = layout.Size;
        var primary = label.Bold ? _bold : _regular;
        // Spacing follows the primary face even on lines with fallback glyphs, and it is the same
        // line box Fit tests the height with.
        var lineHeight = size * primary.Info.LineBoxEms;
        var total = lineHeight * layout.Lines.Count;
        // Here y grows upwards and top is the upper edge of the whole block. With a rectangle from
        // 0 to 100 and two lines of 20, top is 100, 40 or 70 for top, bottom and middle.
        var top = label.VAlign switch
        {
            TextVAlign.Top => rect.Max.Y,
            TextVAlign.Bottom => rect.Min.Y + total,
            _ => (rect.Min.Y + rect.Max.Y) / 2 + total / 2,
        };
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            var width = line.WidthEm * size;
            var x = label.Align switch
            {
                TextAlign.Left => rect.Min.X,
                TextAlign.Right => rect.Max.X - width,
                _ => (rect.Min.X + rect.Max.X) / 2 - width / 2,
            };
            x += offset.X;
            var baseline = top - li * lineHeight - primary.AscentEms * size + offset.Y;
            var end = line.Start + line.Length;
            for (var i = line.Start; i < end; i++)
            {
                var cp = CodepointAt(text, ref i);
                if (!Find(cp, label.Bold, out var g)) continue;
                // A glyph whose pixels are not uploaded yet is left out, but x still moves on
                // below, so the rest of the line does not shift when it appears.
                if (g.Visible && g.Serial < _atlas.Uploaded)
                {
                    var q = rim ? g.Rim : g.Fill;
                    var gx = x + q.OffsetXEm * size;
                    // TopEm is measured down from the ascent line of the glyph's own face, so
                    // fallback glyphs sit on the same baseline as the primary's. With an ascent of
                    // 0.8, a TopEm of 0.1 and size 20, the quad's top is 14 above the baseline.
                    var gy = baseline + g.Face.AscentEms * size - q.TopEm * size;
                    var gw = q.WidthEm * size;
                    var gh = q.HeightEm * size;
                    var tl = Vector2.Transform(new Vector2(gx, gy), m);
                    var bl = Vector2.Transform(new Vector2(gx, gy - gh), m);
                    var br = Vector2.Transform(new Vector2(gx + gw, gy - gh), m);
                    var tr = Vector2.Transform(new Vector2(gx + gw, gy), m);
                    // Pages share one width but may differ in height, so the height is asked for
                    // page by page.
                    var iw = 1f / GlyphAtlas.PageSide;
                    var ih = 1f / _atlas.TextureHeight(q.Page);
                    var uv0 = new Vector2(q.X0 * iw, q.Y0 * ih);
                    var uv1 = new Vector2(q.X1 * iw, q.Y1 * ih);
                    _list.Quad(_atlas.TextureId(q.Page), tl, bl, br, tr, uv0, new Vector2(uv0.X, uv1.Y), uv1, new Vector2(uv1.X, uv0.Y), color);
                }
                x += g.AdvanceEm * size;
            }
        }
    }

    private TextLayout Layout(Label label, (Vector2 Min, Vector2 Max) rect)
    {
        if (!_layouts.TryGetValue(label, out var layout))
        {
            layout = new TextLayout();
            _layouts[label] = layout;
        }
        layout.LastUsed = _frame;
        var w = rect.Max.X - rect.Min.X;
        var h = rect.Max.Y - rect.Min.Y;
        var generation = _atlas.Generation;
        // Only the rectangle's size is compared, so a label that merely moves keeps its layout.
        // Text is compared by reference, which is cheap; an equal text in a new string is laid out
        // again. A new layout has null Text and so cannot match here.
        if (ReferenceEquals(layout.Text, label.Text) && layout.FontSize == label.FontSize && layout.Width == w && layout.Height == h
            && layout.Wrap == label.Wrap && layout.AutoShrink == label.AutoShrink && layout.Bold == label.Bold && layout.Generation == generation)
            return layout;

        if (!ReferenceEquals(layout.Text, label.Text) || layout.Bold != label.Bold) Ensure(label.Text, label.Bold);
        // Read again because Ensure may have changed it; storing the earlier value would make the
        // next call lay the label out once more.
        generation = _atlas.Generation;
        layout.Text = label.Text;
        layout.FontSize = label.FontSize;
        layout.Width = w;
        layout.Height = h;
        layout.Wrap = label.Wrap;
        layout.AutoShrink = label.AutoShrink;
        layout.Bold = label.Bold;
        layout.Generation = generation;
        Fit(label, layout, w, h);
        return layout;
    }

    private void Fit(Label label, TextLayout layout, float width, float height)
    {
        var size = label.FontSize;
        var lineEms = (label.Bold ? _bold : _regular).Info.LineBoxEms;
        if (!label.Wrap)
        {
            // With no width limit only newlines break, and widths scale with the size, so one
            // division finds the fit. At font size 20 with a widest line of 10 ems, a width of 150
            // gives 15; a width of 80 would give 8 but stops at half, 10, and the line overflows.
            // Height is not considered.
            BreakLines(label.Text, label.Bold, float.PositiveInfinity, layout.Lines);
            var widest = 0f;
            foreach (var l in layout.Lines) widest = MathF.Max(widest, l.WidthEm);
            if (label.AutoShrink && widest * size > width && widest > 0)
                size = MathF.Max(label.FontSize / 2, width / widest);
            layout.Size = size;
            return;
        }
        while (true)
        {
            // A smaller size lets more ems into the width, so the lines are broken afresh on each
            // pass. Size falls by 8% a pass (20, 18.4, 16.9 and so on) and stops at half the font
            // size, after at most ten passes, even if the text is still too tall.
            BreakLines(label.Text, label.Bold, width / size, layout.Lines);
            var fits = layout.Lines.Count * lineEms * size <= height + 0.01f;
            if (fits || !label.AutoShrink || size <= label.FontSize / 2) break;
            size = MathF.Max(label.FontSize / 2, size * 0.92f);
        }
        layout.Size = size;
    }

    /// <summary>Greedy line breaking at spaces and newlines; a word longer than the line breaks between characters.</summary>
    private void BreakLines(string text, bool bold, float maxEms, List<LineSpan> lines)
    {
        lines.Clear();
        var lineStart = 0;
        var lineWidth = 0f;
        var lastSpace = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var start = i;
            var c = text[i];
            if (c == '\n')
            {
                AddLine(text, bold, lineStart, start, lines);
                lineStart = i + 1;
                lineWidth = 0;
                lastSpace = -1;
                continue;
            }
            var cp = CodepointAt(text, ref i);
            var advance = Find(cp, bold, out var g) ? g.AdvanceEm : 0;
            // A space never forces a break; it may hang past the edge and AddLine trims it.
            // Requiring start > lineStart leaves at least one character on a line, however narrow
            // the limit.
            if (lineWidth + advance > maxEms && start > lineStart && c != ' ')
            {
                if (lastSpace > lineStart)
                {
                    AddLine(text, bold, lineStart, lastSpace, lines);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    AddLine(text, bold, lineStart, start, lines);
                    lineStart = start;
                }
                lastSpace = -1;
                // The part of the word already passed moves to the new line, so its width is
                // counted again. With 1 em characters and a limit of 5, "ab cdef" overflows at
                // "e": "ab" is added, "cd" carries over as 2, and the second line ends as "cdef".
                lineWidth = MeasureRange(text, lineStart, start, bold);
            }
            if (c == ' ') lastSpace = start;
            lineWidth += advance;
        }
        // Added even when empty, so a text ending in a newline has a blank last line that counts
        // towards the height.
        AddLine(text, bold, lineStart, text.Length, lines);
    }

    private void AddLine(string text, bool bold, int start, int end, List<LineSpan> lines)
    {
        // Trailing spaces are left out of the width, as they would push centred and right-aligned
        // lines to the left. Leading spaces stay.
        var trimmed = end;
        while (trimmed > start && text[trimmed - 1] == ' ') trimmed--;
        lines.Add(new LineSpan(start, trimmed - start, MeasureRange(text, start, trimmed, bold)));
    }

    /// <summary>Width in ems of text[start..end).</summary>
    private float MeasureRange(string text, int start, int end, bool bold)
    {
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            var cp = CodepointAt(text, ref i);
            if (Find(cp, bold, out var g)) w += g.AdvanceEm;
        }
        return w;
    }

    /// <summary>
    /// For a surrogate pair, i is left on the second half, so the caller's own i++ lands on the
    /// next character. A lone surrogate is returned as it is.
    /// </summary>
    private static int CodepointAt(string text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    /// <summary>
    /// Tries the primary face, the fallback, the replacement, then a question mark. It requests
    /// nothing, so Ensure must have seen the text first. A control character below 32 that no face
    /// holds gives false and takes no width.
    /// </summary>
    private bool Find(int cp, bool bold, out Glyph glyph)
    {
        var primary = bold ? _bold : _regular;
        if (primary.TryGet(cp, out glyph)) return true;
        if (_fallback != null && _fallback.TryGet(cp, out glyph)) return true;
        if (cp < 32) { glyph = default; return false; }
        return primary.TryGet(Replacement, out glyph) || primary.TryGet('?', out glyph);
    }

    /// <summary>Makes sure every character of a text is in an atlas, building atlases again when some were missing.</summary>
    private void Ensure(string text, bool bold)
    {
        var primary = bold ? _bold : _regular;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodepointAt(text, ref i);
            if (cp < 32 || primary.TryGet(cp, out _) || _unsupported.Contains(cp)) continue;
            if (primary.Covers(cp)) primary.Request(cp);
            else if (_fallback != null && _fallback.TryGet(cp, out _)) continue;
            else if (_fallback != null && _fallback.Covers(cp)) _fallback.Request(cp);
            else _unsupported.Add(cp);
        }
        // Called once after the whole text is scanned, so its missing characters are prepared
        // together.
        if (_atlas.HasPending) _atlas.Prepare();
    }

    private void DropStaleLayouts()
    {
        _stale.Clear();
        foreach (var (label, layout) in _layouts)
        {
            if (label.IsDestroyed || _frame - layout.LastUsed > 600) _stale.Add(label);
        }
        foreach (var l in _stale) _layouts.Remove(l);
        // Cleared again so the list does not keep dropped labels alive until the next sweep.
        _stale.Clear();
    }

    /// <summary>
    /// The atlas passed to the constructor is owned from then on and is disposed here.
    /// </summary>
    public void Dispose() => _atlas.Dispose();

    /// <summary>
    /// Start and Length count UTF-16 units of the label's text, not characters, with trailing
    /// spaces already trimmed.
    /// </summary>
    private readonly record struct LineSpan(int Start, int Length, float WidthEm);

    private sealed class TextLayout
    {
        public string? Text;
        public float FontSize;
        public float Width;
        public float Height;
        public bool Wrap;
        public bool AutoShrink;
        public bool Bold;
        public int Generation;
        /// <summary>
        /// The size drawn with: FontSize, or less after shrinking, but not below half of it.
        /// </summary>
        public float Size;
        public long LastUsed;
        public readonly List<LineSpan> Lines = new();
    }
}
