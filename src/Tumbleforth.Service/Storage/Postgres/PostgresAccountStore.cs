/*
 * Keeps accounts and what belongs to them in PostgreSQL. Nothing is cached between calls: a method
 * that needs the database opens its own connection and disposes it on return. Rules that must hold
 * between parallel callers are enforced by the database, through key constraints, a row lock or a
 * single conditional statement, and the methods turn the outcome into a bool, a null or a
 * PutResult. Lookups of an account meet in FindOne, and capped writes go through PutCapped.
 */
using Npgsql;
using static Tumbleforth.Service.Storage.Postgres.PostgresDatabase;

namespace Tumbleforth.Service.Storage.Postgres;

/// <summary>Accounts, their game data, coins and tokens in the shared PostgreSQL database.</summary>
public sealed class PostgresAccountStore(PostgresDatabase db, TimeProvider time) : IAccountStore
{
    /// <summary>
    /// FindOne reads these by position, 0 to 6, so a change of order or number here needs the same
    /// change there.
    /// </summary>
    private const string Columns = "id, live_user_id, email, phone, password_hash, is_visitor, gold_coin";

    /// <summary>
    /// Unix milliseconds, the unit StoreToken also writes to expires_at, so the two can be
    /// compared.
    /// </summary>
    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public bool TryCreate(string? email, string? phone, string? passwordHash, bool visitor, out Account account)
    {
        // Filled in before the insert, so after a false result it describes an account that was
        // never stored.
        account = new Account(AccountIds.NewId(), AccountIds.NewId(), email, phone, passwordHash, visitor, 0);
        using var c = db.Open();
        try
        {
            Execute(c, "INSERT INTO accounts (id, live_user_id, email, phone, password_hash, is_visitor, created_at) VALUES (@id, @live, @email, @phone, @hash, @visitor, @now)",
                ("id", account.Id), ("live", account.LiveUserId), ("email", email), ("phone", phone), ("hash", passwordHash), ("visitor", visitor), ("now", Now));
            return true;
        }
        catch (PostgresException e) when (IsUniqueViolation(e))
        {
            // The unique constraint decides instead of a lookup beforehand, so of two parallel
            // sign-ups with one e-mail only one succeeds.
            return false;
        }
    }

    public Account? FindById(string? id) => string.IsNullOrEmpty(id) ? null : FindOne("id = @v", id);
    public Account? FindByEmail(string email) => FindOne("email = @v", email);
    public Account? FindByPhone(string phone) => FindOne("phone = @v", phone);

    private Account? FindOne(string where, string value)
    {
        using var c = db.Open();
        using var cmd = Command(c, $"SELECT {Columns} FROM accounts WHERE {where}", ("v", value));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new Account(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
            r.IsDBNull(4) ? null : r.GetString(4), r.GetBoolean(5), r.GetInt64(6));
    }

    public void SetPasswordHash(string accountId, string hash)
    {
        using var c = db.Open();
        // Without the commit, disposal rolls both statements back, so a failure in between leaves
        // the old password and its code in place.
        using var tx = c.BeginTransaction();
        Execute(c, "UPDATE accounts SET password_hash = @h WHERE id = @id", ("h", hash), ("id", accountId));
        Execute(c, "DELETE FROM secure_codes WHERE account_id = @id", ("id", accountId));
        tx.Commit();
    }

    public bool Delete(string accountId)
    {
        using var c = db.Open();
        return Execute(c, "DELETE FROM accounts WHERE id = @id", ("id", accountId)) == 1;
    }

