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

    private readonly FontFace _regular;
    private readonly FontFace _bold;
    private readonly FontFace? _fallback;
    private readonly HashSet<int> _unsupported = new();
    private readonly Dictionary<Label, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Label> _stale = new();
    private long _frame;

    private readonly DrawList _list;

    public TextRenderer(FontFace regular, FontFace bold, FontFace? fallback, DrawList list)
    {
        _list = list;
        _regular = regular;
        _bold = bold;
        _fallback = fallback;
        foreach (var face in new[] { regular, bold })
        {
            RequestBaseSet(face);
            face.BuildIfPending();
        }
    }

    /// <summary>The characters every face is built with from the start: Latin-1, common punctuation and signs, the replacement.</summary>
    public static void RequestBaseSet(FontFace face)
    {
        for (var c = 32; c < 127; c++) face.Request(c);
        for (var c = 160; c < 256; c++) face.Request(c);
        foreach (var c in "–—‘’“”•…€×÷→←↑↓★✓✔✕·°±") if (face.Covers(c)) face.Request(c);
        face.Request(Replacement);
    }

    public int LayoutCount => _layouts.Count;

    /// <summary>Changes whenever a glyph atlas is built again (its texture replaced, the old one freed).</summary>
    public int AtlasGeneration => _regular.Generation + _bold.Generation + (_fallback?.Generation ?? 0);

    public void BeginFrame()
    {
        _frame++;
        _regular.ReleaseRetired();
        _bold.ReleaseRetired();
        _fallback?.ReleaseRetired();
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
        var outline = Draw.Rgba.From(label.Outline, label.Color.A * alpha, brightness);
        var size = layout.Size;
        if (!outline.Invisible)
        {
            // Eight offset copies make an even rim; at least a pixel wide, about 7% of the size.
            var w = MathF.Max(size * 0.07f, 1f / MathF.Max(pixelsPerUnit, 1e-3f));
            var d = w * 0.7071f;
            DrawLines(label, layout, rect, toScreen, new Vector2(w, 0), outline);
            DrawLines(label, layout, rect, toScreen, new Vector2(-w, 0), outline);
            DrawLines(label, layout, rect, toScreen, new Vector2(0, w), outline);
            DrawLines(label, layout, rect, toScreen, new Vector2(0, -w), outline);
            DrawLines(label, layout, rect, toScreen, new Vector2(d, d), outline);
            DrawLines(label, layout, rect, toScreen, new Vector2(-d, d), outline);
            DrawLines(label, layout, rect, toScreen, new Vector2(d, -d), outline);
            DrawLines(label, layout, rect, toScreen, new Vector2(-d, -d), outline);
        }
        if (!fill.Invisible) DrawLines(label, layout, rect, toScreen, Vector2.Zero, fill);
    }

    /// <summary>Width of a text on one line at a font size, in canvas units (for tests and layout).</summary>
    public float Measure(string text, float fontSize, bool bold)
    {
        Ensure(text, bold);
        return MeasureRange(text, 0, text.Length, bold) * fontSize;
    }

    private void DrawLines(Label label, TextLayout layout, (Vector2 Min, Vector2 Max) rect, in Matrix3x2 m, Vector2 offset, Draw.Rgba color)
    {
        var text = label.Text;
        var size = layout.Size;
        var primary = label.Bold ? _bold : _regular;
        var lineHeight = size * primary.Info.LineBoxEms;
        var total = lineHeight * layout.Lines.Count;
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
                if (g.Source.Width > 2 * 2 + 0.5f && cp != ' ')
                {
                    var face = g.Face;
                    var gx = x + g.OffsetXEm * size;
                    var gy = baseline + face.AscentEms * size - g.TopEm * size;
                    var gw = g.WidthEm * size;
                    var gh = g.HeightEm * size;
                    var tl = Vector2.Transform(new Vector2(gx, gy), m);
                    var bl = Vector2.Transform(new Vector2(gx, gy - gh), m);
                    var br = Vector2.Transform(new Vector2(gx + gw, gy - gh), m);
                    var tr = Vector2.Transform(new Vector2(gx + gw, gy), m);
                    var iw = 1f / face.TextureWidth;
                    var ih = 1f / face.TextureHeight;
                    var u0 = g.Source.X * iw;
                    var v0 = g.Source.Y * ih;
                    var u1 = (g.Source.X + g.Source.Width) * iw;
                    var v1 = (g.Source.Y + g.Source.Height) * ih;
                    _list.Quad(face.TextureId, tl, bl, br, tr, new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), color);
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
        var generation = _regular.Generation + _bold.Generation + (_fallback?.Generation ?? 0);
        if (ReferenceEquals(layout.Text, label.Text) && layout.FontSize == label.FontSize && layout.Width == w && layout.Height == h
            && layout.Wrap == label.Wrap && layout.AutoShrink == label.AutoShrink && layout.Bold == label.Bold && layout.Generation == generation)
            return layout;

        if (!ReferenceEquals(layout.Text, label.Text) || layout.Bold != label.Bold) Ensure(label.Text, label.Bold);
        generation = _regular.Generation + _bold.Generation + (_fallback?.Generation ?? 0);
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
                lineWidth = MeasureRange(text, lineStart, start, bold);
            }
            if (c == ' ') lastSpace = start;
            lineWidth += advance;
        }
        AddLine(text, bold, lineStart, text.Length, lines);
    }

    private void AddLine(string text, bool bold, int start, int end, List<LineSpan> lines)
    {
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
        if (primary.HasPending) primary.BuildIfPending();
        if (_fallback is { HasPending: true }) _fallback.BuildIfPending();
    }

    private void DropStaleLayouts()
    {
        _stale.Clear();
        foreach (var (label, layout) in _layouts)
        {
            if (label.IsDestroyed || _frame - layout.LastUsed > 600) _stale.Add(label);
        }
        foreach (var l in _stale) _layouts.Remove(l);
        _stale.Clear();
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
        _fallback?.Dispose();
    }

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
        public float Size;
        public long LastUsed;
        public readonly List<LineSpan> Lines = new();
    }
}
