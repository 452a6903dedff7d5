using Microsoft.Data.Sqlite;
using static Tumbleforth.Service.Storage.Sqlite.SqliteDatabase;

namespace Tumbleforth.Service.Storage.Sqlite;

/// <summary>
/// The SQLite file's schema as numbered steps; the file's user_version holds the last step applied.
/// Files made before the steps were numbered have version 0 and every table of step 1 (some of
/// step 2): the steps only add what is missing, so such a file is brought up to date too.
/// </summary>
public static class SqliteSchema
{
    public static readonly string[] Steps =
    [
        // 1: accounts, game data, recovery codes, tokens and the key-value settings.
        """
        CREATE TABLE IF NOT EXISTS accounts (
            id TEXT PRIMARY KEY,
            live_user_id TEXT NOT NULL,
            email TEXT UNIQUE,
            phone TEXT UNIQUE,
            password_hash TEXT,
            is_visitor INTEGER NOT NULL,
            gold_coin INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS game_data (
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            product_id INTEGER NOT NULL,
            data TEXT NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (account_id, product_id)
        );
        CREATE TABLE IF NOT EXISTS secure_codes (
            account_id TEXT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            code_hash BLOB NOT NULL,
            expires_at INTEGER NOT NULL,
            failed_tries INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS tokens (
            token_hash BLOB PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            expires_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS app_config (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            product_id INTEGER NOT NULL,
            config_key TEXT NOT NULL,
            config_version INTEGER NOT NULL,
            config_val TEXT NOT NULL,
            UNIQUE (product_id, config_key, config_version)
        );
        """,
        // 2: request limit counters and the signatures of recent signed posts.
        """
        CREATE TABLE IF NOT EXISTS limits (
            key TEXT PRIMARY KEY,
            count INTEGER NOT NULL,
            since INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS limits_expiry ON limits (expires_at);
        CREATE TABLE IF NOT EXISTS seen_signatures (
            signature TEXT PRIMARY KEY,
            forget_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS seen_signatures_expiry ON seen_signatures (forget_at);
        """,
        // 3: the whole save of each account, per product.
        """
        CREATE TABLE IF NOT EXISTS cloud_saves (
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            product_id INTEGER NOT NULL,
            save_text TEXT NOT NULL,
            saved_at INTEGER NOT NULL,
            PRIMARY KEY (account_id, product_id)
        );
        """,
        // 4: tokens found by account, and only each account's newest 10 kept (refreshes had no cap).
        """
        CREATE INDEX IF NOT EXISTS tokens_account ON tokens (account_id);
        DELETE FROM tokens WHERE rowid IN (
            SELECT rowid FROM (SELECT rowid, ROW_NUMBER() OVER (PARTITION BY account_id ORDER BY expires_at DESC, rowid DESC) AS n FROM tokens)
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

    /// <summary>Applies the missing steps up to <paramref name="upTo"/> in one write transaction.</summary>
    /// <exception cref="Hosting.StartupFault">The file's schema is newer than this service's.</exception>
    public static void Migrate(SqliteConnection c, string path, int? upTo = null)
    {
        Execute(c, "PRAGMA journal_mode = WAL");
        using var tx = c.BeginTransaction(deferred: false);
        var have = Convert.ToInt64(Command(c, "PRAGMA user_version").ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        if (have > Latest) throw SchemaVersion.Newer(path, have, Latest);
        var target = upTo ?? Latest;
        if (have >= target) return;
        for (var step = (int)have; step < target; step++) Execute(c, Steps[step]);
        Execute(c, $"PRAGMA user_version = {target}");
        tx.Commit();
    }
}
