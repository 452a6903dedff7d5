using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Backend.Net;

/// <summary>
/// The service's clock as its answers tell it: the offset between an answer's time stamp and the
/// device clock when the answer arrived. The service refuses signed posts whose time stamp is far
/// from its own clock, so they are stamped with the device time corrected by this offset: a
/// device clock set wrong (by hand, or by a dead battery) does not lock the player out of the
/// gem store. The game's own clock (offline earnings, the day boundary) is not touched.
/// </summary>
public sealed class ServiceClock
{
    /// <summary>Time stamps before this (2019-04-12, in milliseconds) are no clock reading: a service that leaves the member at 0 or 1.</summary>
    public const long EarliestMillis = 1_555_100_000_000;

    private long _offsetMillis;

    /// <summary>Whether an answer has given the service's time yet.</summary>
    public bool IsKnown { get; private set; }

    /// <summary>Service time minus device time, in milliseconds; 0 until known.</summary>
    public long OffsetMillis => _offsetMillis;

    /// <summary>The clock of the running world.</summary>
    public static ServiceClock Current
    {
        get
        {
            var w = World.Current;
            var c = w.Find<ServiceClock>();
            if (c != null) return c;
            c = new ServiceClock();
            w.Register(c);
            return c;
        }
    }

    /// <summary>Takes the time stamp of an answer that has just arrived (milliseconds since 1970 UTC).</summary>
    public void Observe(long serviceMillis)
    {
        if (serviceMillis < EarliestMillis) return;
        _offsetMillis = serviceMillis - NetClient.LocalTimeSpan();
        IsKnown = true;
    }

    /// <summary>The current time in milliseconds since 1970 UTC on the service's clock as far as it is known, else the device's.</summary>
    public long NowMillis() => NetClient.LocalTimeSpan() + _offsetMillis;
}
