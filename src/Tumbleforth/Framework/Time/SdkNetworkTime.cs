using Tumbleforth.Sdk.Ab;

namespace Tumbleforth.Framework.Time;

/// <summary>Network time as the SDK's A/B client reports it.</summary>
public sealed class SdkNetworkTime : INetworkTime
{
    public static readonly SdkNetworkTime Instance = new();

    public bool HadInitNtpTime() => SdkAb.HadInitNtpTime();

    public long GetCurrentNtpTime() => SdkAb.GetCurrentNtpTime();
}
