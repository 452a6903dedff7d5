using Npgsql;
using static Tumbleforth.Service.Storage.Postgres.PostgresDatabase;

namespace Tumbleforth.Service.Storage.Postgres;

/// <summary>
/// The PostgreSQL schema as numbered steps, the same steps as the SQLite file's. Instances that
/// start together take one advisory lock, so exactly one applies a step; the table
/// schema_migrations records each applied step.
/// </summary>
public static class PostgresSchema
{
    /// <summary>Any number, the same in every instance: the lock that orders schema changes.</summary>
    private const long MigrationLock = 0x54464d4947; // "TFMIG"

    // Config keys and values are bytes (UTF-8): the settings take any text, and PostgreSQL text
    // cannot hold U+0000.
    public static readonly string[] Steps =
    [
        // 1: accounts, game data, recovery codes, tokens and the key-value settings.
        """
        CREATE TABLE accounts (
            id TEXT PRIMARY KEY,
            live_user_id TEXT NOT NULL,
            email TEXT UNIQUE,
            phone TEXT UNIQUE,
            password_hash TEXT,
            is_visitor BOOLEAN NOT NULL,
            gold_coin BIGINT NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE game_data (
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            product_id BIGINT NOT NULL,
            data TEXT NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, product_id)
        );
        CREATE TABLE secure_codes (
            account_id TEXT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            code_hash BYTEA NOT NULL,
            expires_at BIGINT NOT NULL,
            failed_tries INTEGER NOT NULL
        );
        CREATE TABLE tokens (
            token_hash BYTEA PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX tokens_account ON tokens (account_id);
        CREATE INDEX tokens_expiry ON tokens (expires_at);
        CREATE TABLE app_config (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            product_id BIGINT NOT NULL,
            config_key BYTEA NOT NULL,
            config_version INTEGER NOT NULL,
            config_val BYTEA NOT NULL,
            UNIQUE (product_id, config_key, config_version)
        );
        """,
        // 2: request limit counters and the signatures of recent signed posts.
        """
        CREATE TABLE limits (
            key TEXT PRIMARY KEY,
            count BIGINT NOT NULL,
            since BIGINT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX limits_expiry ON limits (expires_at);
        CREATE TABLE seen_signatures (
            signature TEXT PRIMARY KEY,
            forget_at BIGINT NOT NULL
        );
        CREATE INDEX seen_signatures_expiry ON seen_signatures (forget_at);
        """,
        // 3: the whole save of each account, per product.
        """
        CREATE TABLE cloud_saves (
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            product_id BIGINT NOT NULL,
            save_text TEXT NOT NULL,
            saved_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, product_id)
        );
        """,
        // 4: only each account's newest 10 tokens kept (refreshes had no cap).
        """
        DELETE FROM tokens WHERE token_hash IN (
            SELECT token_hash FROM (SELECT token_hash, ROW_NUMBER() OVER (PARTITION BY account_id ORDER BY expires_at DESC, token_hash) AS n FROM tokens) AS ranked
            WHERE n > 10);
        """,
        // 5: addresses with the Greek final sigma stored as compared now, with the other small sigma.
        // One that would meet another account's address is left as it was.
        """
        UPDATE accounts SET email = replace(email, 'ς', 'σ')
        WHERE email LIKE '%ς%' AND NOT EXISTS (
            SELECT 1 FROM accounts AS other
            WHERE other.id <> accounts.id AND replace(other.email, 'ς', 'σ') = replace(accounts.email, 'ς', 'σ'));
        """,
    ];

    public static int Latest => Steps.Length;

    /// <summary>Applies the missing steps up to <paramref name="upTo"/> in one transaction.</summary>
    /// <exception cref="Hosting.StartupFault">The database's schema is newer than this service's.</exception>
    public static void Migrate(NpgsqlConnection c, string name, int? upTo = null)
    {
        using var tx = c.BeginTransaction();
        Execute(c, "SELECT pg_advisory_xact_lock(@lock)", ("lock", MigrationLock));
        Execute(c, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)");
        using var cmd = Command(c, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations");
        var have = Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        if (have > Latest) throw SchemaVersion.Newer(name, have, Latest);
        var target = upTo ?? Latest;
        for (var step = (int)have; step < target; step++)
        {
            Execute(c, Steps[step]);
            Execute(c, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @at)",
                ("v", step + 1), ("at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }
        tx.Commit();
    }
}
