using Microsoft.Data.Sqlite;

namespace Tumbleforth.Service.Storage.Sqlite;

/// <summary>The service's SQLite file. Every statement is parameterised; a connection per operation.</summary>
public sealed class SqliteDatabase
{
    public const string FileName = "service.db";

    private readonly string _connectionString;

    /// <summary>Opens the file, checks it and brings its schema up to date; a file that fails is left as it is.</summary>
    /// <exception cref="Hosting.StartupFault">The file is a folder, cannot be opened, is damaged or has a newer schema.</exception>
    public SqliteDatabase(string dataDirectory)
    {
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            ForeignKeys = true,
            DefaultTimeout = 10,
            Pooling = true,
        }.ToString();
        if (Directory.Exists(Path))
            throw new Hosting.StartupFault($"{Path} is a folder, not the service's database; move it aside and start again.");
        CreateOwnerOnly(Path);
        try
        {
            using var c = Open();
            var check = Command(c, "PRAGMA quick_check").ExecuteScalar() as string;
            if (check != "ok") throw new Hosting.StartupFault(Damaged(Path, check ?? "no check result"));
            SqliteSchema.Migrate(c, Path);
        }
        catch (SqliteException e)
        {
            SqliteConnection.ClearAllPools();
            throw new Hosting.StartupFault(e.SqliteErrorCode is 11 or 26 ? Damaged(Path, e.Message) : $"{Path} could not be opened ({Reason(e)}); it was left as it is.", e);
        }
    }

    private static string Damaged(string path, string detail) =>
        $"{path} is damaged or not a database ({Reason(detail)}); it was left as it is: restore it from a backup or move it aside to start with an empty one.";

    private static string Reason(SqliteException e) => Reason(e.Message);

    private static string Reason(string message) => message.Replace("SQLite Error ", "SQLite error ", StringComparison.Ordinal).TrimEnd('.');

    /// <summary>
    /// The database holds every account's password hash: it is made readable by the owner alone
    /// before SQLite first opens it (its journal files take the same mode), and an older file is
    /// narrowed to that too.
    /// </summary>
    private static void CreateOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            if (!File.Exists(path))
            {
                using var f = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly });
            }
            else if (File.GetUnixFileMode(path) != ownerOnly) File.SetUnixFileMode(path, ownerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new Hosting.StartupFault($"{path} could not be made or opened ({e.Message.TrimEnd('.')}).", e);
        }
    }

    public string Path { get; }

    /// <summary>Closes this file's pooled connections (the last one to close folds the journal back into the file).</summary>
    public void ClearPool()
    {
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }

    /// <summary>A write that names an account deleted meanwhile (a request racing the account's deletion).</summary>
    public static bool IsForeignKeyViolation(SqliteException e) => e.SqliteErrorCode == 19 && e.SqliteExtendedErrorCode == 787;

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
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }
}
