namespace Tumbleforth.Service.Storage;

/// <summary>
/// Password-recovery codes, kept as hashes, one live code per account. Tries are counted in the
/// store before a code is compared, so parallel tries cannot pass its try limit.
/// </summary>
public interface ICodeStore
{
    /// <summary>Stores the account's new code, replacing the previous one; false when the account was deleted meanwhile.</summary>
    bool Put(string accountId, byte[] codeHash, DateTimeOffset expires);

    /// <summary>
    /// Counts one try on the account's code and gives its hash, or null when there is no code,
    /// it has expired or its tries are used up (such a code is dropped).
    /// </summary>
    byte[]? TakeTry(string accountId, int maxTries, DateTimeOffset now);

    /// <summary>Uses the code up: true for exactly one caller holding the code's hash.</summary>
    bool TryConsume(string accountId, byte[] codeHash);
}
