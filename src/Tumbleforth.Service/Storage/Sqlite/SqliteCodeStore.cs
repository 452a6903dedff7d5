/*
 * Keeps one recovery code hash per account, with its expiry and tries used. Put stores or replaces
 * it, TakeTry spends a try and hands back the hash to compare, and TryConsume deletes the row so
 * that a code works once.
 */
using static Tumbleforth.Service.Storage.Sqlite.SqliteDatabase;

namespace Tumbleforth.Service.Storage.Sqlite;

/// <summary>Recovery codes in the service's SQLite file; each try is one counting statement.</summary>
public sealed class SqliteCodeStore(SqliteDatabase db) : ICodeStore
{
    public bool Put(string accountId, byte[] codeHash, DateTimeOffset expires)
    {
        using var c = db.Open();
        try
        {
            Execute(c, """
                INSERT INTO secure_codes (account_id, code_hash, expires_at, failed_tries) VALUES ($id, $h, $e, 0)
                ON CONFLICT (account_id) DO UPDATE SET code_hash = excluded.code_hash, expires_at = excluded.expires_at, failed_tries = 0
                """, ("$id", accountId), ("$h", codeHash), ("$e", expires.ToUnixTimeMilliseconds()));
            return true;
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (IsForeignKeyViolation(e))
        {
            return false;
        }
    }

    public byte[]? TakeTry(string accountId, int maxTries, DateTimeOffset now)
    {
        using var c = db.Open();
        // The try is counted before the caller compares anything: with maxTries 3, calls that find
        // 0, 1 or 2 get the hash, the fourth gets null.
        var hash = Command(c, """
            UPDATE secure_codes SET failed_tries = failed_tries + 1
            WHERE account_id = $id AND expires_at > $now AND failed_tries < $max
            RETURNING code_hash
            """, ("$id", accountId), ("$now", now.ToUnixTimeMilliseconds()), ("$max", maxTries)).ExecuteScalar() as byte[];
        // The conditions are repeated so that a fresh code put in between survives.
        if (hash == null)
            Execute(c, "DELETE FROM secure_codes WHERE account_id = $id AND (expires_at <= $now OR failed_tries >= $max)",
                ("$id", accountId), ("$now", now.ToUnixTimeMilliseconds()), ("$max", maxTries));
        return hash;
    }

    public bool TryConsume(string accountId, byte[] codeHash)
    {
        using var c = db.Open();
        // Matching the hash spares a newer code, and of two parallel calls only one deletes the
        // row.
        return Execute(c, "DELETE FROM secure_codes WHERE account_id = $id AND code_hash = $h", ("$id", accountId), ("$h", codeHash)) == 1;
    }
}
