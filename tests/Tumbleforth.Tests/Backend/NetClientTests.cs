/*
 * Posts through NetClient to a local HTTPS server that records the form data and headers of each
 * request and then runs an answer function the test can replace. The client is configured with the
 * public half of a fresh RSA key, and the test uses the private half to recover the vector and
 * decrypt what was sent. Callbacks arrive while the world is stepped, so tests wait for a callback
 * or a log line and then run a few more frames to catch a late or second call.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tumbleforth.Backend;

namespace Tumbleforth.Tests.Backend;

#pragma warning disable CA1051, CA1707
/// <summary>
/// These three nest to match an answer such as {"clientData":{"wallet":{"gem":17}}}; the nullable
/// levels let a test tell an absent part from a wallet of zero.
/// </summary>
public sealed class TestWallet { public int gem; }
public sealed class TestClientData { public TestWallet? wallet; }
public sealed class TestLoadGameData { public TestClientData? clientData; }
#pragma warning restore CA1051, CA1707

/// <summary>The encrypted form post, against a recording HTTPS server that holds the private key.</summary>
public sealed class NetClientTests : IAsyncLifetime, IDisposable
{
    private const string Key = "Kq8zP2mN5vX7wR1t";
    /// <summary>
    /// Answers are sealed under this fixed vector, whereas each request brings a vector of its own.
    /// </summary>
    private const string AnswerIv = "Yb3Hc6Jd9Lf2Ng5Q";
    private const string Salt = "S4lt5alt5alt5al";

    private readonly RSA _rsa = RSA.Create(2048);
    /// <summary>
    /// Concurrent because the server's handler adds to it on other threads than the test's.
    /// </summary>
    private readonly ConcurrentQueue<Captured> _requests = new();
    private TestHttpsServer _server = null!;
    /// <summary>
    /// Looked up at each request, so a test sets it before posting; left alone, it sends an empty
    /// body.
    /// </summary>
    private Func<HttpContext, Task> _answer = ctx => ctx.Response.WriteAsync("");

    private sealed record Captured(string Path, string Data, string V1, string Rsa, string Sign, string Stamp, string PostId, string ContentType);

    public async Task InitializeAsync() => _server = await TestHttpsServer.StartAsync(async ctx =>
    {
        var form = await ctx.Request.ReadFormAsync();
        var h = ctx.Request.Headers;
        // Recorded before the answer runs, so a request is kept even when its answer is an error.
        // An absent header is stored as an empty string and fails the comparison later instead of
        // throwing here.
        _requests.Enqueue(new Captured(ctx.Request.Path, form["request_data"].ToString(), h["s-encode-v1"].ToString(), h["s-encode-rsa"].ToString(),
            h["s-encode-sign"].ToString(), h["s-encode-timestamp"].ToString(), h["REQ_POST_ID"].ToString(), ctx.Request.ContentType ?? ""));
        await _answer(ctx);
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();
    public void Dispose() => _rsa.Dispose();

    /// <summary>
    /// Unconfigured worlds know the server but get no key, vector, salt or public key.
    /// </summary>
    private BackendWorld World(bool configured = true) => new(configured
        ? BackendWorld.ConfigFor(_server, Key, AnswerIv, Salt, _rsa.ToXmlString(false))
        : BackendWorld.ConfigFor(_server));

    private static string Seal(string plain)
    {
        // Uses the platform's AES and not AESHelper, so that an error in the helper cannot cancel
        // itself out.
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), Encoding.UTF8.GetBytes(AnswerIv), PaddingMode.PKCS7));
    }

    /// <summary>
    /// The order of the entries matters: the framing test compares the decrypted JSON as exact
    /// text.
    /// </summary>
    private static Dictionary<string, object?> Map() => new()
    {
        ["userId"] = "u1",
        ["data"] = new Dictionary<string, object?> { ["wallet"] = new Dictionary<string, object?> { ["gem"] = 42 } },
        ["basic"] = new Dictionary<string, object?> { ["product_id"] = 21025 },
    };

    private string Url => new Uri(_server.Address, "/hpay/sys/sync/data/upload").ToString();

    /// <summary>
    /// Sends one post and gives back how often it called back, with the last flag and value. It
    /// waits for a callback by default, so a post that never calls back needs its own condition or
    /// a direct call to NetClient.
    /// </summary>
    private (int Calls, bool Ok, T? Value) Post<T>(BackendWorld w, Func<bool>? until = null) where T : class, new()
    {
        var calls = 0;
        var ok = false;
        T? value = null;
        NetClient.PostWithUrl<T>(Url, Map(), (o, v) => { calls++; ok = o; value = v; });
        w.StepUntil(until ?? (() => calls > 0), "the post's callback");
        // Three more frames give a wrong second callback time to raise the count.
        w.Frames(3);
        return (calls, ok, value);
    }

    [Fact]
    public void Each_post_is_framed_as_the_backend_reads_it_and_two_posts_differ_in_every_secret_part()
    {
        _answer = ctx => ctx.Response.WriteAsync(new JsonObject { ["data"] = Seal("{}"), ["code"] = 200, ["message"] = "", ["description"] = "", ["timestamp"] = 1 }.ToJsonString());
        using var w = World();
        Post<TestLoadGameData>(w);
        Post<TestLoadGameData>(w);
        var r = _requests.ToArray();
        Assert.Equal(2, r.Length);

        var vectors = new List<string>();
        foreach (var c in r)
        {
            Assert.Equal("s0514", c.V1);
            Assert.Equal("0", c.PostId);
            Assert.StartsWith("application/x-www-form-urlencoded", c.ContentType, StringComparison.Ordinal);
            // The vector has to be unwrapped first, because the form data below can only be
            // decrypted with it.
            var v = Encoding.UTF8.GetString(_rsa.Decrypt(Convert.FromBase64String(c.Rsa), RSAEncryptionPadding.Pkcs1));
            Assert.Matches("^[A-Za-z0-9]{16}$", v);
            vectors.Add(v);
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(Key);
            var p = Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(c.Data), Encoding.UTF8.GetBytes(v), PaddingMode.PKCS7));
            Assert.Equal("""{"userId":"u1","data":{"wallet":{"gem":42}},"basic":{"product_id":21025}}""", p);
            Assert.Matches("^[0-9]+$", c.Stamp);
            // The stamp is Unix time in milliseconds; a minute either way allows for a slow run
            // but not for a stamp in seconds.
            Assert.InRange(long.Parse(c.Stamp, System.Globalization.CultureInfo.InvariantCulture), DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddMinutes(1).ToUnixTimeMilliseconds());
            // The signature is upper-case hex MD5 over salt, data, salt, stamp, salt. The data is
            // the Base64 text as sent, not the plain JSON, so signing has to come after
            // encryption.
            Assert.Equal(Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(Salt + c.Data + Salt + c.Stamp + Salt))), c.Sign);
        }
        // Both posts carry the same map, so the differences come from the framing: a new vector
        // changes the data, and with it the signature.
        Assert.NotEqual(vectors[0], vectors[1]);
        Assert.NotEqual(r[0].Data, r[1].Data);
        Assert.NotEqual(r[0].Rsa, r[1].Rsa);
        Assert.NotEqual(r[0].Sign, r[1].Sign);
    }

    [Fact]
    public void A_success_payload_is_opened_with_the_answer_vector()
    {
        _answer = ctx => ctx.Response.WriteAsync(new JsonObject { ["data"] = Seal("""{"clientData":{"wallet":{"gem":17}}}"""), ["code"] = 200, ["message"] = "", ["description"] = "", ["timestamp"] = 1 }.ToJsonString());
        using var w = World();
        var (calls, ok, value) = Post<TestLoadGameData>(w);
        Assert.Equal(1, calls);
        Assert.True(ok);
        Assert.Equal(17, value!.clientData!.wallet!.gem);
    }

    /// <summary>
    /// Each row is an answer body, the expected success flag and a piece of the expected log line.
    /// Code 200 with null data still counts as success, but code 200 with data that cannot be
    /// decrypted does not.
    /// </summary>
    public static TheoryData<string, bool, string> Answers => new()
    {
        { """{"data":null,"code":200,"message":"","description":"","timestamp":1}""", true, "success without a payload" },
        { "", false, "the answer was empty" },
        { """{"data":"","code":1002203,"message":"Please log in again.","description":"d","timestamp":1}""", false, "code:1002203, description:d, message:Please log in again." },
        { """{"data":"bm90IGVuY3J5cHRlZA==","code":200,"message":"","description":"","timestamp":1}""", false, "payload cannot be read" },
        { "not json", false, "not readable" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answers_without_a_usable_payload_call_back_once_with_an_empty_record(string body, bool ok, string logged)
    {
        _answer = ctx => ctx.Response.WriteAsync(body);
        using var w = World();
        var (calls, gotOk, value) = Post<TestLoadGameData>(w);
        Assert.Equal(1, calls);
        Assert.Equal(ok, gotOk);
        // The callback gets a new, empty record and never null, so a caller has to test clientData
        // and not the record.
        Assert.NotNull(value);
        Assert.Null(value!.clientData);
        Assert.True(w.World.Lines.Contains(logged), "logged: " + logged);
    }

    [Fact]
    public void An_http_error_status_calls_nothing()
    {
        // Unlike an error code inside a readable body, which calls back with false, an HTTP error
        // status ends in the log only; a caller cannot count on hearing back.
        _answer = ctx => { ctx.Response.StatusCode = 500; return Task.CompletedTask; };
        using var w = World();
        var calls = 0;
        NetClient.PostWithUrl<TestLoadGameData>(Url, Map(), (_, _) => calls++);
        w.StepUntil(() => w.World.Lines.Contains("NetClient->Failed:"), "the failure line");
        // The failure line is the only sign that the post has ended; the extra frames would show a
        // callback that came after it.
        w.Frames(5);
        Assert.Equal(0, calls);
        Assert.True(w.World.Lines.Contains("code:500"));
    }

    [Fact]
    public void A_refused_connection_calls_nothing()
    {
        using var w = World();
        var calls = 0;
        NetClient.PostWithUrl<TestLoadGameData>($"https://127.0.0.1:{ClosedPort()}/hpay/sys/sync/data/load", Map(), (_, _) => calls++);
        w.StepUntil(() => w.World.Lines.Contains("NetClient->Failed:"), "the failure line");
        w.Frames(5);
        Assert.Equal(0, calls);
    }

    private static int ClosedPort()
    {
        // Port 0 makes the system pick a free port. The number is read while the listener is open,
        // and leaving the method closes it, so nothing is listening when the test connects.
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public void Without_framing_values_nothing_is_sent_and_nothing_calls_back()
    {
        using var w = World(configured: false);
        var calls = 0;
        NetClient.PostWithUrl<TestLoadGameData>(Url, Map(), (_, _) => calls++);
        // A fixed number of frames, since no request or callback is expected that could be waited
        // for.
        w.Frames(10);
        Assert.Equal(0, calls);
        Assert.Empty(_requests);
        // With a predicate, Single asks for exactly one matching line, so a repeated warning fails
        // as well.
        Assert.Single(w.World.Lines.All(), l => l.Contains("is not configured", StringComparison.Ordinal));
    }

    [Fact]
    public void A_plain_http_address_is_never_posted_to()
    {
        using var w = World();
        var calls = 0;
        // Only the scheme differs from a normal post to this server. The refusal is logged like a
        // lost connection and gives no callback.
        NetClient.PostWithUrl<TestLoadGameData>($"http://127.0.0.1:{_server.Address.Port}/x", Map(), (_, _) => calls++);
        w.StepUntil(() => w.World.Lines.Contains("NetClient->Failed:"), "the failure line");
        Assert.Equal(0, calls);
        Assert.Empty(_requests);
    }
}
