/*
 * Reads big-endian fields straight out of a font file held in memory. The constructor walks the
 * table directory, takes the metrics from head and hhea, and has PickCmap choose one character
 * map. Later lookups go through GlyphIndex, which sends the code point to the binary search for
 * that map's format; glyph 0 means the character is missing.
 */
using System.Buffers.Binary;

namespace Tumbleforth.Desktop.Rendering;

/// <summary>
/// The little a text renderer needs from a TrueType file without rasterising it: which
/// characters it has (the Unicode cmap, formats 4 and 12) and its vertical metrics.
/// </summary>
public sealed class TtfInfo
{
    /// <summary>
    /// Kept by reference and read again on each lookup, so the bytes must not change while this
    /// object is in use.
    /// </summary>
    private readonly byte[] _data;
    /// <summary>
    /// Position of the chosen subtable from the start of the file, not of the cmap table.
    /// </summary>
    private readonly int _cmap;
    private readonly int _format;

    public TtfInfo(byte[] data)
    {
        _data = data;
        if (data.Length < 12) throw new InvalidDataException("not a TrueType file: too short");
        var tables = U16(4);
        int head = -1, hhea = -1, cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            // The directory follows a 12-byte header, 16 bytes per record: tag at 0, table offset
            // at 8.
            var rec = 12 + i * 16;
            if (rec + 16 > data.Length) throw new InvalidDataException("not a TrueType file: table directory cut short");
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            var offset = (int)U32(rec + 8);
            if (tag == "head") head = offset;
            else if (tag == "hhea") hhea = offset;
            else if (tag == "cmap") cmap = offset;
        }
        if (head < 0 || hhea < 0 || cmap < 0) throw new InvalidDataException("not a TrueType file: head, hhea or cmap missing");
        UnitsPerEm = U16(head + 18);
        // Signed fields: 0xFF38 must read as -200, not 65336, or LineBoxEms would come out wrong.
        Ascent = (short)U16(hhea + 4);
        Descent = (short)U16(hhea + 6);
        (_cmap, _format) = PickCmap(cmap);
        if (_cmap < 0) throw new InvalidDataException("the font has no Unicode character map");
    }

    public int UnitsPerEm { get; }
    public int Ascent { get; }
    public int Descent { get; }

    /// <summary>Height of raylib's line box (ascent to descent) in ems.</summary>
    public float LineBoxEms => (Ascent - Descent) / (float)UnitsPerEm;

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    public int GlyphIndex(int cp)
    {
        if (cp < 0) return 0;
        return _format == 12 ? Lookup12(cp) : Lookup4(cp);
    }

    private (int, int) PickCmap(int cmap)
    {
        var count = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(rec);
            var encoding = U16(rec + 2);
            var sub = cmap + (int)U32(rec + 4);
            var format = U16(sub);
            // Format 12 outranks format 4 because it reaches beyond U+FFFF; on equal rank the
            // first record stays.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) { best = sub; bestFormat = format; bestRank = rank; }
        }
        return (best, bestFormat);
    }

    private int Lookup4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        var segX2 = U16(_cmap + 6);
        var ends = _cmap + 14;
        // The extra 2 skips a padding field between the end and start codes.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var end = U16(ends + mid * 2);
            if (end < cp) { lo = mid + 1; continue; }
            var start = U16(starts + mid * 2);
            if (start > cp) { hi = mid - 1; continue; }
            var delta = (short)U16(deltas + mid * 2);
            var rangeAt = ranges + mid * 2;
            var rangeOffset = U16(rangeAt);
            // The mask wraps the sum to 16 bits: code 65 with delta -29 gives glyph 36.
            if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
            // The range offset counts from its own position in the file, hence rangeAt as the
            // base.
            var glyphAt = rangeAt + rangeOffset + (cp - start) * 2;
            if (glyphAt + 2 > _data.Length) return 0;
            var g = U16(glyphAt);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Lookup12(int cp)
    {
        var groups = (int)U32(_cmap + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var g = _cmap + 16 + mid * 12;
            var start = U32(g);
            var end = U32(g + 4);
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return (int)(U32(g + 8) + (uint)cp - start);
        }
        return 0;
    }

    /// <summary>
    /// A read past the end yields 0, so a cut-off count means no entries and a cut-off glyph means
    /// missing.
    /// </summary>
    private int U16(int at) => at + 2 <= _data.Length ? BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at)) : 0;
    private uint U32(int at) => at + 4 <= _data.Length ? BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at)) : 0;
}
