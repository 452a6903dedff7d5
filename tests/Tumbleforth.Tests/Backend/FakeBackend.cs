using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Tumbleforth.Tests.Backend;

/// <summary>
/// The backend, as the game meets it, on 127.0.0.1 over HTTPS inside the test process: the
/// key-value settings ("/hpay/app/config/get" and "set", plain JSON) and the gem store behind the
/// encrypted form post. A form post is checked the way the backend checks it: the MD5 signature
/// first, then V unwrapped with the RSA private key, then "request_data" decrypted under V; the
/// answer's payload is AES-encrypted under the shared answer vector. A test can make one path
/// misbehave.
/// </summary>
public sealed class FakeBackend : IAsyncDisposable
{
    public const string Key = "Gm4kT8qW2zL6pX0a";
    public const string AnswerIv = "Rv7Nc1Bd5Hj9Mf3s";
    public const string Salt = "Qp2Wo4Ei6Ru8Ty0";

    /// <summary>How a path misbehaves.</summary>
    public enum Fault
    {
        None,
        /// <summary>Code 200 with data null.</summary>
        NullData,
        /// <summary>An empty body with status 200.</summary>
        EmptyBody,
        /// <summary>HTTP 500.</summary>
        ServerError,
        /// <summary>The connection is dropped without an answer.</summary>
        Abort,
        /// <summary>Answered as usual, but only once the path is let go (<see cref="LetGo"/>): a post still on its way.</summary>
        Held,
    }

    private readonly ConcurrentDictionary<string, TaskCompletionSource> _holds = new(StringComparer.Ordinal);

    private TaskCompletionSource Hold(string path) => _holds.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>Answers the posts held on the path, and those to come, as usual.</summary>
    public void LetGo(string path)
    {
        Faults.TryRemove(path, out _);
        Hold(path).TrySetResult();
    }

    private readonly RSA _rsa = RSA.Create(1024);
    private TestHttpsServer _server = null!;

    public ConcurrentDictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    public ConcurrentDictionary<string, int> Gems { get; } = new(StringComparer.Ordinal);

    /// <summary>The cloud save text each account holds.</summary>
    public ConcurrentDictionary<string, string> CloudSaves { get; } = new(StringComparer.Ordinal);
    public ConcurrentDictionary<string, Fault> Faults { get; } = new(StringComparer.Ordinal);

    /// <summary>Plain texts of the form posts that passed the checks, and the paths asked for, in order.</summary>
    public ConcurrentQueue<(string Path, string Plain)> Posts { get; } = new();
    public ConcurrentQueue<string> Paths { get; } = new();

    /// <summary>Setting keys read, in order.</summary>
    public ConcurrentQueue<string> Reads { get; } = new();

    /// <summary>Form posts refused by the checks.</summary>
    public int Refused;

    /// <summary>When set, a form post whose time stamp is further than this from the backend's clock is refused, as the service does.</summary>
    public TimeSpan? FreshnessWindow { get; set; }

    /// <summary>The "s-encode-timestamp" of every form post, in order.</summary>
    public ConcurrentQueue<long> Stamps { get; } = new();

    private static long NowMillis() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static async Task<FakeBackend> StartAsync()
    {
        var b = new FakeBackend();
        b._server = await TestHttpsServer.StartAsync(b.Handle);
        return b;
    }

    public Uri Address => _server.Address;

    /// <summary>Configuration that points a game at this backend for both the settings and the accounts paths.</summary>
    public string Config(Action<JsonObject>? more = null)
    {
        var root = JsonNode.Parse(BackendWorld.ConfigFor(_server, Key, AnswerIv, Salt, _rsa.ToXmlString(false)))!.AsObject();
        root["Accounts"] = new JsonObject
        {
            ["TrustedCertificate"] = TestCertificates.PublicPart(_server.Certificate).ExportCertificatePem(),
            ["UseSecretService"] = false,
            ["RequestTimeoutSeconds"] = 5,
        };
        more?.Invoke(root);
        return root.ToJsonString();
    }

    private async Task Handle(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        Paths.Enqueue(path);
        if (Faults.TryGetValue(path, out var fault) && fault != Fault.None)
        {
            switch (fault)
            {
                case Fault.NullData:
                    await ctx.Response.WriteAsync("""{"data":null,"code":200,"message":"","description":"","timestamp":1}""");
                    return;
                case Fault.EmptyBody:
                    return;
                case Fault.ServerError:
                    ctx.Response.StatusCode = 500;
                    return;
                case Fault.Abort:
                    ctx.Abort();
                    return;
                case Fault.Held:
                    await Hold(path).Task;
                    break;
            }
        }
        if (path.StartsWith("/hpay/app/config/", StringComparison.Ordinal)) await Config(ctx, path);
        else if (path.StartsWith("/hpay/sys/sync/data/", StringComparison.Ordinal) || path.StartsWith("/hpay/sys/sync/save/", StringComparison.Ordinal)) await Sync(ctx, path);
        else ctx.Response.StatusCode = 404;
    }

