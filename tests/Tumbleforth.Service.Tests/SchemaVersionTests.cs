/*
 * Prepares databases at chosen schema versions, starts the real service on them and checks what
 * the upgrade did to the stored rows. Each test builds its starting state through MakeDatabaseAt,
 * adds rows or a version mark by direct SQL, runs the service, and reads the result back once it
 * has stopped. The helpers choose between SQLite and PostgreSQL by whether _pg is null, so the
 * same tests serve both stores. InitializeAsync must therefore have run before any helper is used.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tumbleforth.Service.Hosting;
using Tumbleforth.Service.Storage.Postgres;
using Tumbleforth.Service.Storage.Sqlite;

namespace Tumbleforth.Service.Tests;

/// <summary>
/// The schema is upgraded at start: a database an earlier version left (one step behind) keeps its
/// accounts and gains what the service now needs; a database a newer version upgraded is refused
/// with one sentence and a non-zero exit, and left as it is.
/// </summary>
public abstract class SchemaVersionTests(Store store) : IAsyncLifetime
{
    /// <summary>
    /// The starting version for the plain upgrade test; the tests of later upgrade steps pass their
    /// own number to MakeDatabaseAt.
    /// </summary>
    private const int Previous = 1;
    private readonly string _dir = Directory.CreateTempSubdirectory("tf-svc-schema-").FullName;
    /// <summary>
    /// Null on SQLite. Set in InitializeAsync for PostgreSQL, where each test gets a database of
    /// its own that DisposeAsync gives back.
    /// </summary>
    private PostgresServer.Database? _pg;

    public async Task InitializeAsync()
    {
        if (store == Store.Postgres) _pg = await PostgresServer.CreateDatabaseAsync();
    }

    public async Task DisposeAsync()
    {
        if (_pg != null) await _pg.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string DbFile => Path.Combine(_dir, SqliteDatabase.FileName);

    /// <summary>
    /// Builds new options at each use. Port 0 lets the system choose, so callers read the real
    /// address from the started service. With _pg null the connection string is null too, and the
    /// service works on the SQLite file in _dir.
    /// </summary>
    private ServiceOptions Options => new() { DataDirectory = _dir, Urls = [new Uri("https://127.0.0.1:0")], PostgresConnectionString = _pg?.ConnectionString };

    /// <summary>A database at schema version <paramref name="version"/> holding one account with a password.</summary>
    private void MakeDatabaseAt(int version)
    {
        // Hashed by the service's own hasher, so that a login with "old-secret" can succeed after
        // the upgrade.
        var hash = Security.PasswordHasher.Hash("old-secret");
        if (_pg == null)
        {
            using var c = new SqliteConnection($"Data Source={DbFile};Pooling=False");
            c.Open();
            // Stops the migration at the asked version, which leaves the file as a service of that
            // version would. Pooling is off so that closing the connection also releases the file
            // before the service opens it.
            SqliteSchema.Migrate(c, DbFile, upTo: version);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO accounts (id, live_user_id, email, password_hash, is_visitor, created_at) VALUES ('old', 'old-live', 'old@example.com', $h, 0, 0)";
            cmd.Parameters.AddWithValue("$h", hash);
            cmd.ExecuteNonQuery();
        }
        else
        {
            // Constructing the database object applies the schema up to the given version; nothing
            // else is needed from it, so it is disposed at once.
            using (new PostgresDatabase(_pg.ConnectionString, schemaUpTo: version)) { }
            using var c = new NpgsqlConnection(_pg.ConnectionString);
            c.Open();
            using var cmd = new NpgsqlCommand("INSERT INTO accounts (id, live_user_id, email, password_hash, is_visitor, created_at) VALUES ('old', 'old-live', 'old@example.com', @h, false, 0)", c);
            cmd.Parameters.AddWithValue("h", hash);
            cmd.ExecuteNonQuery();
            NpgsqlConnection.ClearAllPools();
        }
    }

    private long Version()
    {
        if (_pg == null)
        {
            using var c = new SqliteConnection($"Data Source={DbFile};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version";
            return (long)cmd.ExecuteScalar()!;
        }
        using var pg = new NpgsqlConnection(_pg.ConnectionString);
        pg.Open();
        // PostgreSQL keeps applied versions as rows, so the current one is the highest. Convert
        // accepts whichever integer type the column yields.
        using var q = new NpgsqlCommand("SELECT MAX(version) FROM schema_migrations", pg);
        return Convert.ToInt64(q.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Changes only the version mark, not the tables. SQLite overwrites a single number, while
    /// PostgreSQL gains a row, so there the reported version changes only if the new number is
    /// above those already stored.
    /// </summary>
    private void SetVersion(int version)
    {
        if (_pg == null)
        {
            using var c = new SqliteConnection($"Data Source={DbFile};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"PRAGMA user_version = {version}";
            cmd.ExecuteNonQuery();
            return;
        }
        using var pg = new NpgsqlConnection(_pg.ConnectionString);
        pg.Open();
        using var q = new NpgsqlCommand("INSERT INTO schema_migrations (version, applied_at) VALUES (@v, 0)", pg);
        q.Parameters.AddWithValue("v", version);
        q.ExecuteNonQuery();
    }

    private static int Latest(Store s) => s == Store.Sqlite ? SqliteSchema.Latest : PostgresSchema.Latest;

    [SkippableFact]
    public async Task A_database_one_version_behind_is_upgraded_and_keeps_its_accounts()
    {
        MakeDatabaseAt(Previous);
        Assert.Equal(Previous, Version());
        // The block ends before the version is read, so the service has stopped by then.
        await using (var s = await ServiceHost.StartAsync(Options))
        {
            var http = Tumbleforth.Backend.Net.TrustedHttpClientFactory.GetClient(s.Address, s.CertificatePath);
            async Task<string> Login(string password)
            {
                var body = ServiceClient.Envelope(new System.Text.Json.Nodes.JsonObject { ["email"] = "old@example.com", ["password"] = password, ["phone"] = "" });
                using var r = await http.PostAsync(new Uri(s.Address, "/hpay/sys/login"), new StringContent(body, Encoding.UTF8, "application/json"));
                return await r.Content.ReadAsStringAsync();
            }
            Assert.Contains("\"code\":200", await Login("old-secret"), StringComparison.Ordinal);
            // The limits live in what the upgrade added: the sixth wrong try in a row is held back.
            for (var i = 0; i < 5; i++) Assert.Contains("\"code\":1002202", await Login("wrong"), StringComparison.Ordinal);
            // After one good login, wrong tries one to five answer 1002202 and the sixth answers
            // 1002429.
            Assert.Contains("\"code\":1002429", await Login("wrong"), StringComparison.Ordinal);
        }
        Assert.Equal(Latest(store), Version());
    }

    [SkippableFact]
    public async Task An_account_that_piled_up_tokens_keeps_only_its_newest_ten_after_the_upgrade()
    {
        // The tokens go in at version 3, so the trimming under test has to come from a later
        // upgrade step.
        MakeDatabaseAt(3);
        // As repeated refreshes left them: 25 tokens of one account, expiring one after another.
        Run(string.Join(";", Enumerable.Range(0, 25).Select(i => $"INSERT INTO tokens (token_hash, account_id, expires_at) VALUES ({(_pg == null ? $"X'{i:X2}'" : $"'\\x{i:X2}'::bytea")}, 'old', {1000 + i})")));
        // Starting the service is what upgrades the database; no request is needed, so it is
        // stopped straight away.
        await using (await ServiceHost.StartAsync(Options)) { }
        SqliteConnection.ClearAllPools();
        Assert.Equal(Latest(store), Version());
        // The expiries run from 1000 to 1024. The ten latest are 1015 to 1024, and TokenExpiries
        // returns them in ascending order, so the comparison is exact.
        Assert.Equal([1015L, 1016, 1017, 1018, 1019, 1020, 1021, 1022, 1023, 1024], TokenExpiries());
    }

    [SkippableFact]
    public async Task An_address_stored_with_the_final_sigma_logs_in_by_every_spelling_after_the_upgrade()
    {
        MakeDatabaseAt(4);
        // As the earlier version stored them: lower-cased, the final sigma kept. The second pair
        // would meet after the upgrade, so both stay as they were and the service still starts.
        var hash = Security.PasswordHasher.Hash("old-secret");
        // The pair differs only in its last sigma, ς against σ, so folding both would give two
        // accounts one address. The is_visitor literal varies because SQLite stores it as a number
        // and PostgreSQL as a boolean.
        Run($"""
            INSERT INTO accounts (id, live_user_id, email, password_hash, is_visitor, created_at) VALUES
              ('greek', 'greek-live', 'οδος@example.com', '{hash}', {(_pg == null ? "0" : "false")}, 0),
              ('pair-1', 'pair-1-live', 'λογος@example.com', '{hash}', {(_pg == null ? "0" : "false")}, 0),
              ('pair-2', 'pair-2-live', 'λογοσ@example.com', '{hash}', {(_pg == null ? "0" : "false")}, 0)
            """);
        await using (var s = await ServiceHost.StartAsync(Options))
        {
            var http = Tumbleforth.Backend.Net.TrustedHttpClientFactory.GetClient(s.Address, s.CertificatePath);
            // The stored spelling with ς, the capital Σ and the plain σ must all reach the one
            // account. The check is on its id, so a login that found another account would fail.
            foreach (var spelling in new[] { "οδος@example.com", "ΟΔΟΣ@example.com", "οδοσ@example.com" })
            {
                var body = ServiceClient.Envelope(new System.Text.Json.Nodes.JsonObject { ["email"] = spelling, ["password"] = "old-secret", ["phone"] = "" });
                using var r = await http.PostAsync(new Uri(s.Address, "/hpay/sys/login"), new StringContent(body, Encoding.UTF8, "application/json"));
                var text = await r.Content.ReadAsStringAsync();
                Assert.True(text.Contains("\"id\":\"greek\"", StringComparison.Ordinal), $"{spelling}: {text}");
            }
        }
        SqliteConnection.ClearAllPools();
        Assert.Equal(Latest(store), Version());
    }

    /// <summary>
    /// Takes literal SQL without parameters and may hold several statements separated by
    /// semicolons. Callers must write literals that suit the store in use.
    /// </summary>
    private void Run(string sql)
    {
        if (_pg == null)
        {
            using var c = new SqliteConnection($"Data Source={DbFile};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
            return;
        }
        using var pg = new NpgsqlConnection(_pg.ConnectionString);
        pg.Open();
        using var q = new NpgsqlCommand(sql, pg);
        q.ExecuteNonQuery();
        NpgsqlConnection.ClearAllPools();
    }

    /// <summary>
    /// Sorted by the query, so callers can compare the whole array without regard to insertion
    /// order.
    /// </summary>
    private long[] TokenExpiries()
    {
        var found = new List<long>();
        if (_pg == null)
        {
            using var c = new SqliteConnection($"Data Source={DbFile};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT expires_at FROM tokens ORDER BY expires_at";
            using var r = cmd.ExecuteReader();
            while (r.Read()) found.Add(r.GetInt64(0));
        }
        else
        {
            using var c = new NpgsqlConnection(_pg.ConnectionString);
            c.Open();
            using var cmd = new NpgsqlCommand("SELECT expires_at FROM tokens ORDER BY expires_at", c);
            using var r = cmd.ExecuteReader();
            while (r.Read()) found.Add(r.GetInt64(0));
        }
        return [.. found];
    }

    [SkippableFact]
    public async Task A_database_a_newer_version_upgraded_is_refused_in_one_sentence_and_left_as_it_is()
    {
        // The tables are at the latest real version and only the mark is raised by one, so the
        // refusal can come from nothing but the version number.
        MakeDatabaseAt(Latest(store));
        var newer = Latest(store) + 1;
        SetVersion(newer);
        // On SQLite the value is null, and the process finds its database through --data-dir
        // instead.
        var env = new Dictionary<string, string?> { [Storage.StorageSetup.PostgresVariable] = _pg?.ConnectionString };
        var run = await ServiceProcess.RunToExitAsync(env, "--data-dir", _dir, "--port", "0");
        Assert.Equal(1, run.ExitCode);
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Empty entries are dropped before counting, so the newline that ends the sentence does
        // not count as a second line.
        Assert.True(lines.Length == 1, "one line: " + run.Err);
        Assert.Contains($"schema version {newer}, newer than version {Latest(store)} that this service knows", lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Err, StringComparison.Ordinal);
        // The mark must still be the newer number, which shows that the refused start did not set
        // it back.
        Assert.Equal(newer, Version());
    }
}

/// <summary>
/// The base class is abstract, so its tests run only through these two classes, once for each
/// store.
/// </summary>
public sealed class SchemaVersionTestsOnSqlite() : SchemaVersionTests(Store.Sqlite);

public sealed class SchemaVersionTestsOnPostgres() : SchemaVersionTests(Store.Postgres);
