/*
 * Loads the whole library into memory and walks its section headers to each full symbol table,
 * pairing that table with the string table holding its names. Defined functions whose names were
 * asked for go into the result with their symbol values. Ranges taken from the file pass through
 * one bounds-checked slicer, which yields an empty span when they don't fit.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Reads function addresses from the full symbol table of a 64-bit little-endian ELF shared
/// library, including the library's own (not exported) functions. Offsets are relative to
/// the library's load address.
/// </summary>
public static class ElfSymbols
{
    /// <summary>
    /// SHT_SYMTAB, the full table; the dynamic one (type 11) lacks a library's local functions.
    /// </summary>
    private const int SymbolTable = 2;
    private const int FunctionType = 2;

    /// <summary>The offsets of those of the given functions the file defines; empty when it is no such ELF file or has no symbol table.</summary>
    public static Dictionary<string, ulong> Functions(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var elf = File.ReadAllBytes(path);
        var span = elf.AsSpan();
        // Needs a full 64-byte header, the magic, class 2 (64-bit) and data encoding 1
        // (little-endian), since the offsets below hold only for that layout.
        if (elf.Length < 64 || !span[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1) return found;
        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (sectionSize < 64 || sectionsAt + (ulong)sectionSize * sectionCount > (ulong)elf.Length) return found;

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = Slice(span, sectionsAt + (ulong)(i * sectionSize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            var symbols = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            var link = BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var entrySize = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            // The link names the string table's section. An entry size under 24, zero included, is
            // refused, so the loop below moves forward by at least one whole symbol.
            if (link >= sectionCount || entrySize < 24) continue;
            var strings = Section(span, sectionsAt + (ulong)(link * sectionSize));
            for (var at = 0; at + 24 <= symbols.Length; at += entrySize)
            {
                var symbol = symbols.Slice(at, 24);
                // The low four bits of the info byte are the type: 0x12 gives 2, a global
                // function. Section index 0 marks a symbol imported from elsewhere, which has no
                // address here.
                if ((symbol[4] & 0xF) != FunctionType || BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) == 0) continue;
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length) continue;
                var name = strings[(int)nameAt..];
                var end = name.IndexOf((byte)0);
                if (end < 0) continue;
                var text = Encoding.ASCII.GetString(name[..end]);
                // The first definition of a name wins; a later duplicate, such as a local function
                // of the same name, is ignored.
                if (wanted.Contains(text)) found.TryAdd(text, BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]));
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, ulong headerAt)
    {
        var header = Slice(elf, headerAt, 64);
        return Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
    }

    /// <summary>
    /// Compares by subtraction so that a huge length cannot wrap around: with 100 bytes, at 90 and
    /// length 20, 20 exceeds the 10 left and the result is empty.
    /// </summary>
    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> elf, ulong at, ulong length) =>
        at <= (ulong)elf.Length && length <= (ulong)elf.Length - at ? elf.Slice((int)at, (int)length) : ReadOnlySpan<byte>.Empty;
}
