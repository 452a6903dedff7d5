using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Framework.Util;

public static partial class Util
{
    private const long TicksPerSecond = 10_000_000;
    private const long TicksPerMillisecond = 10_000;
    private static readonly long EpochTicks = DateTime.UnixEpoch.Ticks;
    private static int _zoneCacheCleared;

    private static IClock Clock => World.Current.Services.Clock;

    /// <summary>The device clock as Unix seconds.</summary>
    public static long localTimeStamp => (Clock.UtcNow.Ticks - EpochTicks) / TicksPerSecond;

    /// <summary>The device clock as Unix milliseconds.</summary>
    public static long localTimeStampMill => (Clock.UtcNow.Ticks - EpochTicks) / TicksPerMillisecond;

    /// <summary>Unix seconds of a date; a local or unspecified date is read in the device's zone.</summary>
    public static long DateToTimeStamp(DateTime date) => (ToUtc(date).Ticks - EpochTicks) / TicksPerSecond;

    public static long DateToTimeStampMill(DateTime date) => (ToUtc(date).Ticks - EpochTicks) / TicksPerMillisecond;

    /// <summary>The device's local date and time of a Unix time in seconds.</summary>
    public static DateTime TimeStampToDate(long secondTick)
    {
        // The zone may have changed since the process started: read it afresh once.
        if (Interlocked.Exchange(ref _zoneCacheCleared, 1) == 0) TimeZoneInfo.ClearCachedData();
        var utc = DateTime.UnixEpoch.AddSeconds(secondTick);
        var zone = Clock.LocalZone;
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        return zone == TimeZoneInfo.Local ? DateTime.SpecifyKind(local, DateTimeKind.Local) : local;
    }

    private static DateTime ToUtc(DateTime date)
    {
        if (date.Kind == DateTimeKind.Utc) return date;
        var zone = Clock.LocalZone;
        if (date.Kind == DateTimeKind.Local && zone == TimeZoneInfo.Local) return date.ToUniversalTime();
        var plain = DateTime.SpecifyKind(date, DateTimeKind.Unspecified);
        try
        {
            return TimeZoneInfo.ConvertTimeToUtc(plain, zone);
        }
        catch (ArgumentException)
        {
            // A local time skipped by a clock change: read it with the zone's standard offset.
            return DateTime.SpecifyKind(plain - zone.BaseUtcOffset, DateTimeKind.Utc);
        }
    }
}
