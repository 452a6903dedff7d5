using System.Security.Cryptography;

namespace Tumbleforth.Service.Storage;

public sealed record Account(string Id, string LiveUserId, string? Email, string? Phone, string? PasswordHash, bool IsVisitor, long GoldCoin);

/// <summary>Accounts, their game data (gems included), coins and tokens.</summary>
public interface IAccountStore
{
    /// <summary>Creates an account; false when the e-mail or phone is already taken.</summary>
    bool TryCreate(string? email, string? phone, string? passwordHash, bool visitor, out Account account);

    Account? FindById(string? id);
    Account? FindByEmail(string email);
    Account? FindByPhone(string phone);

    /// <summary>Sets the password and drops the account's recovery code in one step.</summary>
    void SetPasswordHash(string accountId, string hash);

    /// <summary>Deletes the account and everything stored for it.</summary>
    bool Delete(string accountId);

    /// <summary>
    /// Stores the account's game data for the product; a product the account holds no data for
    /// is taken only while it holds data for fewer than <paramref name="maxProducts"/>.
    /// </summary>
    PutResult SaveData(string accountId, long productId, string json, int maxProducts);
    string? LoadData(string accountId, long productId);

    /// <summary>Adds to the account's coins; null when the account is gone or the sum would overflow.</summary>
    long? AddCoins(string accountId, long amount);

    /// <summary>
    /// Keeps a new token and only the account's <paramref name="keep"/> newest: each refresh adds
    /// one, so without the cap a stranger repeating refreshes would fill the disk. False when the
    /// account was deleted meanwhile.
    /// </summary>
    bool StoreToken(string accountId, byte[] tokenHash, DateTimeOffset expires, int keep);
    int CountTokens(string accountId);
}

public static class AccountIds
{
    /// <summary>
    /// Account ids are 128 random bits: after a login the game names the account by its id
    /// alone, so an id must not be guessable.
    /// </summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
