using Microsoft.Data.Sqlite;
using static Tumbleforth.Service.Storage.Sqlite.SqliteDatabase;

namespace Tumbleforth.Service.Storage.Sqlite;

/// <summary>Accounts, their game data, coins and tokens in the service's SQLite file.</summary>
public sealed class SqliteAccountStore(SqliteDatabase db, TimeProvider time) : IAccountStore
{
    private const string Columns = "id, live_user_id, email, phone, password_hash, is_visitor, gold_coin";

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public bool TryCreate(string? email, string? phone, string? passwordHash, bool visitor, out Account account)
    {
        account = new Account(AccountIds.NewId(), AccountIds.NewId(), email, phone, passwordHash, visitor, 0);
        using var c = db.Open();
        try
        {
            Execute(c, "INSERT INTO accounts (id, live_user_id, email, phone, password_hash, is_visitor, created_at) VALUES ($id, $live, $email, $phone, $hash, $visitor, $now)",
                ("$id", account.Id), ("$live", account.LiveUserId), ("$email", email), ("$phone", phone), ("$hash", passwordHash), ("$visitor", visitor ? 1 : 0), ("$now", Now));
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19) // constraint: the e-mail or phone exists
        {
            return false;
        }
    }

    /// <summary>
    /// Stores every address in the composed, lower-case spelling that lookups now use. Earlier
    /// versions stored addresses only lower-cased, so a decomposed one could not be found by its
    /// composed spelling. An address whose composed spelling another account already holds is
    /// left as it was (both accounts keep working by their own spellings' bytes); the count of
    /// changed rows is returned.
    /// </summary>
    public static int ComposeStoredAddresses(SqliteDatabase db)
    {
        using var c = db.Open();
        var rows = new List<(string Id, string Email)>();
        using (var r = Command(c, "SELECT id, email FROM accounts WHERE email IS NOT NULL").ExecuteReader())
        {
            while (r.Read()) rows.Add((r.GetString(0), r.GetString(1)));
        }
        var changed = 0;
        foreach (var (id, email) in rows)
        {
            var composed = Protocol.AccountNames.Email(email);
            if (composed == null || composed == email) continue;
            try
            {
                changed += Execute(c, "UPDATE accounts SET email = $e WHERE id = $id", ("$e", composed), ("$id", id));
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19)
            {
            }
        }
        return changed;
    }

    public Account? FindById(string? id) => string.IsNullOrEmpty(id) ? null : FindOne("id = $v", id);
    public Account? FindByEmail(string email) => FindOne("email = $v", email);
    public Account? FindByPhone(string phone) => FindOne("phone = $v", phone);

    private Account? FindOne(string where, string value)
    {
        using var c = db.Open();
        using var r = Command(c, $"SELECT {Columns} FROM accounts WHERE {where}", ("$v", value)).ExecuteReader();
        if (!r.Read()) return null;
        return new Account(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
            r.IsDBNull(4) ? null : r.GetString(4), r.GetInt64(5) != 0, r.GetInt64(6));
    }

    public void SetPasswordHash(string accountId, string hash)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        Execute(c, "UPDATE accounts SET password_hash = $h WHERE id = $id", ("$h", hash), ("$id", accountId));
        Execute(c, "DELETE FROM secure_codes WHERE account_id = $id", ("$id", accountId));
        tx.Commit();
    }

    /// <summary>Deletes the account and, through the foreign keys, everything stored for it.</summary>
    public bool Delete(string accountId)
    {
        using var c = db.Open();
        return Execute(c, "DELETE FROM accounts WHERE id = $id", ("$id", accountId)) == 1;
    }

    // ---- game data ----

    public PutResult SaveData(string accountId, long productId, string json, int maxProducts) => PutCapped(db, """
        INSERT INTO game_data (account_id, product_id, data, updated_at) SELECT $id, $p, $v, $at
        WHERE EXISTS (SELECT 1 FROM game_data WHERE account_id = $id AND product_id = $p)
           OR (SELECT COUNT(*) FROM game_data WHERE account_id = $id) < $max
        ON CONFLICT (account_id, product_id) DO UPDATE SET data = excluded.data, updated_at = excluded.updated_at
        """, accountId, productId, json, Now, maxProducts);

    /// <summary>
    /// Runs an insert that takes a row only for a product the account has, or while it has fewer
    /// than the cap: one statement in a write transaction, so parallel uploads cannot pass the cap.
    /// </summary>
    internal static PutResult PutCapped(SqliteDatabase db, string sql, string accountId, long productId, string value, long at, int maxProducts)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction(deferred: false);
        try
        {
            if (Execute(c, sql, ("$id", accountId), ("$p", productId), ("$v", value), ("$at", at), ("$max", maxProducts)) == 1)
            {
                tx.Commit();
                return PutResult.Stored;
            }
        }
        catch (SqliteException e) when (IsForeignKeyViolation(e))
        {
            return PutResult.AccountGone;
        }
        return Command(c, "SELECT 1 FROM accounts WHERE id = $id", ("$id", accountId)).ExecuteScalar() == null ? PutResult.AccountGone : PutResult.TooManyProducts;
    }

    public string? LoadData(string accountId, long productId)
    {
        using var c = db.Open();
        return Command(c, "SELECT data FROM game_data WHERE account_id = $id AND product_id = $p", ("$id", accountId), ("$p", productId)).ExecuteScalar() as string;
    }

    // ---- coins ----

    /// <summary>Adds to the account's coins; null when the account is gone or the sum would overflow.</summary>
    public long? AddCoins(string accountId, long amount)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        var current = Command(c, "SELECT gold_coin FROM accounts WHERE id = $id", ("$id", accountId)).ExecuteScalar();
        if (current is not long have) return null;
        long sum;
        try { sum = checked(have + amount); }
        catch (OverflowException) { return null; }
        Execute(c, "UPDATE accounts SET gold_coin = $s WHERE id = $id", ("$s", sum), ("$id", accountId));
        tx.Commit();
        return sum;
    }

    // ---- tokens (kept as hashes) ----

    public bool StoreToken(string accountId, byte[] tokenHash, DateTimeOffset expires, int keep)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction(deferred: false);
        Execute(c, "DELETE FROM tokens WHERE expires_at < $now", ("$now", Now));
        try
        {
            Execute(c, "INSERT INTO tokens (token_hash, account_id, expires_at) VALUES ($h, $id, $e)",
                ("$h", tokenHash), ("$id", accountId), ("$e", expires.ToUnixTimeMilliseconds()));
        }
        catch (SqliteException e) when (IsForeignKeyViolation(e))
        {
            return false;
        }
        Execute(c, """
            DELETE FROM tokens WHERE account_id = $id AND rowid NOT IN
              (SELECT rowid FROM tokens WHERE account_id = $id ORDER BY expires_at DESC, rowid DESC LIMIT $keep)
            """, ("$id", accountId), ("$keep", keep));
        tx.Commit();
        return true;
    }

    public int CountTokens(string accountId)
    {
        using var c = db.Open();
        return Convert.ToInt32(Command(c, "SELECT COUNT(*) FROM tokens WHERE account_id = $id", ("$id", accountId)).ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
