using System.Text;
using static Tumbleforth.Service.Storage.Postgres.PostgresDatabase;

namespace Tumbleforth.Service.Storage.Postgres;

/// <summary>The key-value settings in the shared PostgreSQL database; keys and values kept as UTF-8 bytes.</summary>
public sealed class PostgresConfigStore(PostgresDatabase db) : IConfigStore
{
    public ConfigEntry? Get(long productId, string key, int version)
    {
        using var c = db.Open();
        var sql = version < 0
            ? "SELECT id, config_version, config_val FROM app_config WHERE product_id = @p AND config_key = @k ORDER BY config_version DESC LIMIT 1"
            : "SELECT id, config_version, config_val FROM app_config WHERE product_id = @p AND config_key = @k AND config_version = @v";
        using var cmd = Command(c, sql, ("p", productId), ("k", Bytes(key)), ("v", version));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new ConfigEntry(r.GetInt64(0), productId, key, r.GetInt32(1), Encoding.UTF8.GetString((byte[])r[2]));
    }

    public void Set(long productId, string key, int version, string value)
    {
        using var c = db.Open();
        Execute(c, """
            INSERT INTO app_config (product_id, config_key, config_version, config_val) VALUES (@p, @k, @v, @val)
            ON CONFLICT (product_id, config_key, config_version) DO UPDATE SET config_val = excluded.config_val
            """, ("p", productId), ("k", Bytes(key)), ("v", version), ("val", Bytes(value)));
    }

    // The text was read from JSON and holds no lone surrogate, so its UTF-8 form gives it back exactly.
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);
}
