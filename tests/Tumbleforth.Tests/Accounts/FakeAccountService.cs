/*
 * Runs an HTTPS server whose handler records each request and then answers it from a table of
 * accounts or from a reply planted by the test. An instance comes from StartAsync, which connects
 * Handle to the server. Handle reads and records the body, cuts the path down to a short name,
 * looks that name up in Replace and otherwise lets Answer work on the accounts. Tests and request
 * handlers use the same collections from different threads, which is why these are concurrent.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tumbleforth.Tests.Backend;

namespace Tumbleforth.Tests.Accounts;

/// <summary>
/// An account service on 127.0.0.1 over HTTPS (Kestrel), inside the test process. It keeps
/// accounts in memory and answers the way the real service does; a test can replace the answer
/// of one path to produce a failure.
/// </summary>
public sealed class FakeAccountService : IAsyncDisposable
{
    public sealed record Received(string Path, string ContentType, string Body)
    {
        /// <summary>
        /// Parsed anew on each read and not on arrival, so a request whose body is not JSON can
        /// still be recorded; reading Json for such a request throws.
        /// </summary>
        public JsonNode Json => JsonNode.Parse(Body)!;
        public JsonNode Record => Json["requestData"]!;
    }

    /// <summary>What a replaced path answers: a status and a body, after an optional delay.</summary>
    public sealed record Reply(int Status, string Body, TimeSpan Delay = default)
    {
        /// <summary>
        /// The message is escaped as a JSON string, but data is inserted as it stands and must
        /// already be valid JSON, such as true or an object. The HTTP status stays 200 even for a
        /// failing code unless the caller sets it.
        /// </summary>
        public static Reply Code(int code, string message = "", string data = "null", int status = 200) =>
            new(status, $"{{\"code\":{code},\"message\":{JsonValue.Create(message).ToJsonString()},\"description\":\"\",\"data\":{data}}}");

        /// <summary>A limit as the service answers it: HTTP 429 with Retry-After and the envelope.</summary>
        public static Reply Limit(int minutes) =>
            Code(1002429, minutes == 1 ? "Too many tries. Try again in 1 minute." : $"Too many tries. Try again in {minutes} minutes.", status: 429) with { RetryAfter = minutes * 60 };

        /// <summary>
        /// In seconds: Limit(5) gives 300. Zero, the default, means that no Retry-After header is
        /// sent.
        /// </summary>
        public int RetryAfter { get; init; }
    }

    private sealed class Account
    {
        public string Id = "";
        public string Email = "";
        public string Phone = "";
        public string Password = "";
    }

    private readonly ConcurrentDictionary<string, Account> _accounts = new();
    /// <summary>
    /// Incremented before use, so the first account is u1001. Visitors draw from the same counter
    /// with the prefix v.
    /// </summary>
    private int _nextId = 1000;
    private TestHttpsServer _server = null!;

    private FakeAccountService() { }

    public X509Certificate2 Certificate => _server.Certificate;
    public string CertificatePem => TestCertificates.Pem(Certificate);
    public int Port => _server.Address.Port;
    public string HostPort => "127.0.0.1:" + Port;
    public ConcurrentQueue<Received> Requests { get; } = new();
    /// <summary>
    /// Keyed by the path without /hpay/sys/, for example "password/find". An entry applies to every
    /// later request for that name until it is removed, and leaves the accounts untouched.
    /// </summary>
    public ConcurrentDictionary<string, Reply> Replace { get; } = new();

    /// <summary>The secure codes "mailed" by password/find, by address.</summary>
    public ConcurrentDictionary<string, string> Outbox { get; } = new();

    public static Task<FakeAccountService> StartAsync() => StartAsync(TestCertificates.Create("localhost", "127.0.0.1"));

    public static async Task<FakeAccountService> StartAsync(X509Certificate2 certificate)
    {
        var service = new FakeAccountService();
        // The server needs the Handle of an existing instance, so the object is made first and
        // receives its server afterwards.
        service._server = await TestHttpsServer.StartAsync(service.Handle, certificate);
        return service;
    }

    /// <summary>
    /// Compares the end of the path, so To("/login") takes /hpay/sys/login but not
    /// /hpay/sys/vistorLogin: the slash and the case must match.
    /// </summary>
    public IEnumerable<Received> To(string path) => Requests.Where(r => r.Path.EndsWith(path, StringComparison.Ordinal));

    /// <summary>
    /// Does not look for duplicates; the register answer does that before calling it. An empty
    /// e-mail or phone means that the account has none.
    /// </summary>
    public string AddAccount(string email, string phone, string password)
    {
        var a = new Account { Id = "u" + Interlocked.Increment(ref _nextId), Email = email, Phone = phone, Password = password };
        _accounts[a.Id] = a;
        return a.Id;
    }

    public bool HasAccount(string id) => _accounts.ContainsKey(id);
    public string? PasswordOf(string email) => _accounts.Values.FirstOrDefault(a => a.Email == email)?.Password;

    private async Task Handle(HttpContext ctx)
    {
        var body = await new StreamReader(ctx.Request.Body).ReadToEndAsync();
        var path = ctx.Request.Path.Value ?? "";
        // Recorded before the answer is chosen or delayed, so a test can see a request whose reply
        // is still on its way.
        Requests.Enqueue(new Received(path, ctx.Request.ContentType ?? "", body));
        var name = path.StartsWith("/hpay/sys/", StringComparison.Ordinal) ? path["/hpay/sys/".Length..] : path;
        Reply reply;
        if (Replace.TryGetValue(name, out var replaced)) reply = replaced;
        else
        {
            JsonNode? record = null;
            // A body that is not JSON leaves the record null, and its members then read as empty
            // strings.
            try { record = JsonNode.Parse(body)?["requestData"]; } catch (System.Text.Json.JsonException) { }
            reply = Answer(name, record);
        }
        if (reply.Delay > TimeSpan.Zero)
        {
            // A client that gives up cancels the delay; nobody is left to read a reply, so none is
            // written.
            try { await Task.Delay(reply.Delay, ctx.RequestAborted); }
            catch (TaskCanceledException) { return; }
        }
        ctx.Response.StatusCode = reply.Status;
        if (reply.RetryAfter > 0) ctx.Response.Headers.RetryAfter = reply.RetryAfter.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync(reply.Body);
    }

    private Reply Answer(string name, JsonNode? r)
    {
        // A missing member reads as an empty string. One that is present must be a JSON string,
        // because GetValue throws for a number.
        string S(string member) => r?[member]?.GetValue<string>() ?? "";
        switch (name)
        {
            case "register":
                {
                    // Empty values are not compared. Otherwise two accounts with only a phone
                    // would both have an empty e-mail and count as the same.
                    if (_accounts.Values.Any(a => (S("email").Length > 0 && a.Email == S("email")) || (S("phone").Length > 0 && a.Phone == S("phone"))))
                        return Reply.Code(1002101, "This account already exists.");
                    AddAccount(S("email"), S("phone"), S("password"));
                    return Reply.Code(200);
                }
            case "login":
                {
                    // With an e-mail in the request only the e-mail is compared, and the phone is
                    // ignored. With neither given nothing matches, so an account without a phone
                    // is not found by an empty one.
                    var a = _accounts.Values.FirstOrDefault(x => S("email").Length > 0 ? x.Email == S("email") : x.Phone == S("phone") && S("phone").Length > 0);
                    // An unknown account and a wrong password get the same answer.
                    if (a == null || a.Password != S("password")) return Reply.Code(1002001, "Wrong e-mail or password.");
                    return Reply.Code(200, "", $"{{\"id\":\"{a.Id}\",\"liveUserId\":\"live-{a.Id}\"}}");
                }
            case "vistorLogin":
                {
                    // A visitor who sends an id keeps it; otherwise a new one is made. Visitors
                    // are not entered in the account table, so HasAccount is false for a newly
                    // made visitor id.
                    var id = S("userId").Length > 0 ? S("userId") : "v" + Interlocked.Increment(ref _nextId);
                    return Reply.Code(200, "", $"{{\"id\":\"{id}\",\"token\":\"tok-secret-{id}\"}}");
                }
            case "password/find":
                {
                    if (!_accounts.Values.Any(a => a.Email == S("email"))) return Reply.Code(1002100, "No account uses this address.");
                    Outbox[S("email")] = "739204";
                    return Reply.Code(200);
                }
            case "password/reset":
                {
                    var a = _accounts.Values.FirstOrDefault(x => x.Email == S("email"));
                    // A wrong code leaves the entry in Outbox, so another try can succeed. The
                    // right one is removed before the password changes and works once.
                    if (a == null || !Outbox.TryGetValue(a.Email, out var code) || code != S("captcha")) return Reply.Code(1002201, "The secure code is not right.");
                    Outbox.TryRemove(a.Email, out _);
                    a.Password = S("newPassword");
                    return Reply.Code(200);
                }
            case "del":
                {
                    // The id is read from user_id here, while vistorLogin reads userId.
                    var id = r?["user_id"]?.GetValue<string>() ?? "";
                    return _accounts.TryRemove(id, out _) ? Reply.Code(200, "", "true") : Reply.Code(1002300, "No such account.");
                }
            case "token/refresh":
                return Reply.Code(200, "", "{\"expireTime\":3600,\"token\":\"tok-refresh\"}");
            default:
                // Any other name succeeds with null data, so a request that has no case of its own
                // does not fail a test.
                return Reply.Code(200);
        }
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
