namespace Tumbleforth.Framework.Time;

/// <summary>Trusted network time, as the native layer knows it.</summary>
public interface INetworkTime
{
    /// <summary>Whether the native layer has reported the current server time.</summary>
    bool HadInitNtpTime();

    /// <summary>Network time in milliseconds since 1970-01-01 00:00 UTC.</summary>
    long GetCurrentNtpTime();
}