    private async Task Config(HttpContext ctx, string path)
    {
        using var reader = new StreamReader(ctx.Request.Body);
        var record = JsonNode.Parse(await reader.ReadToEndAsync())!["requestData"]!;
        var key = (string)record["configKey"]!;
        if (path.EndsWith("/set", StringComparison.Ordinal))
        {
            Settings[key] = (string)record["configVal"]!;
            await ctx.Response.WriteAsync(Envelope(200, JsonValue.Create("ok")));
            return;
        }
        Reads.Enqueue(key);
        if (!Settings.TryGetValue(key, out var value))
        {
            await ctx.Response.WriteAsync(Envelope(1004404, null, "No such setting."));
            return;
        }
        var payload = new JsonObject { ["configKey"] = key, ["configVersion"] = 1, ["configVal"] = value, ["id"] = 7, ["merchantAppId"] = "m1" };
        // The backend sends the settings record encrypted under the answer vector.
        await ctx.Response.WriteAsync(Envelope(200, JsonValue.Create(Seal(payload.ToJsonString()))));
    }

    private async Task Sync(HttpContext ctx, string path)
    {
        var form = await ctx.Request.ReadFormAsync();
        var h = ctx.Request.Headers;
        var e = form["request_data"].ToString();
        var t = h["s-encode-timestamp"].ToString();
        string plain;
        try
        {
            var stamp = long.TryParse(t, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var ms) ? ms : 0;
            Stamps.Enqueue(stamp);
            if (FreshnessWindow is { } window && Math.Abs(stamp - NowMillis()) > window.TotalMilliseconds) throw new CryptographicException("stale time stamp");
            if (h["s-encode-v1"] != "s0514") throw new CryptographicException("framing version");
            var expected = Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(Salt + e + Salt + t + Salt)));
            if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(h["s-encode-sign"].ToString())))
                throw new CryptographicException("signature");
            var v = _rsa.Decrypt(Convert.FromBase64String(h["s-encode-rsa"].ToString()), RSAEncryptionPadding.Pkcs1);
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(Key);
            plain = Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(e), v, PaddingMode.PKCS7));
        }
        catch (Exception x) when (x is CryptographicException or FormatException)
        {
            Interlocked.Increment(ref Refused);
            await ctx.Response.WriteAsync(Api(1000400, null, "The request could not be read."));
            return;
        }
        Posts.Enqueue((path, plain));
        var map = JsonNode.Parse(plain)!;
        var user = (string?)map["userId"] ?? "";
        if (path.StartsWith("/hpay/sys/sync/save/", StringComparison.Ordinal))
        {
            await CloudSave(ctx, path, user, map);
            return;
        }
        if (path.EndsWith("/upload", StringComparison.Ordinal))
        {
            Gems[user] = (int)map["data"]!["wallet"]!["gem"]!;
            await ctx.Response.WriteAsync(Api(200, Seal("{}")));
            return;
        }
        var answer = Gems.TryGetValue(user, out var gem)
            ? new JsonObject { ["clientData"] = new JsonObject { ["wallet"] = new JsonObject { ["gem"] = gem } } }
            : new JsonObject();
        await ctx.Response.WriteAsync(Api(200, Seal(answer.ToJsonString())));
    }

    private async Task CloudSave(HttpContext ctx, string path, string user, JsonNode map)
    {
        var now = NowMillis();
        if (path.EndsWith("/upload", StringComparison.Ordinal))
        {
            CloudSaves[user] = (string)map["saveText"]!;
            await ctx.Response.WriteAsync(Api(200, Seal(new JsonObject { ["savedAt"] = now }.ToJsonString())));
            return;
        }
        var answer = CloudSaves.TryGetValue(user, out var text) ? new JsonObject { ["saveText"] = text, ["savedAt"] = now } : new JsonObject();
        await ctx.Response.WriteAsync(Api(200, Seal(answer.ToJsonString())));
    }

    public static string Seal(string plain)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), Encoding.UTF8.GetBytes(AnswerIv), PaddingMode.PKCS7));
    }

    private static string Envelope(int code, JsonNode? data, string message = "") =>
        new JsonObject { ["data"] = data, ["code"] = code, ["message"] = message, ["description"] = "", ["timestamp"] = NowMillis() }.ToJsonString();

    private static string Api(int code, string? data, string message = "") =>
        new JsonObject { ["data"] = data, ["code"] = code, ["message"] = message, ["description"] = "", ["timestamp"] = NowMillis() }.ToJsonString();

    public async ValueTask DisposeAsync()
    {
        foreach (var hold in _holds.Values) hold.TrySetResult();
        await _server.DisposeAsync();
        _rsa.Dispose();
    }
}
