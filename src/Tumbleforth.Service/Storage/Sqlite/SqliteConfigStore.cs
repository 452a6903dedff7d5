/*
 * Reads and writes settings in app_config, where product, key and version together name one row.
 */
using static Tumbleforth.Service.Storage.Sqlite.SqliteDatabase;

namespace Tumbleforth.Service.Storage.Sqlite;

/// <summary>The key-value settings in the service's SQLite file.</summary>
public sealed class SqliteConfigStore(SqliteDatabase db) : IConfigStore
{
    public ConfigEntry? Get(long productId, string key, int version)
    {
        using var c = db.Open();
        // A negative version asks for the highest stored one: with versions 1 and 3 stored, -1
        // finds 3, while 2 finds nothing.
        var sql = version < 0
            ? "SELECT id, config_version, config_val FROM app_config WHERE product_id = $p AND config_key = $k ORDER BY config_version DESC LIMIT 1"
            : "SELECT id, config_version, config_val FROM app_config WHERE product_id = $p AND config_key = $k AND config_version = $v";
        using var r = Command(c, sql, ("$p", productId), ("$k", key), ("$v", version)).ExecuteReader();
        if (!r.Read()) return null;
        // The version comes from the row because the argument may be negative.
        return new ConfigEntry(r.GetInt64(0), productId, key, r.GetInt32(1), r.GetString(2));
    }

    public void Set(long productId, string key, int version, string value)
    {
        using var c = db.Open();
        // Setting an existing version changes its value and keeps its id; a new version adds a row
        // beside the older ones.
        Execute(c, """
            INSERT INTO app_config (product_id, config_key, config_version, config_val) VALUES ($p, $k, $v, $val)
            ON CONFLICT (product_id, config_key, config_version) DO UPDATE SET config_val = excluded.config_val
            """, ("$p", productId), ("$k", key), ("$v", version), ("$val", value));
    }
}
