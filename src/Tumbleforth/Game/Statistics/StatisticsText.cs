using System.Globalization;

namespace Tumbleforth.Game;

/// <summary>How the statistics page writes times, counts and the founding date.</summary>
public static class StatisticsText
{
    /// <summary>A span of seconds in its two largest units: "45s", "12m 05s", "3h 04m", "2d 05h".</summary>
    public static string Duration(double seconds)
    {
        if (!(seconds > 0)) return "0s";
        var whole = seconds >= long.MaxValue ? long.MaxValue : (long)seconds;
        long days = whole / 86400, hours = whole / 3600 % 24, minutes = whole / 60 % 60, secs = whole % 60;
        var inv = CultureInfo.InvariantCulture;
        if (days > 0) return days.ToString(inv) + "d " + hours.ToString("00", inv) + "h";
        if (hours > 0) return hours.ToString(inv) + "h " + minutes.ToString("00", inv) + "m";
        if (minutes > 0) return minutes.ToString(inv) + "m " + secs.ToString("00", inv) + "s";
        return secs.ToString(inv) + "s";
    }

    /// <summary>A whole count in plain digits.</summary>
    public static string Count(double count) =>
        count >= 1e15 ? NumberSystem.Output(count) : Math.Floor(Math.Max(0, count)).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>The founding moment in the player's local time, "2026-12-25 06:40"; a dash before the first save.</summary>
    public static string Date(DateTime? utc, TimeZoneInfo zone) =>
        utc is { } at ? TimeZoneInfo.ConvertTimeFromUtc(at, zone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : "-";
}
