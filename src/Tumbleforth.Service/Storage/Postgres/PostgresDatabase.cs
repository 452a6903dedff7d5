using Npgsql;

namespace Tumbleforth.Service.Storage.Postgres;

/// <summary>
/// The shared PostgreSQL database of one or more service instances. Every statement is
/// parameterised; a pooled connection per operation.
/// </summary>
public sealed class PostgresDatabase : IDisposable
{
    private readonly NpgsqlDataSource _source;

    /// <summary>Connects and brings the schema up to date.</summary>
    /// <exception cref="Hosting.StartupFault">The database cannot be reached or has a newer schema.</exception>
    public PostgresDatabase(string connectionString, int? schemaUpTo = null)
    {
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            // The message of a bad connection string could quote its password: only say that it is bad.
            throw new Hosting.StartupFault("The PostgreSQL connection string could not be read; check its spelling (Host=...;Port=...;Database=...;Username=...).", e);
        }
        Name = $"PostgreSQL database {settings.Database ?? settings.Username ?? "(default)"} on {settings.Host ?? "localhost"}:{settings.Port}";
        _source = NpgsqlDataSource.Create(settings);
        try
        {
            using var c = Open();
            PostgresSchema.Migrate(c, Name, schemaUpTo);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or System.Net.Sockets.SocketException)
        {
            _source.Dispose();
            throw new Hosting.StartupFault($"The {Name} could not be used ({Reason(e)}).", e);
        }
        catch
        {
            _source.Dispose();
            throw;
        }
    }

    /// <summary>Where the data lives, for messages; never holds the password.</summary>
    public string Name { get; }

    private static string Reason(Exception e) => (e is PostgresException p ? p.MessageText : (e.InnerException ?? e).Message).TrimEnd('.');

    public NpgsqlConnection Open() => _source.OpenConnection();

    public static int Execute(NpgsqlConnection c, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, sql, args);
        return cmd.ExecuteNonQuery();
    }

    public static NpgsqlCommand Command(NpgsqlConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>The error of a unique key that another row holds already.</summary>
    public static bool IsUniqueViolation(PostgresException e) => e.SqlState == PostgresErrorCodes.UniqueViolation;

    /// <summary>A write that names an account deleted meanwhile (a request racing the account's deletion).</summary>
    public static bool IsForeignKeyViolation(PostgresException e) => e.SqlState == PostgresErrorCodes.ForeignKeyViolation;

    public void Dispose() => _source.Dispose();
}
