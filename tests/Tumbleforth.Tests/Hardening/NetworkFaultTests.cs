/*
 * Runs the service clients against local peers that misbehave and checks that each request ends by
 * itself with no usable answer. SilentPeer accepts connections and says nothing, which exercises
 * the time bounds, while Misbehave runs inside a TestHttpsServer and breaks off, fails or floods.
 * Some tests call the transport directly through Post and Await; others go through NetClient or
 * the account client while frames step, to show that waiting does not block the game. The memory
 * check counts allocations of the whole process, so the class belongs to a collection that runs
 * alone.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Backend;
using Tumbleforth.Backend.Net;
using Tumbleforth.Tests.Accounts;
using Tumbleforth.Tests.Backend;
using TestCertificates = Tumbleforth.Tests.Backend.TestCertificates;

namespace Tumbleforth.Tests.Hardening;

/// <summary>A peer on 127.0.0.1 that takes every connection and never says a word, not even the TLS greeting.</summary>
internal sealed class SilentPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so several peers can exist at once.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keeps the accepted sockets referenced. A collected socket would be closed, and the client
    /// would see a broken connection instead of silence.
    /// </summary>
    private readonly List<Socket> _held = new();
    private readonly CancellationTokenSource _stop = new();

    public SilentPeer()
    {
        // Listening starts before the constructor returns, so Port can be read at once and early
        // connections queue until the loop accepts them.
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    var s = await _listener.AcceptSocketAsync(_stop.Token);
                    // The loop runs on a pool thread and Dispose on the test's thread, so both
                    // lock the list.
                    lock (_held) _held.Add(s);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    // Cancelling the token or stopping the listener surfaces as one of these
                    // exceptions, which is how the loop ends.
                    return;
                }
            }
        });
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    /// <summary>
    /// With https the client speaks first and then waits for a TLS reply, so it stalls before any
    /// request is sent.
    /// </summary>
    public string Url => $"https://127.0.0.1:{Port}/hpay/sys/sync/data/upload";

    /// <summary>
    /// Cancelling comes first so the pending accept ends, then the held connections close. The
    /// token source goes last because the loop uses it.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var s in _held) s.Dispose();
        _stop.Dispose();
    }
}

/// <summary>The service clients against peers that stall, break off, fail or flood; each ends like a lost network.</summary>
[Collection(MemoryMeasuringCollection.Name)]
public sealed class NetworkFaultTests
{
    /// <summary>
    /// Stands in for the shipped bounds of 15 and 30 s, so that the time-out tests finish quickly.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Goes straight to the transport, without NetClient. The trusted argument takes the PEM of the
    /// certificate a test server presents.
    /// </summary>
    private static Task<PostResult> Post(string url, string trusted = "", double seconds = 10) =>
        BackendTransport.PostAsync(url, new StringContent("request_data=x"), [], TimeSpan.FromSeconds(seconds), trusted);

    /// <summary>
    /// The 60 s limit is well above the 10 s a post gets by default, so a hang fails the test
    /// instead of blocking the run. Wait rethrows a faulted task, so a lost connection must come
    /// back as a PostResult, not as an exception.
    /// </summary>
    private static PostResult Await(Task<PostResult> post, string what)
    {
        Assert.True(post.Wait(TimeSpan.FromSeconds(60)), "the post should end on its own: " + what);
        return post.Result;
    }

    [Fact]
    public void The_shipped_time_bounds_are_15_s_for_account_and_settings_requests_and_30_s_for_the_encrypted_post()
    {
        Assert.Equal(15, new AccountsConfig().RequestTimeoutSeconds);
        Assert.Equal(15, new BackendConfig().ConfigTimeoutSeconds);
        Assert.Equal(30, new BackendConfig().PostTimeoutSeconds);
        // Checks the values again after a world has loaded its configuration, since a setting
        // there could replace the defaults of the classes.
        using var w = new BackendWorld();
        Assert.Equal(30, BackendConfig.Current.PostTimeoutSeconds);
        Assert.Equal(15, BackendConfig.Current.ConfigTimeoutSeconds);
        Assert.Equal(15, w.World.Config.Get<AccountsConfig>(AccountsConfig.Section).RequestTimeoutSeconds);
    }

    [Fact]
    public void A_peer_that_never_answers_is_given_up_at_the_time_bound()
    {
        using var peer = new SilentPeer();
        var watch = Stopwatch.StartNew();
        var result = Await(Post(peer.Url, seconds: Short.TotalSeconds), "silent peer");
        Assert.Null(result.Body);
        Assert.Equal("timeout", result.Error);
        // The lower limit of 0.9 s shows that the post really waited and was not refused at once.
        // The upper one is loose to allow for a busy machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, Short.TotalSeconds * 0.9, 30);
    }

    [Fact]
    public void While_the_encrypted_post_waits_on_a_silent_peer_the_frames_keep_stepping_and_no_answer_is_made_up()
    {
        using var peer = new SilentPeer();
        // The post needs a usable public key to be built at all. ToXmlString(false) exports only
        // the public half, and nothing has to decrypt the request because the peer never reads it.
        using var rsa = RSA.Create(2048);
        var config = new JsonObject
        {
            ["Backend"] = new JsonObject
            {
                ["AesKey"] = "Kq4aJ8eF1gN8aN7o",
                ["AnswerIv"] = "Yb3Hc6Jd9Lf2Ng5Q",
                ["SignSalt"] = "S4lt5alt5alt5al",
                ["RsaPublicKey"] = rsa.ToXmlString(false),
                ["PostTimeoutSeconds"] = Short.TotalSeconds,
            },
        }.ToJsonString();
        using var w = new BackendWorld(config);
        var calls = 0;
        NetClient.PostWithUrl<TestLoadGameData>(peer.Url, new Dictionary<string, object?> { ["userId"] = "u1" }, (_, _) => calls++);
        var frames = 0;
        // The failure does not reach the callback, so the log line is what marks the end. The
        // condition is evaluated again as the world steps, which makes it a frame counter too.
        w.StepUntil(() =>
        {
            frames++;
            return w.World.Lines.Contains("NetClient->Failed:" + peer.Url);
        }, "the post to give up on the silent peer", timeoutSeconds: 60);
        // If the post blocked the game's thread, the counter would stand near 1 when the log line
        // appears.
        Assert.True(frames > 10, $"only {frames} frames stepped while the post waited");
        Assert.Contains(w.World.Lines.All(), l => l.Contains("error:timeout", StringComparison.Ordinal));
        // A few more frames give a late callback the chance to run before the count is checked.
        w.Frames(5);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void An_account_request_to_a_silent_peer_ends_as_no_answer_at_its_time_bound_while_frames_step()
    {
        using var peer = new SilentPeer();
        using var w = new AccountWorld(null, c =>
        {
            // Only the host and port are replaced, and the time bound is cut to 1 s, so the login
            // takes its usual path to the silent peer.
            c["Game"]!["h5TssUrl"] = "127.0.0.1:" + peer.Port;
            c["Accounts"]!["RequestTimeoutSeconds"] = Short.TotalSeconds;
        });
        var answers = new List<int>();
        Assert.True(w.Net.SendLogin(new LoginNetSendLogin { email = "ann@example.com", password = "secret77" }, r => answers.Add(r.code), requestTips: false));
        var frames = 0;
        var watch = Stopwatch.StartNew();
        w.StepUntil(() =>
        {
            frames++;
            return answers.Count > 0;
        }, "the login to give up on the silent peer", timeoutSeconds: 60);
        Assert.InRange(watch.Elapsed.TotalSeconds, Short.TotalSeconds * 0.9, 60);
        Assert.True(frames > 10, $"only {frames} frames stepped while the login waited");
        // Unlike the encrypted post, a login does report its failure. Comparing the whole list
        // also proves that the callback ran once.
        Assert.Equal([-1], answers);
    }

    /// <summary>
    /// These strings also select the branch in Misbehave, so a misspelt one would land in its
    /// default and flood.
    /// </summary>
    public static TheoryData<string> Faults => new() { "close mid-answer", "status 500", "50 MB body", "50 MB declared", "just over the cap" };

    private static async Task Misbehave(HttpContext ctx, string fault)
    {
        switch (fault)
        {
            case "close mid-answer":
                // Promises 10,000 bytes and sends 100. The flush puts them on the wire before the
                // abort, so the client has begun reading when the connection breaks.
                ctx.Response.ContentLength = 10_000;
                await ctx.Response.Body.WriteAsync(new byte[100]);
                await ctx.Response.Body.FlushAsync();
                ctx.Abort();
                break;
            case "status 500":
                ctx.Response.StatusCode = 500;
                // The body looks like a success on purpose, so only the status can be the reason
                // for rejecting it.
                await ctx.Response.WriteAsync("""{"code":200,"data":null}""");
                break;
            case "50 MB declared":
                // Says 50 MB, sends a little, then waits: the client must refuse it from the header.
                ctx.Response.ContentLength = 50L * 1024 * 1024;
                await ctx.Response.Body.WriteAsync(new byte[100]);
                await ctx.Response.Body.FlushAsync();
                try
                {
                    // The wait outlasts the client's 10 s. A client that waited for the body would
                    // report a time-out instead of the size, and one that hangs up ends the delay
                    // early.
                    await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
                break;
            default:
                {
                    // No length is declared here, so the client can notice the excess only by
                    // counting while it reads. The totals are 52,428,800 bytes, or a single byte
                    // over the limit.
                    var total = fault == "50 MB body" ? 50L * 1024 * 1024 : BoundedBody.DefaultLimit + 1;
                    var chunk = new byte[64 * 1024];
                    chunk.AsSpan().Fill((byte)'a');
                    try
                    {
                        // One buffer is sent again and again, which keeps the server's own
                        // allocations low. Math.Min shortens the last write so the total is exact;
                        // 50 MB comes to 800 full chunks.
                        for (long sent = 0; sent < total; sent += chunk.Length)
                            await ctx.Response.Body.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, total - sent)), ctx.RequestAborted);
                    }
                    catch (Exception e) when (e is OperationCanceledException or IOException)
                    {
                        // The client stopped reading: that is the point.
                    }
                    break;
                }
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_broken_failing_or_flooding_answer_gives_no_body(string fault)
    {
        await using var server = await TestHttpsServer.StartAsync(ctx => Misbehave(ctx, fault));
        // Trusting the server's own certificate lets the TLS handshake succeed, so the failure
        // comes from the answer.
        var trusted = TestCertificates.PublicPart(server.Certificate).ExportCertificatePem();
        // Counts the whole process, server included. The 40 MB allowed below is less than the 50
        // MB sent, so buffering the full body would go over it.
        var before = GC.GetTotalAllocatedBytes();
        var result = Await(Post(new Uri(server.Address, "/x").ToString(), trusted), fault);
        Assert.Null(result.Body);
        if (fault == "status 500") Assert.Equal(500, result.Status);
        // The wording shows that the size limit ended the request, and not a time-out or a broken
        // connection.
        if (fault.Contains("MB", StringComparison.Ordinal) || fault == "just over the cap") Assert.Contains("larger than", result.Error, StringComparison.Ordinal);
        Assert.True(GC.GetTotalAllocatedBytes() - before < 40L * 1024 * 1024, "the answer was not held in memory");
    }

    [Fact]
    public async Task An_answer_at_the_cap_is_still_read()
    {
        // Each 'a' is one byte in UTF-8, so the character count equals the byte count. Together
        // with the case one byte over, this fixes the limit as inclusive.
        var body = new string('a', BoundedBody.DefaultLimit);
        await using var server = await TestHttpsServer.StartAsync(ctx => ctx.Response.WriteAsync(body));
        var trusted = TestCertificates.PublicPart(server.Certificate).ExportCertificatePem();
        var result = Await(Post(new Uri(server.Address, "/x").ToString(), trusted), "at the cap");
        Assert.Equal(BoundedBody.DefaultLimit, result.Body?.Length);
    }

    [Fact]
    public async Task An_account_answer_beyond_the_cap_counts_as_no_answer()
    {
        var service = await FakeAccountService.StartAsync();
        await using var _ = service;
        await using var flood = await TestHttpsServer.StartAsync(ctx => Misbehave(ctx, "50 MB body"), TestCertificates.ForLoopback());
        // Account requests are pointed at the flooding server, whose certificate is trusted so
        // that the answer gets as far as the size check.
        using var w = new AccountWorld(null, c => c["Game"]!["h5TssUrl"] = "127.0.0.1:" + flood.Address.Port,
            trustedPem: TestCertificates.PublicPart(flood.Certificate).ExportCertificatePem());
        var answers = new List<int>();
        Assert.True(w.Net.SendLogin(new LoginNetSendLogin { email = "ann@example.com", password = "secret77" }, r => answers.Add(r.code), requestTips: false));
        w.StepUntil(() => answers.Count > 0, "the flooded login to end", timeoutSeconds: 60);
        // Too large an answer reaches the caller as the same -1 that a silent peer produces.
        Assert.Equal([-1], answers);
    }

    public static TheoryData<string> BadCertificates => new() { "expired", "wrong host" };

    [Theory]
    [MemberData(nameof(BadCertificates))]
    public async Task A_server_with_an_expired_or_wrong_host_certificate_is_refused_like_a_lost_network(string kind)
    {
        // Each certificate has one defect: the first names the right host but ended yesterday, the
        // second is given no past dates but names another host and address.
        var cert = kind == "expired"
            ? TestCertificates.Create(["localhost"], [IPAddress.Loopback], DateTimeOffset.UtcNow.AddDays(-10), DateTimeOffset.UtcNow.AddDays(-1))
            : TestCertificates.Create(["other.example"], [IPAddress.Parse("10.9.8.7")]);
        // The handler runs on server threads, hence the interlocked increment. A count of 0 proves
        // that the client stopped during the handshake, before sending its data.
        var reached = 0;
        await using var server = await TestHttpsServer.StartAsync(ctx =>
        {
            Interlocked.Increment(ref reached);
            return ctx.Response.WriteAsync("""{"code":200,"data":null}""");
        }, cert);
        // The bad certificate is itself passed as trusted, so the refusal has to come from its
        // dates or its host name. Trust must not switch those checks off.
        var trusted = TestCertificates.PublicPart(server.Certificate).ExportCertificatePem();
        var result = Await(Post(new Uri(server.Address, "/x").ToString(), trusted), kind);
        Assert.Null(result.Body);
        // Status 0 means that no HTTP answer was received, in contrast to the 500 kept in the
        // failing server case.
        Assert.Equal(0, result.Status);
        Assert.Equal(0, reached);
    }
}

/// <summary>
/// Tests that measure the process's allocations run alone: another test allocating at the same
/// time would count against them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryMeasuringCollection
{
    /// <summary>
    /// Shared by the definition and the Collection attribute on the test class, since xUnit matches
    /// the two by this string.
    /// </summary>
    public const string Name = "allocations measured";
}
