/*
 * Holds one save text per account and product, which Put overwrites whole and Get returns with its
 * time, or null when there is none.
 */
using static Tumbleforth.Service.Storage.Sqlite.SqliteDatabase;

namespace Tumbleforth.Service.Storage.Sqlite;

/// <summary>Cloud saves in the service's SQLite file; one row per account and product, the newest wins.</summary>
public sealed class SqliteSaveStore(SqliteDatabase db) : ISaveStore
{
    public bool Put(string accountId, long productId, string saveText, DateTimeOffset at)
    {
        using var c = db.Open();
        try
        {
            // The last call to run wins: saved_at is not compared, so a Put with an earlier time
            // still replaces the row.
            Execute(c, """
                INSERT INTO cloud_saves (account_id, product_id, save_text, saved_at) VALUES ($id, $p, $t, $at)
                ON CONFLICT (account_id, product_id) DO UPDATE SET save_text = excluded.save_text, saved_at = excluded.saved_at
                """, ("$id", accountId), ("$p", productId), ("$t", saveText), ("$at", at.ToUnixTimeMilliseconds()));
            return true;
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (IsForeignKeyViolation(e))
        {
            // No account has this id, so nothing was stored; other database errors reach the
            // caller.
            return false;
        }
    }

    public StoredSave? Get(string accountId, long productId)
    {
        using var c = db.Open();
        using var cmd = Command(c, "SELECT save_text, saved_at FROM cloud_saves WHERE account_id = $id AND product_id = $p", ("$id", accountId), ("$p", productId));
        using var r = cmd.ExecuteReader();
        // The time comes back in UTC, cut to whole milliseconds.
        return r.Read() ? new StoredSave(r.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1))) : null;
    }
}
