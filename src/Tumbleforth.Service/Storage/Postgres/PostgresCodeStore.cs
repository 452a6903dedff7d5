/*
 * Keeps at most one recovery code per account as a hash in secure_codes, with its expiry and a
 * count of tries. Put writes the row, TakeTry spends a try and returns the hash to compare, and
 * TryConsume removes the row. No state is held in memory, so instances sharing the database share
 * the counts.
 */
using static Tumbleforth.Service.Storage.Postgres.PostgresDatabase;

namespace Tumbleforth.Service.Storage.Postgres;

/// <summary>Recovery codes in the shared PostgreSQL database; each try is one counting statement.</summary>
public sealed class PostgresCodeStore(PostgresDatabase db) : ICodeStore
{
    public bool Put(string accountId, byte[] codeHash, DateTimeOffset expires)
    {
        using var c = db.Open();
        try
        {
            // A second code overwrites the first and starts again at zero tries, so the old hash
            // stops matching.
            Execute(c, """
                INSERT INTO secure_codes (account_id, code_hash, expires_at, failed_tries) VALUES (@id, @h, @e, 0)
                ON CONFLICT (account_id) DO UPDATE SET code_hash = excluded.code_hash, expires_at = excluded.expires_at, failed_tries = 0
                """, ("id", accountId), ("h", codeHash), ("e", expires.ToUnixTimeMilliseconds()));
            return true;
        }
        catch (Npgsql.PostgresException e) when (IsForeignKeyViolation(e))
        {
            // No accounts row has this id, so nothing was stored.
            return false;
        }
    }

    public byte[]? TakeTry(string accountId, int maxTries, DateTimeOffset now)
    {
        using var c = db.Open();
        // The row lock of the update orders parallel tries from every instance: each sees the count before it.
        using var take = Command(c, """
            UPDATE secure_codes SET failed_tries = failed_tries + 1
            WHERE account_id = @id AND expires_at > @now AND failed_tries < @max
            RETURNING code_hash
            """, ("id", accountId), ("now", now.ToUnixTimeMilliseconds()), ("max", maxTries));
        // With maxTries 3, counts 0, 1 and 2 each yield the hash; the fourth call matches no row
        // and gets null.
        var hash = take.ExecuteScalar() as byte[];
        if (hash == null)
            Execute(c, "DELETE FROM secure_codes WHERE account_id = @id AND (expires_at <= @now OR failed_tries >= @max)",
                ("id", accountId), ("now", now.ToUnixTimeMilliseconds()), ("max", maxTries));
        return hash;
    }

    public bool TryConsume(string accountId, byte[] codeHash)
    {
        using var c = db.Open();
        // Matching the hash spares a newer code stored meanwhile, and of two parallel calls only
        // one deletes the row.
        return Execute(c, "DELETE FROM secure_codes WHERE account_id = @id AND code_hash = @h", ("id", accountId), ("h", codeHash)) == 1;
    }
}
