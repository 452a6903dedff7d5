using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbleforth.Service.Hosting;

namespace Tumbleforth.Service.Tests;

/// <summary>
/// Request bodies on their way in are held in memory, and a body that stalls after its first
/// part is held for hours: one address may have 16 MiB of declared bodies in, all together
/// 256 MiB; a request beyond that is answered at once with "The service is busy", and the
/// room comes back when the held requests end.
/// </summary>
public sealed class BodyBudgetTests : IAsyncLifetime
{
    private const string SaveUpload = "/hpay/sys/sync/save/upload";

    // What the stranger's stalled uploads each declare: eight of them fill one address's room.
    private const long Declared = BodyBudget.PerAddress / 8;

    private ServiceClient _s = null!;
    private readonly List<IDisposable> _held = [];

    public async Task InitializeAsync() => _s = await ServiceClient.StartAsync();

    public async Task DisposeAsync()
    {
        Release();
        if (_s != null) await _s.DisposeAsync();
    }

    private void Release()
    {
        foreach (var h in _held) h.Dispose();
        _held.Clear();
    }

    private static IPAddress Address(int last) => IPAddress.Parse("127.0.0." + last.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A save upload that declares <see cref="Declared"/> bytes, sends the first 64 KB (enough for
    /// the minimum data rate to keep it for minutes) and then stalls.
    /// </summary>
    private async Task Stall(IPAddress from)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, _s.Service.Address.Port), cts.Token);
        var tls = new SslStream(new NetworkStream(socket, ownsSocket: true), false, (_, cert, _, _) => RawHttps.Trusted(_s, cert));
        _held.Add(tls);
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "127.0.0.1" }, cts.Token);
        var head = $"POST {SaveUpload} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\n"
            + $"s-encode-v1: s0514\r\ns-encode-rsa: x\r\ns-encode-sign: x\r\ns-encode-timestamp: 1\r\nContent-Length: {Declared}\r\n\r\nrequest_data=";
        await tls.WriteAsync(Encoding.ASCII.GetBytes(head), cts.Token);
        await tls.WriteAsync(Encoding.ASCII.GetBytes(new string('A', 64 * 1024)), cts.Token);
        await tls.FlushAsync(cts.Token);
    }

    private static byte[] Logout => Encoding.UTF8.GetBytes(ServiceClient.Envelope(new JsonObject()));

    /// <summary>A small request from the address, retried until its answer has the status (the stalled requests reach the service in their own time).</summary>
    private async Task<RawHttps.Reply> AnswerBecomes(int status, IPAddress from, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            var reply = await RawHttps.PostAsync(_s, "/hpay/sys/logout", Logout, from: from);
            if (reply.Status == status) return reply;
            Assert.True(DateTime.UtcNow < deadline, $"Timed out after 60 s waiting for {what}; the last answer was {reply.Status} {reply.Body}");
            await Task.Delay(100);
        }
    }

    private static void AssertBusy(RawHttps.Reply reply)
    {
        Assert.Equal(503, reply.Status);
        Assert.Equal("5", reply.Headers["Retry-After"]);
        var body = JsonDocument.Parse(reply.Body).RootElement;
        Assert.Equal(1000503, body.GetProperty("code").GetInt32());
        Assert.Equal("The service is busy. Please try again in a moment.", body.GetProperty("message").GetString());
    }

    [Fact]
    public async Task A_stranger_stalling_uploads_fills_only_its_own_room_and_gets_it_back_when_they_end()
    {
        var stranger = Address(91);
        for (var i = 0; i < 8; i++) await Stall(stranger);
        AssertBusy(await AnswerBecomes(503, stranger, "the stranger's room to fill"));

        // The owner elsewhere logs in and uploads as ever.
        var owner = _s.From(92);
        var id = await owner.RegisterAndLogin("owner-budget@example.com");
        var f = IndependentFraming.FromClientConfig(_s.Service.ClientConfigJson);
        var upload = await owner.PostRaw("/hpay/sys/sync/data/upload", IndependentFraming.Content(f.Build(new JsonObject
        {
            ["userId"] = id,
            ["data"] = new JsonObject { ["wallet"] = new JsonObject { ["gem"] = 5 } },
            ["basic"] = new JsonObject { ["product_id"] = ServiceClient.Product },
        })));
        Assert.Equal(200, upload.Code);

        Release();
        await AnswerBecomes(200, stranger, "the stranger's room to come back after its uploads ended");
    }

    [Fact]
    public async Task Stalled_uploads_from_many_addresses_fill_the_room_of_all_and_one_ending_makes_room()
    {
        const int addresses = (int)(BodyBudget.InAll / BodyBudget.PerAddress);
        for (var a = 0; a < addresses; a++)
        {
            for (var i = 0; i < 8; i++) await Stall(Address(100 + a));
        }
        var newcomer = Address(100 + addresses);
        AssertBusy(await AnswerBecomes(503, newcomer, "the room of all to fill"));

        // The first address's uploads end: its room is everyone's again.
        for (var i = 0; i < 8; i++) _held[i].Dispose();
        await AnswerBecomes(200, newcomer, "room after one address's uploads ended");
    }
}
