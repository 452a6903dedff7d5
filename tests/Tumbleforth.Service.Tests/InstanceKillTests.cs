/*
 * Runs several service processes against one PostgreSQL database and checks that killing them
 * loses no acknowledged write. StartAll creates the database and starts instance 0, whose
 * generated key files are copied to the others before they start. The test then lets ten writers
 * add coins in turn through all instances while each instance is killed and restarted. Every
 * writer counts answered and unanswered adds, and these counts bound what the database may hold at
 * the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using Tumbleforth.Service.Hosting;

namespace Tumbleforth.Service.Tests;

/// <summary>
/// Three instances of the service's own executable on one PostgreSQL database, killed with
/// SIGKILL one after another while clients write through them: every write that was answered 200
/// is in the database afterwards, and nothing that was never sent.
/// </summary>
public sealed class InstanceKillTests : IAsyncLifetime
{
    private const int Instances = 3;
    private readonly string _root = Directory.CreateTempSubdirectory("tf-svc-kill-").FullName;
    private readonly Process?[] _processes = new Process?[Instances];
    /// <summary>
    /// An entry can change when Start has to give a port up, so callers read it again for each
    /// post.
    /// </summary>
    private readonly int[] _ports = new int[Instances];
    private PostgresServer.Database? _db;

    private string Dir(int i) => Path.Combine(_root, "instance" + i.ToString(CultureInfo.InvariantCulture));

    public async Task InitializeAsync()
    {
        try
        {
            await StartAll();
        }
        catch
        {
            // A failed set-up is not followed by DisposeAsync: stop what did start.
            await DisposeAsync();
            throw;
        }
    }

    private async Task StartAll()
    {
        _db = await PostgresServer.CreateDatabaseAsync();
        for (var i = 0; i < Instances; i++)
        {
            Directory.CreateDirectory(Dir(i));
            _ports[i] = FreePort();
        }
        // Instance 0 runs alone first: its directory is empty until the process has written its
        // certificate, keys and framing file, and the copies below need them.
        await Start(0);
        for (var i = 1; i < Instances; i++)
        {
            foreach (var f in new[] { ServiceMaterial.CertificateFile, ServiceMaterial.CertificateKeyFile, ServiceMaterial.RsaKeyFile, ServiceMaterial.FramingFile })
                File.Copy(Path.Combine(Dir(0), f), Path.Combine(Dir(i), f));
            await Start(i);
        }
    }

    /// <summary>Starts instance <paramref name="i"/> on its port; a port another program took meanwhile is given up for a new one.</summary>
    private async Task Start(int i)
    {
        var env = new Dictionary<string, string?> { [Storage.StorageSetup.PostgresVariable] = _db!.ConnectionString };
        for (var attempt = 1; ; attempt++)
        {
            var p = Process.Start(ServiceProcess.StartInfo(env, "--data-dir", Dir(i), "--port", _ports[i].ToString(CultureInfo.InvariantCulture), "--quiet"))!;
            // The first output line tells whether the start worked. It is null when the process
            // ended without printing, and then the error output is examined.
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            if (line?.StartsWith("Tumbleforth service on", StringComparison.Ordinal) == true)
            {
                _processes[i] = p;
                // Both pipes are drained in the background; otherwise a full pipe buffer could
                // block the service in the middle of the load.
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                return;
            }
            p.Kill();
            var err = await p.StandardError.ReadToEndAsync();
            p.Dispose();
            // Only a port conflict is tried again, up to five attempts in all. Any other failure
            // ends the test with the process's own output.
            if (attempt >= 5 || !err.Contains("already in use", StringComparison.Ordinal))
                Assert.Fail($"instance {i} did not start on port {_ports[i]}: {line} {err}");
            _ports[i] = FreePort();
        }
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener is closed on return, so the port is free but not
    /// reserved, which is why Start handles a conflict.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private void Kill(int i)
    {
        // An empty slot is skipped, so this can be called for an instance that never started or
        // was already killed, as DisposeAsync does.
        if (_processes[i] is not { } p) return;
        p.Kill(); // SIGKILL: no shutdown, requests in flight are cut off
        p.WaitForExit();
        p.Dispose();
        _processes[i] = null;
    }

    public async Task DisposeAsync()
    {
        for (var i = 0; i < Instances; i++) Kill(i);
        if (_db != null) await _db.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private HttpClient Client(int instance)
    {
        // Instance 0's certificate serves for every instance, since all of them run with copies of
        // it.
        var http = Tumbleforth.Backend.Net.TrustedHttpClientFactory.GetClient(new Uri($"https://127.0.0.1:{_ports[instance]}"), Path.Combine(Dir(0), ServiceMaterial.CertificateFile));
        http.Timeout = TimeSpan.FromSeconds(20);
        return http;
    }

    /// <summary>
    /// Turns a missing answer into values instead of an exception, so writers carry on through a
    /// kill. A cut connection or a timeout gives -1 for status and code; a body that is not a JSON
    /// object keeps its HTTP status with code -1.
    /// </summary>
    private static async Task<(int Status, int Code, JsonElement Data)> Post(HttpClient http, int port, string path, JsonObject record)
    {
        try
        {
            using var r = await http.PostAsync(new Uri($"https://127.0.0.1:{port}{path}"), new StringContent(ServiceClient.Envelope(record), Encoding.UTF8, "application/json"));
            var text = await r.Content.ReadAsStringAsync();
            if (!text.StartsWith('{')) return ((int)r.StatusCode, -1, default);
            var root = JsonDocument.Parse(text).RootElement;
            return ((int)r.StatusCode, root.GetProperty("code").GetInt32(), root.GetProperty("data").Clone());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return (-1, -1, default);
        }
    }

    [SkippableFact]
    public async Task Writes_answered_before_an_instance_was_killed_are_all_kept()
    {
        const int clients = 10;
        var http = Enumerable.Range(0, Instances).Select(Client).ToArray();
        var ids = new string[clients];
        for (var c = 0; c < clients; c++)
        {
            var (_, code, data) = await Post(http[c % Instances], _ports[c % Instances], "/hpay/sys/vistorLogin", new JsonObject { ["uuid"] = "", ["userId"] = "", ["timeZone"] = "0" });
            Assert.Equal(200, code);
            ids[c] = data.GetProperty("id").GetString()!;
        }

        // Each writer touches only its own index, and the sums are read after all writers have
        // ended, so no lock is needed.
        var acked = new long[clients];
        var unanswered = new long[clients];
        using var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Starting at c spreads the writers: client 4 begins at instance 1, then goes to 2, 0,
            // 1 and so on.
            for (var n = c; !stop.IsCancellationRequested; n++)
            {
                var i = n % Instances;
                var (status, code, _) = await Post(http[i], _ports[i], "/ss-apis/acct/v1.0/extra_user/add_coin", new JsonObject { ["userId"] = ids[c], ["goldCoin"] = 1 });
                if (status == 200 && code == 200) acked[c]++;
                else unanswered[c]++;
            }
        })).ToArray();

        // Each instance is killed once mid-load and started again on its port.
        for (var victim = 0; victim < Instances; victim++)
        {
            await Task.Delay(1500);
            Kill(victim);
            // Leaves the instance down for a while, so that writers run into it and some adds go
            // unanswered.
            await Task.Delay(300);
            await Start(victim);
        }
        await Task.Delay(1000);
        // The token is checked only between posts, so an add in flight still gets its answer and
        // is counted. The HTTP clients are disposed after that.
        await stop.CancelAsync();
        await Task.WhenAll(writers);
        foreach (var h in http) h.Dispose();

        Assert.True(acked.Sum() > 0, "some writes were answered");
        Assert.True(unanswered.Sum() > 0, "the kills cut some writes off");
        await using var db = new NpgsqlConnection(_db!.ConnectionString);
        await db.OpenAsync();
        for (var c = 0; c < clients; c++)
        {
            await using var q = new NpgsqlCommand("SELECT gold_coin FROM accounts WHERE id = @id", db);
            q.Parameters.AddWithValue("id", ids[c]);
            var stored = (long)(await q.ExecuteScalarAsync())!;
            // An unanswered add may have been committed before its answer was lost, so it may or
            // may not count. With 40 answered and 3 unanswered, anything from 40 to 43 is right;
            // less means a lost write, more means one applied twice.
            Assert.True(stored >= acked[c] && stored <= acked[c] + unanswered[c],
                $"client {c}: {acked[c]} adds answered, {unanswered[c]} unanswered, {stored} stored");
        }
    }
}
