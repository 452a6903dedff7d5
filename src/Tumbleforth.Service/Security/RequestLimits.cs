using System.Net;
using System.Net.Sockets;
using Tumbleforth.Service.Storage;

namespace Tumbleforth.Service.Security;

/// <summary>
/// The limits of the account requests, taken inside each endpoint before its costly or secret
/// step (a password hash, a code comparison, a new account), so every spelling of a path that
/// reaches the endpoint is counted alike. Accounts are named as typed (normalised), so an
/// unknown account is limited like a known one.
/// </summary>
public sealed class RequestLimits(ILimitStore store, LimitOptions o, TimeProvider time)
{
    /// <summary>
    /// Counts a login try before its password is checked: per account and address pair (free
    /// tries, then a growing wait), and per address across accounts. A stranger's tries fill only
    /// the stranger's own pair, so the owner from another address keeps every try. A try that
    /// names an e-mail and a phone may be checked against either account, so it counts for both:
    /// a fresh e-mail beside a known phone gets no fresh tries at the phone's account.
    /// </summary>
    public LimitDecision TakeLogin(string address, IReadOnlyList<string> accounts)
    {
        var rules = new LimitRule[accounts.Count + 1];
        for (var i = 0; i < accounts.Count; i++)
            rules[i] = new BackoffRule(LoginPair(address, accounts[i]), o.LoginFreeTries, o.LoginFirstDelay, o.LoginMaxDelay, o.LoginForget);
        rules[^1] = new WindowRule("login:addr:" + address, o.LoginFailuresPerAddress, o.LoginAddressWindow);
        return store.TryTake(time.GetUtcNow(), rules);
    }

    /// <summary>A login that passed was no failure: its pairs start again and the address gets its count back.</summary>
    public void LoginSucceeded(string address, IReadOnlyList<string> accounts)
    {
        foreach (var account in accounts) store.Clear(LoginPair(address, account));
        store.Release("login:addr:" + address);
    }

    /// <summary>
    /// Counts a code request per e-mail and address pair and per address. The codes go to the
    /// owner's mailbox, so a stranger's requests cost the owner nothing but may not use up the
    /// owner's own: the owner on another address can always ask for a code.
    /// </summary>
    public LimitDecision TakeCodeRequest(string address, string email) => store.TryTake(time.GetUtcNow(),
        new WindowRule(Pair("code-request", address, email), o.CodeRequestsPerAccount, o.CodeRequestWindow),
        new WindowRule("code-request:addr:" + address, o.CodeRequestsPerAddress, o.CodeRequestWindow));

    /// <summary>
    /// Counts a code try per account and address pair across all the account's codes (a new code
    /// does not give new tries) and per address: a stranger's wrong codes use up the stranger's
    /// own tries, never the owner's.
    /// </summary>
    public LimitDecision TakeCodeTry(string address, string email) => store.TryTake(time.GetUtcNow(),
        new WindowRule(Pair("code-try", address, email), o.CodeTriesPerAccount, o.CodeTryAccountWindow),
        new WindowRule("code-try:addr:" + address, o.CodeTriesPerAddress, o.CodeTryAddressWindow));

    /// <summary>
    /// A password set with a secure code proves the mailbox: the address's code tries and its
    /// login waits for the account start again, so the login that follows the reset is let in.
    /// </summary>
    public void PasswordReset(string address, IReadOnlyList<string> accounts, string email)
    {
        store.Clear(Pair("code-try", address, email));
        foreach (var account in accounts) store.Clear(LoginPair(address, account));
    }

    private static string Pair(string kind, string address, string account) => kind + ":pair:" + address + "\n" + account;

    public LimitDecision TakeSignUp(string address) => store.TryTake(time.GetUtcNow(),
        new WindowRule("sign-up:addr:" + address, o.SignUpsPerAddress, o.SignUpWindow));

    private static string LoginPair(string address, string account) => Pair("login", address, account);

    /// <summary>
    /// The client address as limits count it: IPv4 as is (also when mapped into IPv6), IPv6 by
    /// its /64 prefix, since one subscriber usually holds a whole /64.
    /// </summary>
    public static string AddressKey(IPAddress? ip)
    {
        if (ip == null) return "unknown";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6) return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
