/*
 * Runs the service as a separate process with connection strings that cannot work and checks how
 * it gives up. Each test builds one such string and passes it to RefusedSentence, which makes the
 * checks common to them and returns the single error line for the test to examine.
 */
using System.Net;
using System.Net.Sockets;

namespace Tumbleforth.Service.Tests;

/// <summary>
/// The service's executable told to use a PostgreSQL database it cannot use: one sentence that
/// names the database (never the password) and a non-zero exit.
/// </summary>
public sealed class PostgresStartupTests : IDisposable
{
    /// <summary>
    /// An unusual text, so finding it in the output can only mean that the connection string leaked
    /// there.
    /// </summary>
    private const string Password = "not-to-be-printed-7f3a";
    private readonly string _dir = Directory.CreateTempSubdirectory("tf-svc-pgfault-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port; disposing the listener on return leaves nobody
        // answering there.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private async Task<string> RefusedSentence(string connectionString)
    {
        var run = await ServiceProcess.RunToExitAsync(new Dictionary<string, string?> { [Storage.StorageSetup.PostgresVariable] = connectionString }, "--data-dir", _dir, "--port", "0");
        Assert.Equal(1, run.ExitCode);
        // Dropping empty entries ignores the final line break, so one printed sentence counts as
        // one line.
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "one line: " + run.Err);
        Assert.DoesNotContain(Password, run.Err + run.Out, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Err, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, Storage.Sqlite.SqliteDatabase.FileName)), "no SQLite file is made in its place");
        return lines[0];
    }

    [Fact]
    public async Task A_server_that_does_not_answer_is_named()
    {
        var port = ClosedPort();
        var line = await RefusedSentence($"Host=127.0.0.1;Port={port};Database=players;Username=svc;Password={Password};Timeout=5");
        Assert.StartsWith($"The PostgreSQL database players on 127.0.0.1:{port} could not be used (", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_connection_string_that_cannot_be_read_is_refused_without_quoting_it()
    {
        // The misspelt key and the word without a value make the string unreadable, while the
        // password in it gives the leak check something to find.
        var line = await RefusedSentence($"Host=127.0.0.1;Pasword={Password};Nonsense");
        Assert.StartsWith("The PostgreSQL connection string could not be read", line, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_wrong_password_is_named_without_the_password()
    {
        // Keeps the real server and user and replaces only the password, so the refusal comes from
        // the login. Require skips the test when no server is named outside CI.
        var admin = new Npgsql.NpgsqlConnectionStringBuilder(PostgresServer.Require()) { Password = Password };
        var line = await RefusedSentence(admin.ToString());
        Assert.Contains("could not be used (", line, StringComparison.Ordinal);
        Assert.Contains("password", line, StringComparison.Ordinal);
    }
}
