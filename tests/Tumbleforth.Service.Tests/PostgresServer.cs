using Npgsql;

namespace Tumbleforth.Service.Tests;

/// <summary>
/// The PostgreSQL server the tests use, named by TUMBLEFORTH_TEST_POSTGRES (a connection string
/// of a user that may create databases; `.ci/with-postgres` starts a throwaway cluster and sets it).
/// Each service gets a database of its own, dropped with it.
/// </summary>
public static class PostgresServer
{
    public const string Variable = "TUMBLEFORTH_TEST_POSTGRES";

    public static string? Admin => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    private static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public const string Missing = Variable + " is not set, so the PostgreSQL half of the service tests cannot run: run them through .ci/with-postgres (it starts a throwaway cluster), or point the variable at a server.";

    /// <summary>
    /// Skips the test when no server is named on a developer's machine; in CI a missing server
    /// fails the test, since a skipped half would pass unseen.
    /// </summary>
    public static string Require()
    {
        if (Admin is { } admin) return admin;
        if (InCi) throw new InvalidOperationException("CI=true: " + Missing);
        throw new SkipException(Missing);
    }

    /// <summary>A new empty database and its connection string; dispose drops it.</summary>
    public static async Task<Database> CreateDatabaseAsync()
    {
        var admin = Require();
        var name = "tf_test_" + Guid.NewGuid().ToString("N")[..16];
        try
        {
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
        {
            throw new InvalidOperationException($"The PostgreSQL server named by {Variable} could not make a test database: {e.Message}", e);
        }
        return new Database(admin, name, new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString());
    }

    public sealed class Database(string admin, string name, string connectionString) : IAsyncDisposable
    {
        public string Name => name;
        public string ConnectionString => connectionString;

        public async ValueTask DisposeAsync()
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
