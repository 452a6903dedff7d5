using System.Globalization;
using System.Text;

namespace Tumbleforth.Game;

/// <summary>
/// The factory record kept under "Save": balance=boxes=box total=open floors, then one
/// "KEY=level," entry per upgrade track. Numbers are written in their shortest round-trip form
/// with the invariant culture, so they read back exactly and never hold "=" or ",".
/// </summary>
public static class SaveRecord
{
    /// <summary>A double as text that parses back to the same value on any machine.</summary>
    public static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A stored double; unreadable or non-finite text reads as 0.</summary>
    public static double ReadNumber(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : 0;

    /// <summary>A stored whole number; unreadable text reads as 0.</summary>
    public static int ReadInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <param name="kept">Entries read from the record that this factory has no track for, written after its own as they were read.</param>
    public static string Build(double balance, double boxes, double boxTotal, int openFloors, IEnumerable<(string Key, int Level)> tracks, IReadOnlyList<(string Key, string Level)>? kept = null)
    {
        var sb = new StringBuilder(512);
        sb.Append(Number(balance)).Append('=').Append(Number(boxes)).Append('=').Append(Number(boxTotal)).Append('=')
            .Append(openFloors.ToString(CultureInfo.InvariantCulture)).Append(',');
        foreach (var (key, level) in tracks)
            sb.Append(key).Append('=').Append(level.ToString(CultureInfo.InvariantCulture)).Append(',');
        if (kept != null)
            foreach (var (key, level) in kept) sb.Append(key).Append('=').Append(level).Append(',');
        return sb.ToString();
    }

    /// <summary>The record read back; a record cut short gives what it holds and zeros for the rest.</summary>
    public readonly record struct Parsed(double Balance, double Boxes, double BoxTotal, int OpenFloors, IReadOnlyList<(string Key, string Level)> Tracks);

    public static Parsed Parse(string record)
    {
        var pieces = record.Split(',', '=');
        string? At(int i) => i < pieces.Length ? pieces[i] : null;
        var tracks = new List<(string, string)>();
        for (var i = 4; i + 1 < pieces.Length; i += 2) tracks.Add((pieces[i], pieces[i + 1]));
        return new Parsed(ReadNumber(At(0)), ReadNumber(At(1)), ReadNumber(At(2)), ReadInt(At(3)), tracks);
    }

    /// <summary>Indexes of a stored "i,j,k," list; unreadable entries read as 0.</summary>
    public static int[] Indexes(string text)
    {
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var result = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++) result[i] = ReadInt(parts[i]);
        return result;
    }
}