    /// <summary>
    /// With a cap of 3 and data for products 1, 2 and 3, a put for 2 passes EXISTS and becomes an
    /// update, while a put for 4 finds 3 &lt; 3 false and writes no row.
    /// </summary>
    public PutResult SaveData(string accountId, long productId, string json, int maxProducts) => PutCapped(db, """
        INSERT INTO game_data (account_id, product_id, data, updated_at) SELECT @id, @p, @v, @at
        WHERE EXISTS (SELECT 1 FROM game_data WHERE account_id = @id AND product_id = @p)
           OR (SELECT COUNT(*) FROM game_data WHERE account_id = @id) < @max
        ON CONFLICT (account_id, product_id) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at
        """, accountId, productId, json, Now, maxProducts);

    /// <summary>
    /// Runs an insert that takes a row only for a product the account has, or while it has fewer
    /// than the cap. The account's row is locked first, so uploads through other instances at the
    /// same moment count one after another and cannot pass the cap; a deleted account has no row.
    /// The lock is the weaker kind that leaves other tables' inserts naming the account (tokens) free.
    /// </summary>
    internal static PutResult PutCapped(PostgresDatabase db, string sql, string accountId, long productId, string value, long at, int maxProducts)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        using (var locked = Command(c, "SELECT 1 FROM accounts WHERE id = @id FOR NO KEY UPDATE", ("id", accountId)))
        {
            if (locked.ExecuteScalar() == null) return PutResult.AccountGone;
        }
        // Must stay a separate statement after the lock: at the default isolation level it then
        // counts rows committed by the previous lock holder. Insert and update both report 1 row;
        // 0 means the cap refused.
        if (Execute(c, sql, ("id", accountId), ("p", productId), ("v", value), ("at", at), ("max", maxProducts)) != 1) return PutResult.TooManyProducts;
        tx.Commit();
        return PutResult.Stored;
    }

    public string? LoadData(string accountId, long productId)
    {
        using var c = db.Open();
        using var cmd = Command(c, "SELECT data FROM game_data WHERE account_id = @id AND product_id = @p", ("id", accountId), ("p", productId));
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>One statement: instances adding to one account at once each add their amount.</summary>
    public long? AddCoins(string accountId, long amount)
    {
        using var c = db.Open();
        // The bound is shifted by the amount, so the check itself cannot overflow: adding 10
        // requires a balance of at most the maximum minus 10. A refused sum and a missing account
        // both return no row, hence null.
        using var cmd = Command(c, """
            UPDATE accounts SET gold_coin = gold_coin + @a
            WHERE id = @id AND (CASE WHEN @a >= 0 THEN gold_coin <= 9223372036854775807 - @a ELSE gold_coin >= -9223372036854775808 - @a END)
            RETURNING gold_coin
            """, ("a", amount), ("id", accountId));
        return cmd.ExecuteScalar() is long sum ? sum : null;
    }

    public bool StoreToken(string accountId, byte[] tokenHash, DateTimeOffset expires, int keep)
    {
        using var c = db.Open();
        // Sweeps expired tokens of all accounts, not just this one.
        Execute(c, "DELETE FROM tokens WHERE expires_at < @now", ("now", Now));
        try
        {
            Execute(c, "INSERT INTO tokens (token_hash, account_id, expires_at) VALUES (@h, @id, @e)",
                ("h", tokenHash), ("id", accountId), ("e", expires.ToUnixTimeMilliseconds()));
        }
        catch (PostgresException e) when (IsForeignKeyViolation(e))
        {
            return false;
        }
        // Newest means latest expiry: with keep 2 and expiries 10, 20 and 30, the token expiring
        // at 10 goes. The hash settles ties.
        Execute(c, """
            DELETE FROM tokens WHERE account_id = @id AND token_hash NOT IN
              (SELECT token_hash FROM tokens WHERE account_id = @id ORDER BY expires_at DESC, token_hash LIMIT @keep)
            """, ("id", accountId), ("keep", keep));
        return true;
    }

    public int CountTokens(string accountId)
    {
        using var c = db.Open();
        using var cmd = Command(c, "SELECT COUNT(*) FROM tokens WHERE account_id = @id", ("id", accountId));
        // COUNT arrives as a long; expired tokens not yet swept are included.
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
