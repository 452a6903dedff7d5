using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tumbleforth.Service.Hosting;

namespace Tumbleforth.Service.Tests;

/// <summary>
/// The service's own executable started on a data folder with one fault: it says in one sentence
/// which file or port is at fault, exits non-zero without a stack trace, and leaves a damaged
/// database as it was.
/// </summary>
public sealed class StartupFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tf-svc-fault-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Db => Path.Combine(_dir, "service.db");

    private static Task<ServiceProcess.Run> RunService(params string[] args) => ServiceProcess.RunToExitAsync(null, args);

    /// <summary>A data folder the service made and used, its database holding some 300 KB of settings, so a cut takes rows away.</summary>
    private async Task MakeDataFolder()
    {
        await using (var s = await ServiceHost.StartAsync(new ServiceOptions { DataDirectory = _dir, Urls = [new Uri("https://127.0.0.1:0")] }))
        {
            var http = Tumbleforth.Backend.Net.TrustedHttpClientFactory.GetClient(s.Address, s.CertificatePath);
            for (var i = 0; i < 10; i++)
            {
                var record = new System.Text.Json.Nodes.JsonObject { ["configKey"] = "Key" + i, ["configVersion"] = 1, ["configVal"] = new string((char)('a' + i), 30_000) };
                using var r = await http.PostAsync(new Uri(s.Address, "/hpay/app/config/set"), new StringContent(ServiceClient.Envelope(record), System.Text.Encoding.UTF8, "application/json"));
                Assert.Contains("\"code\":200", await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            }
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Assert.True(new FileInfo(Db).Length > 300_000, "the settings reached the database file");
    }

    public static TheoryData<string> Faults => new()
    {
        "database of random bytes", "database cut in half", "database cut to its first page", "database is a folder",
        "framing values not JSON", "framing values too short", "certificate key not a key", "framing RSA key not a key",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_damaged_file_stops_the_start_with_one_sentence_naming_it(string fault)
    {
        await MakeDataFolder();
        string named;
        switch (fault)
        {
            case "database of random bytes": await File.WriteAllBytesAsync(Db, System.Security.Cryptography.RandomNumberGenerator.GetBytes(40_000)); named = Db; break;
            case "database cut in half": Cut(Db, new FileInfo(Db).Length / 2); named = Db; break;
            case "database cut to its first page": Cut(Db, 4096); named = Db; break;
            case "database is a folder": File.Delete(Db); Directory.CreateDirectory(Db); named = Db; break;
            case "framing values not JSON": await File.WriteAllTextAsync(Path.Combine(_dir, ServiceMaterial.FramingFile), "{\"AesKey\": \"abc"); named = ServiceMaterial.FramingFile; break;
            case "framing values too short": await File.WriteAllTextAsync(Path.Combine(_dir, ServiceMaterial.FramingFile), """{"AesKey":"short","AnswerIv":"short","SignSalt":"short"}"""); named = ServiceMaterial.FramingFile; break;
            case "certificate key not a key": await File.WriteAllTextAsync(Path.Combine(_dir, ServiceMaterial.CertificateKeyFile), "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n"); named = ServiceMaterial.CertificateKeyFile; break;
            case "framing RSA key not a key": await File.WriteAllBytesAsync(Path.Combine(_dir, ServiceMaterial.RsaKeyFile), System.Security.Cryptography.RandomNumberGenerator.GetBytes(900)); named = ServiceMaterial.RsaKeyFile; break;
            default: throw new ArgumentException(fault);
        }
        var dbBefore = File.Exists(Db) ? await File.ReadAllBytesAsync(Db) : null;

        var run = await RunService("--data-dir", _dir, "--port", "0");

        AssertOneSentence(run, named, fault);
        if (dbBefore != null) Assert.Equal(dbBefore, await File.ReadAllBytesAsync(Db));
        if (fault == "database is a folder") Assert.True(Directory.Exists(Db));
    }

    private static void Cut(string path, long length)
    {
        using var f = new FileStream(path, FileMode.Open);
        f.SetLength(length);
    }

    [Fact]
    public async Task A_port_in_use_stops_the_start_with_one_sentence_naming_it()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var run = await RunService("--data-dir", _dir, "--port", port);
        AssertOneSentence(run, port, "port in use");
        Assert.Contains("in use", run.Err, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://example.com:8443", "example.com")]
    [InlineData("https://my-host:8443", "my-host")]
    public async Task A_host_name_to_listen_on_is_refused_with_a_sentence_naming_it(string url, string named)
    {
        var run = await RunService("--data-dir", _dir, "--urls", url);
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(named, run.Err.Split('\n')[0], StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Err + run.Out, StringComparison.Ordinal);
    }

    private static void AssertOneSentence(ServiceProcess.Run run, string named, string what)
    {
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(run.ExitCode != 0, $"{what}: exit code 0");
        Assert.True(lines.Length == 1, $"{what}: expected one line, got: {run.Err}{run.Out}");
        Assert.Contains(named, lines[0], StringComparison.Ordinal);
        Assert.EndsWith(".", lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Err + run.Out, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", run.Err + run.Out, StringComparison.Ordinal);
    }
}
