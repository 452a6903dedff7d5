/*
 * Opens the SQLite file that holds accounts, game data, recovery codes, tokens and settings, and
 * creates its tables on construction. The constructor builds the connection string first, because
 * Open depends on it, then runs the schema through Execute. Callers take a connection from Open
 * and pass it to the static Execute or Command helpers.
 */
using Microsoft.Data.Sqlite;

namespace Tumbleforth.Service.Storage;

/// <summary>The service's SQLite file. Every statement is parameterised; a connection per operation.</summary>
public sealed class ServiceDatabase
{
    public const string FileName = "service.db";

    private readonly string _connectionString;

    public ServiceDatabase(string dataDirectory)
    {
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        // SQLite enforces foreign keys per connection, so ForeignKeys must stay on here for the ON
        // DELETE CASCADE clauses to work. A command meeting a locked database retries for up to 10
        // seconds.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            ForeignKeys = true,
            DefaultTimeout = 10,
            Pooling = true,
        }.ToString();
        using var c = Open();
        Execute(c, Schema);
    }

    public string Path { get; }

    /// <summary>
    /// The caller owns the connection and must dispose it, which returns it to the pool.
    /// </summary>
    public SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    public static int Execute(SqliteConnection c, string sql, params (string Name, object? Value)[] args) =>
        Command(c, sql, args).ExecuteNonQuery();

    public static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // A null argument has to become DBNull, as the provider rejects a parameter with a null
        // value.
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// Runs at each construction, so each CREATE needs IF NOT EXISTS. Editing a column here does
    /// not alter a table that already exists.
    /// </summary>
    private const string Schema = """
        PRAGMA journal_mode = WAL;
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
        """;
}
