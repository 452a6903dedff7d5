namespace Tumbleforth.Game;

/// <summary>
/// The "QuitTime" code: a moment as a signed 64-bit date code, 100-nanosecond ticks since
/// 0001-01-01 with the date kind in the two top bits, as .NET's <see cref="DateTime.ToBinary"/>
/// writes them. The game writes a local date, whose ticks are the moment's UTC ticks: the time away
/// then counts the same across a change to or from summer time and after a move to another zone,
/// and <see cref="DateTime.FromBinary"/> still reads it as the local date and time. Codes written
/// before with no kind hold the local wall-clock time; they are read in the zone of the reader.
/// </summary>
public static class QuitCode
{
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    private const ulong LocalKind = 0x8000_0000_0000_0000;

    /// <summary>The code of a moment.</summary>
    public static long Of(DateTime utc) => unchecked((long)((ulong)utc.Ticks | LocalKind));

    /// <summary>
    /// The moment a code names, in UTC, or null for a code that names none. A code without a kind
    /// is the local wall-clock time in <paramref name="zone"/>.
    /// </summary>
    public static DateTime? ToUtc(long code, TimeZoneInfo zone)
    {
        var ticks = code & TicksMask;
        switch ((ulong)code >> 62)
        {
            case 0:
                if (ticks > DateTime.MaxValue.Ticks) return null;
                var local = new DateTime(ticks, DateTimeKind.Unspecified);
                // A time in the hour skipped in spring has no offset of its own: the zone's standard one serves.
                var utcTicks = ticks - zone.GetUtcOffset(local).Ticks;
                return new DateTime(Math.Clamp(utcTicks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
            default:
                // A UTC date, or a local one, which holds its UTC ticks.
                return ticks > DateTime.MaxValue.Ticks ? null : new DateTime(ticks, DateTimeKind.Utc);
        }
    }

    /// <summary>The moment a stored code names, in UTC, or null when the text is no code or names no moment.</summary>
    public static DateTime? ToUtc(string? text, TimeZoneInfo zone) =>
        long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var code) ? ToUtc(code, zone) : null;
}
