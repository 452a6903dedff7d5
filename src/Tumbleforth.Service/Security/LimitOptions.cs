namespace Tumbleforth.Service.Security;

/// <summary>How many tries each kind of request gets, per what and for how long.</summary>
public sealed class LimitOptions
{
    /// <summary>Logins of one account from one address: free tries, then a wait that doubles from the first delay up to the last.</summary>
    public int LoginFreeTries { get; init; } = 5;
    public TimeSpan LoginFirstDelay { get; init; } = TimeSpan.FromMinutes(1);
    public TimeSpan LoginMaxDelay { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Quiet time after which an account and address pair starts again with free tries.</summary>
    public TimeSpan LoginForget { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Failed logins from one address across all accounts.</summary>
    public int LoginFailuresPerAddress { get; init; } = 30;
    public TimeSpan LoginAddressWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Secure-code requests per e-mail and client address pair, and per client address.</summary>
    public int CodeRequestsPerAccount { get; init; } = 3;
    public int CodeRequestsPerAddress { get; init; } = 10;
    public TimeSpan CodeRequestWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Secure-code tries per account and client address pair across all the account's codes, and per client address.</summary>
    public int CodeTriesPerAccount { get; init; } = 10;
    public TimeSpan CodeTryAccountWindow { get; init; } = TimeSpan.FromHours(24);
    public int CodeTriesPerAddress { get; init; } = 30;
    public TimeSpan CodeTryAddressWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>New accounts (visitor or registered) per client address.</summary>
    public int SignUpsPerAddress { get; init; } = 20;
    public TimeSpan SignUpWindow { get; init; } = TimeSpan.FromHours(1);
}
