/*
 * Drives a temporary account service over HTTPS through two scenarios, one after the other, and
 * prints what each measured. Both build their records with Login and send them through Post, on
 * clients from ClientFrom that are each bound to a chosen loopback address, so the service sees
 * separate callers. The attack scenario gives its service a clock moved by hand, so an hour of
 * guesses lasts only as long as its requests take. The throughput scenario starts a service of its
 * own without that clock. RunAsync returns 0 whatever the figures are; they are for reading, not a
 * pass or fail.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbleforth.Service.Hosting;

namespace Tumbleforth.Bench;

/// <summary>
/// The account service's login under load and under attack, over real HTTPS on 127.0.0.1:
/// <c>dotnet run -c Release --project bench/Tumbleforth.Bench -- service-logins</c>.
/// 1. A stranger guessing one account's password once a second for an hour (a clock the bench
///    moves), through several spellings of the login path: how many guesses are checked, and how
///    many tries the owner on another address has meanwhile.
/// 2. 2,000 right logins from 20 clients at once, on the real clock: throughput, p99, errors.
/// </summary>
public static class ServiceLoginLoad
{
    /// <summary>
    /// Guess number n uses entry n % 5, so each spelling carries 720 of the 3600 guesses. A limit
    /// counted by the raw path text would give each spelling its own allowance and show up as more
    /// checked guesses.
    /// </summary>
    private static readonly string[] Spellings = ["/hpay/sys/login", "/hpay/sys/Login", "/HPAY/SYS/LOGIN", "/hpay/sys/login/", "/hpay/sys/login?x=1"];

    public static async Task<int> RunAsync()
    {
        // Awaited in turn, so the attack's requests take no processor time from the timed run.
        await AttackHour();
        await Throughput(clients: 20, total: 2000);
        return 0;
    }

    private static async Task AttackHour()
    {
        var clock = new MovedClock(DateTimeOffset.UtcNow);
        await using var service = await RunningService.StartTemporaryAsync(clock);
        using var stranger = ClientFrom(service, IPAddress.Parse("127.0.0.2"));
        using var owner = ClientFrom(service, IPAddress.Parse("127.0.0.3"));
        // The account has to exist before the first guess, or the guesses would not be tried
        // against a real password.
        await Post(owner, "/hpay/sys/register", Login("owner@example.com", "the-right-one"));

        // A guess answered in some other way lands in neither of the first two counters, so they
        // need not add up to 3600.
        int checkedGuesses = 0, limited = 0, ownerTries = 0, ownerIn = 0;
        for (var second = 0; second < 3600; second++)
        {
            var (status, code) = await Post(stranger, Spellings[second % Spellings.Length], Login("owner@example.com", "guess-" + second));
            if (status == 200 && code == 1002202) checkedGuesses++;
            else if (status == 429) limited++;
            // Every ten minutes the owner mistypes four times, then logs in.
            if (second % 600 == 300)
            {
                // Visits fall at seconds 300, 900, 1500, 2100, 2700 and 3300: six visits, hence 24
                // typos and 6 right logins at most. The clock stands still during a visit.
                for (var i = 0; i < 4; i++) ownerTries += (await Post(owner, "/hpay/sys/login", Login("owner@example.com", "typo"))).Code == 1002202 ? 1 : 0;
                ownerIn += (await Post(owner, "/hpay/sys/login", Login("owner@example.com", "the-right-one"))).Code == 200 ? 1 : 0;
            }
            // Moved only once the pass's requests are answered, so they all see the same second.
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        // The 3600 here and the 6 and 24 below are plain text: change them along with the loop
        // length, the visit interval or the typo count.
        Console.WriteLine($"attack hour: 3600 guesses by one stranger over {Spellings.Length} path spellings: {checkedGuesses} checked, {limited} answered 429");
        Console.WriteLine($"owner on another address meanwhile: 6 visits of 4 typos + the right password: {ownerTries} of 24 typos checked (none refused), {ownerIn} of 6 logins succeeded");
    }

    private static async Task Throughput(int clients, int total)
    {
        await using var service = await RunningService.StartTemporaryAsync();
        var accounts = Enumerable.Range(0, clients).Select(i => ($"load{i}@example.com", "password-" + i)).ToArray();
        // Registered from different addresses: sign-ups per address are limited.
        for (var i = 0; i < clients; i++)
        {
            using var c = ClientFrom(service, IPAddress.Parse("127.0.1." + (i + 1).ToString(CultureInfo.InvariantCulture)));
            await Post(c, "/hpay/sys/register", Login(accounts[i].Item1, accounts[i].Item2));
        }
        var latencies = new double[total];
        var errors = 0;
        // Increment returns the new value, so starting at -1 makes the first claimed number 0.
        var next = -1;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            using var http = ClientFrom(service, IPAddress.Parse("127.0.2." + (c + 1).ToString(CultureInfo.InvariantCulture)));
            int n;
            // Clients claim numbers from one shared counter: a quick client sends more, and each
            // number below total is claimed once. That is why latencies[n] can be written without
            // a lock.
            while ((n = Interlocked.Increment(ref next)) < total)
            {
                var t = Stopwatch.GetTimestamp();
                var (status, code) = await Post(http, "/hpay/sys/login", Login(accounts[c].Item1, accounts[c].Item2));
                // A client's first time also holds its connection and TLS handshake.
                latencies[n] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                if (status != 200 || code != 200) Interlocked.Increment(ref errors);
            }
        }));
        wall.Stop();
        // The percentiles are read by position, so the array must be sorted first: with 2000
        // logins p50 is element 1000 and p99 element 1979.
        Array.Sort(latencies);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{total} logins from {clients} clients: {total / wall.Elapsed.TotalSeconds:0.0} logins/s, p50 {latencies[total / 2]:0} ms, p99 {latencies[(int)(total * 0.99) - 1]:0} ms, max {latencies[^1]:0} ms, {errors} errors, {wall.Elapsed.TotalSeconds:0.0} s on {Environment.ProcessorCount} cores"));
    }

    private static JsonObject Login(string email, string password) => new() { ["email"] = email, ["password"] = password, ["phone"] = "" };

    private static async Task<(int Status, int Code)> Post(HttpClient http, string path, JsonObject record)
    {
        // The record is changed here and then becomes a child of the body. A JSON node can have
        // only one parent, so each call needs a fresh record from Login.
        record["basic"] = new JsonObject { ["product_id"] = 21025 };
        var body = new JsonObject { ["requestData"] = record, ["request_data"] = "", ["sign"] = "", ["timestamp"] = 0 }.ToJsonString();
        try
        {
            using var r = await http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
            var text = await r.Content.ReadAsStringAsync();
            // A reply that is not a JSON object gets code -1 but keeps its HTTP status, which is
            // what the 429 count goes by.
            var code = text.StartsWith('{') ? JsonDocument.Parse(text).RootElement.GetProperty("code").GetInt32() : -1;
            return ((int)r.StatusCode, code);
        }
        catch (HttpRequestException)
        {
            return (-1, -1);
        }
    }

    /// <summary>A client whose connections come from another loopback address, trusting the service's own certificate.</summary>
    private static HttpClient ClientFrom(RunningService service, IPAddress from)
    {
        var expected = File.ReadAllText(service.CertificatePath);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Port 0 lets the system pick the port while the source address stays fixed.
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, ctx.DnsEndPoint.Port), cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        // Accepts a certificate only when its PEM text equals the service's file; chain and host
        // name errors are not consulted. Trim keeps a trailing line break from mattering.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) =>
            cert != null && System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificate(cert.GetRawCertData()).ExportCertificatePem().Trim() == expected.Trim();
        return new HttpClient(handler) { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>
    /// Holds the time as UTC ticks, read and moved with Interlocked because the service may read it
    /// on other threads. Only GetUtcNow is overridden, so timers and timestamps taken from this
    /// provider still follow real time.
    /// </summary>
    private sealed class MovedClock(DateTimeOffset start) : TimeProvider
    {
        private long _ticks = start.UtcTicks;
        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }
}
