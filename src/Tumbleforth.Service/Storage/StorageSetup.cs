using Tumbleforth.Service.Storage.Postgres;
using Tumbleforth.Service.Storage.Sqlite;

namespace Tumbleforth.Service.Storage;

/// <summary>
/// Chooses where the service keeps its state: the SQLite file in the data folder, or a PostgreSQL
/// database shared by several instances when a connection string is configured. Endpoints see only
/// the store interfaces.
/// </summary>
public static class StorageSetup
{
    /// <summary>The environment variable that holds the PostgreSQL connection string (kept out of the command line, where every user could read its password).</summary>
    public const string PostgresVariable = "TUMBLEFORTH_POSTGRES";

    /// <exception cref="Hosting.StartupFault">The database cannot be opened, is damaged or has a newer schema.</exception>
    public static void Add(IServiceCollection s, Hosting.ServiceOptions options)
    {
        if (options.PostgresConnectionString is { Length: > 0 } connection)
        {
            var db = new PostgresDatabase(connection);
            // RunningService closes its connection pool when the service stops.
            s.AddSingleton(db);
            s.AddSingleton<IAccountStore, PostgresAccountStore>();
            s.AddSingleton<IConfigStore, PostgresConfigStore>();
            s.AddSingleton<ILimitStore, PostgresLimitStore>();
            s.AddSingleton<ICodeStore, PostgresCodeStore>();
            s.AddSingleton<IReplayStore, PostgresReplayStore>();
            s.AddSingleton<ISaveStore, PostgresSaveStore>();
            return;
        }
        var file = new SqliteDatabase(options.DataDirectory);
        SqliteAccountStore.ComposeStoredAddresses(file);
        s.AddSingleton(file);
        s.AddSingleton<IAccountStore, SqliteAccountStore>();
        s.AddSingleton<IConfigStore, SqliteConfigStore>();
        s.AddSingleton<ILimitStore, SqliteLimitStore>();
        s.AddSingleton<ICodeStore, SqliteCodeStore>();
        s.AddSingleton<IReplayStore, SqliteReplayStore>();
        s.AddSingleton<ISaveStore, SqliteSaveStore>();
    }
}
