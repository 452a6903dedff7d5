/*
 * Load-tests the service as real child processes and checks that acknowledged writes survive
 * kills. RunAsync runs three login measurements, then the kill test, each on its own Cluster,
 * which creates the database, directories, ports and processes and removes them on disposal.
 * Clients come from Cluster.ClientFrom, which picks the instance and the source address, and
 * requests go through Post, which turns a lost connection or a timeout into status -1 instead of
 * an exception. The kill test relies on that to tell acknowledged writes from those whose outcome
 * is unknown.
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

namespace Tumbleforth.Bench;

/// <summary>
/// Service instances as separate processes (the service's own executable) on one PostgreSQL
/// database, over real HTTPS on 127.0.0.1:
/// <c>.ci/with-postgres dotnet run -c Release --project bench/Tumbleforth.Bench -- service-instances</c>
/// (TUMBLEFORTH_TEST_POSTGRES names a server where the bench may make databases).
/// 1. 2,000 right logins from 20 clients with one SQLite instance, one and three PostgreSQL
///    instances (clients spread over the instances): throughput, p50, p99, errors.
/// 2. Three instances under writes from 20 clients while one instance after another is killed
///    with SIGKILL and started again: every acknowledged write must be in the database.
/// </summary>
public static class ServiceInstanceLoad
{
    /// <summary>
    /// Returns 2 when the server variable is missing, 1 when the kill test finds a mismatch and 0
    /// otherwise. Login errors are printed but do not change the exit code.
    /// </summary>
    public static async Task<int> RunAsync()
    {
        var admin = Environment.GetEnvironmentVariable("TUMBLEFORTH_TEST_POSTGRES");
        if (string.IsNullOrEmpty(admin))
        {
            Console.Error.WriteLine("TUMBLEFORTH_TEST_POSTGRES is not set: run the bench through .ci/with-postgres.");
            return 2;
        }
        Console.WriteLine($"{Environment.ProcessorCount} cores, load average at start {Load()}");
        await Logins(admin, null, 1);
        await Logins(admin, "pg", 1);
        await Logins(admin, "pg", 3);
        return await Kills(admin, seconds: 30) ? 0 : 1;
    }

    /// <summary>
    /// Takes the first field of the Linux load file, the one-minute average, so the run needs
    /// Linux.
    /// </summary>
    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    /// <summary>
    /// Here store is just a flag: null selects SQLite and any other value PostgreSQL. Accounts are
    /// registered before the clock starts, so the throughput covers logins alone.
    /// </summary>
    private static async Task Logins(string admin, string? store, int count, int clients = 20, int total = 2000)
    {
        await using var cluster = await Cluster.StartAsync(admin, store != null, count);
        var accounts = Enumerable.Range(0, clients).Select(i => ($"load{i}@example.com", "password-" + i)).ToArray();
        for (var i = 0; i < clients; i++)
        {
            using var c = cluster.ClientFrom(i, IPAddress.Parse("127.0.1." + (i + 1).ToString(CultureInfo.InvariantCulture)));
            await Post(c, "/hpay/sys/register", Record(("email", accounts[i].Item1), ("password", accounts[i].Item2), ("phone", "")));
        }
        var latencies = new double[total];
        var errors = 0;
        // Starts at -1 because Interlocked.Increment returns the new value: the first claim is 0
        // and the last one used is total - 1. Each client stops at its first claim past the end.
        var next = -1;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            using var http = cluster.ClientFrom(c, IPAddress.Parse("127.0.2." + (c + 1).ToString(CultureInfo.InvariantCulture)));
            int n;
            while ((n = Interlocked.Increment(ref next)) < total)
            {
                var t = Stopwatch.GetTimestamp();
                var (status, code, _) = await Post(http, "/hpay/sys/login", Record(("email", accounts[c].Item1), ("password", accounts[c].Item2), ("phone", "")));
                // Each n is claimed by one client, so the slots need no lock.
                latencies[n] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                if (status != 200 || code != 200) Interlocked.Increment(ref errors);
            }
        }));
        wall.Stop();
        // The percentiles below are read by position, so the array must be sorted. With 2,000
        // values, p50 is index 1000, p99 is index 1979 and the maximum is index 1999.
        Array.Sort(latencies);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(store == null ? "SQLite" : "PostgreSQL")}, {count} instance{(count > 1 ? "s" : "")}: {total} logins from {clients} clients: {total / wall.Elapsed.TotalSeconds:0.0} logins/s, p50 {latencies[total / 2]:0} ms, p99 {latencies[(int)(total * 0.99) - 1]:0} ms, max {latencies[^1]:0} ms, {errors} errors, {wall.Elapsed.TotalSeconds:0.0} s, load average {Load()}"));
    }

    /// <summary>
    /// 20 clients add coins to their own account (one coin per request) and now and then sign up a
    /// visitor, each through the instances in turn, while every few seconds one instance is killed
    /// and started again on its port. A request that got no answer may or may not have been done;
    /// one that was answered 200 must be in the database.
    /// </summary>
    private static async Task<bool> Kills(string admin, int seconds)
    {
        const int clients = 20;
        await using var cluster = await Cluster.StartAsync(admin, true, 3);
        var ids = new string[clients];
        for (var i = 0; i < clients; i++)
        {
            using var c = cluster.ClientFrom(i, IPAddress.Parse("127.0.3." + (i + 1).ToString(CultureInfo.InvariantCulture)));
            var (_, _, data) = await Post(c, "/hpay/sys/vistorLogin", Record(("uuid", ""), ("userId", ""), ("timeZone", "0")));
            ids[i] = data!.Value.GetProperty("id").GetString()!;
        }
        // Element c of this array and of unanswered is written just by client c's task, so a plain
        // increment is enough. failedOther is shared between clients and needs Interlocked.
        var acked = new long[clients];
        var unanswered = new long[clients];
        var visitors = new System.Collections.Concurrent.ConcurrentBag<string>();
        long failedOther = 0;
        var kills = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var killer = Task.Run(async () =>
        {
            // The fixed seed repeats the same order of victims in each run.
            var rng = new Random(7);
            while (!stop.IsCancellationRequested)
            {
                // The stop token cuts short just this wait. Once an instance is killed, the pause
                // and restart below run to their end, so the loop does not leave it down.
                try { await Task.Delay(TimeSpan.FromSeconds(2), stop.Token); } catch (OperationCanceledException) { break; }
                var victim = rng.Next(3);
                cluster.Kill(victim);
                kills++;
                await Task.Delay(300);
                await cluster.RestartAsync(victim);
            }
        });
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            // One client per instance, all from the same source address, so that the requests of
            // one user rotate over the three processes.
            var clientsByInstance = Enumerable.Range(0, 3).Select(i => cluster.ClientFrom(i, IPAddress.Parse("127.0.4." + (c + 1).ToString(CultureInfo.InvariantCulture)))).ToArray();
            var n = 0;
            while (!stop.IsCancellationRequested)
            {
                // n counts the requests started. The 50th goes to instance 1, since 49 % 3 is 1,
                // and becomes a visitor sign-up because n is then 50.
                var http = clientsByInstance[n++ % 3];
                // The limit is 300 sign-ups, but it is tested before the request is sent. With 299
                // recorded, all 20 clients could still pass, giving 319.
                if (n % 50 == 0 && visitors.Count < clients * 15)
                {
                    var (status, code, data) = await Post(http, "/hpay/sys/vistorLogin", Record(("uuid", ""), ("userId", ""), ("timeZone", "0")));
                    // Just answered sign-ups are recorded, since without an answer the new id is
                    // unknown and cannot be looked up.
                    if (status == 200 && code == 200) visitors.Add(data!.Value.GetProperty("id").GetString()!);
                    continue;
                }
                var (s, k, _) = await Post(http, "/ss-apis/acct/v1.0/extra_user/add_coin", Record(("userId", ids[c]), ("goldCoin", 1)));
                // A 200 status with a 200 code is a promise that the coin is stored. No answer,
                // 500, 502 and 503 leave the outcome open, so they widen the accepted range;
                // anything else counts as refused.
                if (s == 200 && k == 200) acked[c]++;
                else if (s is -1 or 500 or 502 or 503) unanswered[c]++;
                else Interlocked.Increment(ref failedOther);
            }
            foreach (var h in clientsByInstance) h.Dispose();
        }));
        // Waits for a restart still under way and rethrows its failure, before the result is
        // judged and the cluster is disposed.
        await killer;

        // Read back straight from the database.
        await using var db = new NpgsqlConnection(cluster.ConnectionString);
        await db.OpenAsync();
        var lost = 0L;
        var extra = 0L;
        for (var c = 0; c < clients; c++)
        {
            await using var q = new NpgsqlCommand("SELECT gold_coin FROM accounts WHERE id = @id", db);
            q.Parameters.AddWithValue("id", ids[c]);
            // The cast unboxes, so the column must arrive as a 64-bit integer; a missing account
            // row gives null and throws.
            var have = (long)(await q.ExecuteScalarAsync())!;
            // With 100 acknowledged and 3 unanswered adds, a balance of 100 to 103 passes, 98 adds
            // 2 to lost and 105 adds 2 to extra. This holds only if a fresh account starts with
            // zero coins.
            if (have < acked[c]) lost += acked[c] - have;
            if (have > acked[c] + unanswered[c]) extra += have - acked[c] - unanswered[c];
        }
        // A row counts once however often its id is listed, so a repeated visitor id also makes
        // the two counts differ and fails the run.
        await using var v = new NpgsqlCommand("SELECT COUNT(*) FROM accounts WHERE id = ANY(@ids)", db);
        v.Parameters.AddWithValue("ids", visitors.ToArray());
        var visitorsFound = (long)(await v.ExecuteScalarAsync())!;
        var ackedTotal = acked.Sum();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kills: 3 PostgreSQL instances, 20 clients for {seconds} s, {kills} SIGKILLs (each instance started again on its port): {ackedTotal} coin adds acknowledged, {unanswered.Sum()} unanswered, {failedOther} refused; {lost} acknowledged adds lost, {extra} more than sent; {visitors.Count} visitor sign-ups acknowledged, {visitorsFound} found; load average {Load()}"));
        return lost == 0 && extra == 0 && visitorsFound == visitors.Count;
    }

    /// <summary>
    /// A repeated key overwrites the earlier value instead of throwing.
    /// </summary>
    private static JsonObject Record(params (string Key, JsonNode? Value)[] fields)
    {
        var o = new JsonObject();
        foreach (var (k, v) in fields) o[k] = v;
        return o;
    }

    /// <summary>
    /// Returns the HTTP status, the code from the JSON body and the data element if there is one.
    /// The record becomes a child of the request envelope, and a JSON node can have just one
    /// parent, so build a new record for each call.
    /// </summary>
    private static async Task<(int Status, int Code, JsonElement? Data)> Post(HttpClient http, string path, JsonObject record)
    {
        record["basic"] = new JsonObject { ["product_id"] = 21025 };
        var body = new JsonObject { ["requestData"] = record, ["request_data"] = "", ["sign"] = "", ["timestamp"] = 0 }.ToJsonString();
        try
        {
            using var r = await http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
            var text = await r.Content.ReadAsStringAsync();
            // A body that is not a JSON object keeps its HTTP status but gets code -1, so callers
            // can still sort it by status.
            if (!text.StartsWith('{')) return ((int)r.StatusCode, -1, null);
            var root = JsonDocument.Parse(text).RootElement;
            return ((int)r.StatusCode, root.GetProperty("code").GetInt32(), root.TryGetProperty("data", out var d) ? d.Clone() : null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // Covers refused and cut connections as well as the client's 30 s timeout. The service
            // may have done the work before the answer was lost.
            return (-1, -1, null);
        }
    }

    /// <summary>Instances of the service's executable on one database (or each on its SQLite file), sharing one set of keys.</summary>
    private sealed class Cluster : IAsyncDisposable
    {
        private readonly string _admin;
        private readonly string? _database;
        private readonly string _root = Directory.CreateTempSubdirectory("tf-bench-instances-").FullName;
        /// <summary>
        /// A null slot means that the instance is not running, and Kill then does nothing.
        /// </summary>
        private readonly Process?[] _processes;
        /// <summary>
        /// Chosen once per instance and kept over restarts, so existing clients reach the new
        /// process at the same address.
        /// </summary>
        private readonly int[] _ports;

        private Cluster(string admin, string? database, int count)
        {
            _admin = admin;
            _database = database;
            _processes = new Process?[count];
            _ports = new int[count];
            // Keeps the server and login of the admin connection and changes just the database
            // name.
            ConnectionString = database == null ? "" : new NpgsqlConnectionStringBuilder(admin) { Database = database }.ToString();
        }

        public string ConnectionString { get; }
        private string Dir(int i) => Path.Combine(_root, "instance" + i.ToString(CultureInfo.InvariantCulture));
        /// <summary>
        /// Instance 0's certificate stands for the whole cluster, because StartAsync copies it to
        /// the others.
        /// </summary>
        private string CertificatePath => Path.Combine(Dir(0), ServiceMaterial.CertificateFile);

        public static async Task<Cluster> StartAsync(string admin, bool postgres, int count)
        {
            string? name = null;
            if (postgres)
            {
                // Twelve hex digits of a new GUID keep runs apart. The name holds just lower-case
                // letters, digits and underscores, so it can stand unquoted in the SQL, where an
                // identifier cannot be a parameter.
                name = "tf_bench_" + Guid.NewGuid().ToString("N")[..12];
                await using var c = new NpgsqlConnection(admin);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            var cluster = new Cluster(admin, name, count);
            for (var i = 0; i < count; i++)
            {
                Directory.CreateDirectory(cluster.Dir(i));
                cluster._ports[i] = FreePort();
            }
            // Instance 0 must be up first: its certificate and key files are copied below into the
            // other directories before those instances start, and File.Copy throws if one is
            // missing.
            await cluster.RestartAsync(0);
            for (var i = 1; i < count; i++)
            {
                foreach (var f in new[] { ServiceMaterial.CertificateFile, ServiceMaterial.CertificateKeyFile, ServiceMaterial.RsaKeyFile, ServiceMaterial.FramingFile })
                    File.Copy(Path.Combine(cluster.Dir(0), f), Path.Combine(cluster.Dir(i), f));
                await cluster.RestartAsync(i);
            }
            return cluster;
        }

        private static int FreePort()
        {
            // Port 0 lets the system pick an unused port. Disposing the listener on return frees
            // that port for the service.
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            return ((IPEndPoint)l.LocalEndpoint).Port;
        }

        /// <summary>Starts instance <paramref name="i"/> on its port and waits until it answers.</summary>
        public async Task RestartAsync(int i)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tumbleforth.Service.dll"));
            foreach (var a in new[] { "--data-dir", Dir(i), "--port", _ports[i].ToString(CultureInfo.InvariantCulture), "--quiet" }) start.ArgumentList.Add(a);
            // The child inherits the bench's environment, so the variable is removed first;
            // otherwise a SQLite run could pick up a PostgreSQL setting from outside.
            start.Environment.Remove("TUMBLEFORTH_POSTGRES");
            if (_database != null) start.Environment["TUMBLEFORTH_POSTGRES"] = ConnectionString;
            var p = Process.Start(start)!;
            // Stored before the wait below, so Kill can also reach a process that does not become
            // ready.
            _processes[i] = p;
            // The first output line is the sign of readiness. It is null if the process closes its
            // output without writing one, and after 60 s the wait throws a TimeoutException.
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            if (line == null || !line.StartsWith("Tumbleforth service on", StringComparison.Ordinal))
                throw new InvalidOperationException("instance did not start: " + line + " " + await p.StandardError.ReadToEndAsync());
            // Both pipes are drained in the background, since a full pipe would block the child on
            // its next write.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
        }

        public void Kill(int i)
        {
            var p = _processes[i];
            if (p == null) return;
            // SIGKILL: no shutdown, no flushing, requests in flight cut off.
            p.Kill();
            // Waits until the process is gone, so that a restart does not compete with it for the
            // port.
            p.WaitForExit();
            p.Dispose();
            _processes[i] = null;
        }

        /// <summary>A client of instance <paramref name="i"/> (taken round) from another loopback address.</summary>
        public HttpClient ClientFrom(int i, IPAddress from)
        {
            // Wraps around: client 19 of three instances gets instance 1.
            var port = _ports[i % _ports.Length];
            // Read when the client is made, so instance 0 must already have its certificate file.
            var expected = File.ReadAllText(CertificatePath).Trim();
            var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (ctx, cancel) =>
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    try
                    {
                        // Binding sets the source address the service sees, and port 0 leaves the
                        // local port to the system.
                        socket.Bind(new IPEndPoint(from, 0));
                        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, ctx.DnsEndPoint.Port), cancel);
                        // From here the stream owns the socket and closes it; a failure before
                        // this point is cleaned up in the catch below.
                        return new NetworkStream(socket, ownsSocket: true);
                    }
                    catch
                    {
                        socket.Dispose();
                        throw;
                    }
                },
            };
            // Accepts the server if its certificate equals the PEM text read above, in place of
            // the usual chain and name checks.
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) =>
                cert != null && System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificate(cert.GetRawCertData()).ExportCertificatePem().Trim() == expected;
            return new HttpClient(handler) { BaseAddress = new Uri($"https://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(30) };
        }

        public async ValueTask DisposeAsync()
        {
            // The processes go first, so that they no longer use the database and files removed
            // below.
            for (var i = 0; i < _processes.Length; i++) Kill(i);
            if (_database != null)
            {
                // Closes the bench's own idle pooled connections. The drop then runs over the
                // admin connection, because PostgreSQL cannot drop the database a session is
                // connected to, and FORCE ends sessions that remain.
                NpgsqlConnection.ClearAllPools();
                await using var c = new NpgsqlConnection(_admin);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", c);
                await cmd.ExecuteNonQueryAsync();
            }
            // An IOException here is ignored, so a leftover directory does not hide the result of
            // the run.
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }
    }
}
