using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tumbleforth.Engine.Storage;

/// <summary>What reading a save text gave: the values, or why it was refused.</summary>
public sealed record SaveTextResult(bool Ok, string Reason, IReadOnlyDictionary<string, SettingValue> Values)
{
    public static SaveTextResult Refused(string reason) => new(false, reason, new Dictionary<string, SettingValue>());
}

/// <summary>
/// Every stored value as one plain text, for a file, the clipboard or an upload: a header line, the
/// values as Base64 of UTF-8 JSON, and a SHA-256 line over that Base64. Reading checks all three
/// and refuses anything else with a reason; it never changes a store.
/// </summary>
public static class SaveText
{
    public const string Header = "TUMBLEFORTH SAVE 1";
    private const string ChecksumPrefix = "SHA256 ";

    /// <summary>The largest text read back: far beyond any real save, small enough to refuse a flood.</summary>
    public const int MaxLength = 16 * 1024 * 1024;

    public static string Write(IReadOnlyDictionary<string, SettingValue> values)
    {
        using var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartArray();
            foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartArray();
                w.WriteStringValue(key);
                switch (v.Kind)
                {
                    case SettingKind.Int:
                        w.WriteStringValue("int");
                        w.WriteNumberValue(v.Int);
                        break;
                    case SettingKind.Float:
                        // As text: NaN and the infinities have no JSON number.
                        w.WriteStringValue("float");
                        w.WriteStringValue(v.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteStringValue("string");
                        w.WriteStringValue(v.Text ?? "");
                        break;
                }
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        var payload = Convert.ToBase64String(json.ToArray());
        return Header + "\n" + payload + "\n" + ChecksumPrefix + Checksum(payload) + "\n";
    }

    public static SaveTextResult Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return SaveTextResult.Refused("the text is empty");
        if (text.Length > MaxLength) return SaveTextResult.Refused("the text is far too long to be a save");
        // A byte-order mark (an editor's, or one a paste carried along) and blank lines are no part
        // of the text; a mail program may wrap the long Base64 line, which is read whole again. The
        // text is ASCII, so a file an editor kept as UTF-16 without a mark reads as it with zero
        // bytes between its letters, which are dropped.
        var lines = text.Replace("\uFEFF", "", StringComparison.Ordinal).Replace("\0", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal)
            .Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0) return SaveTextResult.Refused("the text is empty");
        if (lines[0] != Header)
            return SaveTextResult.Refused(IsLaterHeader(lines[0])
                ? "it is not a Tumbleforth save text this version can read (" + lines[0] + " was written by a newer version); update the game to load it"
                : "it is not a Tumbleforth save text");
        var last = lines[^1];
        if (lines.Length < 3 || !last.StartsWith(ChecksumPrefix, StringComparison.Ordinal)) return SaveTextResult.Refused("the text is cut short or has extra lines");
        var payload = string.Concat(lines[1..^1]);
        if (!string.Equals(last[ChecksumPrefix.Length..].Trim(), Checksum(payload), StringComparison.OrdinalIgnoreCase))
            return SaveTextResult.Refused("the checksum does not match: the text was changed or damaged");
        try
        {
            var values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
            using var doc = JsonDocument.Parse(Convert.FromBase64String(payload));
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                if (entry.GetArrayLength() != 3) return SaveTextResult.Refused("an entry has the wrong shape");
                var key = entry[0].GetString();
                if (string.IsNullOrEmpty(key)) return SaveTextResult.Refused("an entry has no key");
                var value = entry[2];
                var kind = entry[1].GetString();
                if (kind is not ("int" or "float" or "string"))
                    return SaveTextResult.Refused("its contents cannot be read by this version (a value of the kind \"" + kind + "\", which a newer version of Tumbleforth may have written)");
                values[key] = kind switch
                {
                    "int" => SettingValue.Of(value.GetInt32()),
                    "float" => SettingValue.Of(float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)),
                    _ => SettingValue.Of(value.GetString()!),
                };
            }
            return new SaveTextResult(true, "", values);
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or ArgumentNullException or OverflowException or IndexOutOfRangeException)
        {
            return SaveTextResult.Refused("its contents cannot be read (" + e.Message + ")");
        }
    }

    /// <summary>
    /// Whether a save text may be written at the path: nothing is there yet, or an earlier save
    /// text is. Any other file (the store itself, a backup, a document of the player's) is never
    /// written over by mistake.
    /// </summary>
    public static bool MayWriteOver(string path)
    {
        if (Directory.Exists(path)) return false;
        // Reading a pipe's first line waits for a writer; a device takes no file.
        if (SpecialFile.Is(path)) return false;
        if (!File.Exists(path)) return true;
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // An earlier save text opened and kept by an editor may have gained a byte-order mark.
        var start = new byte[3 + Header.Length];
        var n = f.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
        var at = n >= 3 && start[0] == 0xEF && start[1] == 0xBB && start[2] == 0xBF ? 3 : 0;
        return n - at >= Header.Length && Encoding.ASCII.GetString(start, at, Header.Length) == Header;
    }

    /// <summary>
    /// Reads a save text to its end, or null as soon as it is longer than <see cref="MaxLength"/>:
    /// a device or a pipe that never ends (/dev/zero) is refused instead of filling the memory.
    /// </summary>
    public static string? ReadBounded(TextReader reader)
    {
        var buffer = new char[64 * 1024];
        var text = new StringBuilder();
        int n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            text.Append(buffer, 0, n);
            if (text.Length > MaxLength) return null;
        }
        return text.ToString();
    }

    /// <summary>"TUMBLEFORTH SAVE N" with N above this version's format.</summary>
    private static bool IsLaterHeader(string line) =>
        line.StartsWith("TUMBLEFORTH SAVE ", StringComparison.Ordinal)
        && int.TryParse(line.AsSpan("TUMBLEFORTH SAVE ".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var format) && format > 1;

    private static string Checksum(string payload) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(payload)));
}
