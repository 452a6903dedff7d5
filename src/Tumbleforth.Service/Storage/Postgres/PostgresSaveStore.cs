/*
 * Stores one save text per account and product in cloud_saves, with its time as Unix milliseconds.
 * Put hands its SQL to the capped insert shared with the account store, and Get reads the row
 * back.
 */
using static Tumbleforth.Service.Storage.Postgres.PostgresDatabase;

namespace Tumbleforth.Service.Storage.Postgres;

/// <summary>Cloud saves in the shared PostgreSQL database; one row per account and product, the newest wins.</summary>
public sealed class PostgresSaveStore(PostgresDatabase db) : ISaveStore
{
    /// <summary>
    /// With maxProducts 3, an account holding three products can still overwrite any of them, but a
    /// fourth product selects no row and so inserts nothing.
    /// </summary>
    public PutResult Put(string accountId, long productId, string saveText, DateTimeOffset at, int maxProducts) => PostgresAccountStore.PutCapped(db, """
        INSERT INTO cloud_saves (account_id, product_id, save_text, saved_at) SELECT @id, @p, @v, @at
        WHERE EXISTS (SELECT 1 FROM cloud_saves WHERE account_id = @id AND product_id = @p)
           OR (SELECT COUNT(*) FROM cloud_saves WHERE account_id = @id) < @max
        ON CONFLICT (account_id, product_id) DO UPDATE SET save_text = excluded.save_text, saved_at = excluded.saved_at
        """, accountId, productId, saveText, at.ToUnixTimeMilliseconds(), maxProducts);

    public StoredSave? Get(string accountId, long productId)
    {
        using var c = db.Open();
        using var cmd = Command(c, "SELECT save_text, saved_at FROM cloud_saves WHERE account_id = @id AND product_id = @p", ("id", accountId), ("p", productId));
        using var r = cmd.ExecuteReader();
        // Null means no save exists for this pair.
        return r.Read() ? new StoredSave(r.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1))) : null;
    }
}
