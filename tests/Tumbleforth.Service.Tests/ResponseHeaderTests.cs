/*
 * Checks the status and headers of the service's answers over real HTTPS, for successes, unknown
 * paths, refused methods and an internal fault. The table-driven test shares one SQLite-backed
 * service across its rows, since those requests do not disturb each other. The fault test starts a
 * service of its own, because it makes that service's database unusable.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Tumbleforth.Service.Tests;

/// <summary>Every answer, an error's too, keeps browsers on HTTPS, is not cached and names no server software.</summary>
public sealed class ResponseHeaderTests(SharedSqliteService shared) : IClassFixture<SharedSqliteService>
{
    private readonly ServiceClient _s = shared.Client;

    /// <summary>
    /// Each row is a method, a path and the expected HTTP status. The login row expects 200 for an
    /// address this class never registers: only the HTTP status is compared, not the code inside
    /// the JSON body.
    /// </summary>
    public static TheoryData<string, string, int> Answers => new()
    {
        { "POST", "/hpay/sys/login", 200 },
        { "POST", "/hpay/sys/nothing", 404 },
        { "GET", "/hpay/sys/login", 405 },
        { "HEAD", "/", 404 },
        { "OPTIONS", "/hpay/sys/sync/data/load", 405 },
        { "POST", "/hpay/sys/sync/data/load", 200 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Each_answer_carries_the_transport_and_caching_headers(string method, string path, int status)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), _s.Url(path));
        // Only POST rows carry a body; GET, HEAD and OPTIONS go out without one. The same
        // login-shaped envelope serves every POST path.
        if (method == "POST")
            request.Content = new StringContent(ServiceClient.Envelope(new JsonObject { ["email"] = "nobody@example.com", ["password"] = "secret-1", ["phone"] = "" }), Encoding.UTF8, "application/json");
        using var r = await _s.Http.SendAsync(request);
        Assert.Equal((HttpStatusCode)status, r.StatusCode);
        // Single() fails both when the header is missing and when it is sent twice.
        Assert.Equal("max-age=31536000", r.Headers.GetValues("Strict-Transport-Security").Single());
        Assert.Equal("nosniff", r.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal("no-store", r.Headers.CacheControl?.ToString());
        Assert.False(r.Headers.Contains("Server"), "no Server header");
        Assert.False(r.Headers.Contains("X-Powered-By"), "no X-Powered-By header");
    }

    [Fact]
    public async Task A_fault_inside_the_service_is_answered_with_the_headers_too()
    {
        await using var s = await ServiceClient.StartAsync();
        var db = Path.Combine(s.Service.DataDirectory, "service.db");
        File.Move(db, db + ".aside");
        // A directory in the place of service.db keeps SQLite from opening the file or creating a
        // new empty one, so the next request that needs the database fails.
        Directory.CreateDirectory(db);
        // Pooled connections would still point at the moved file and keep working; clearing them
        // forces a fresh open, which hits the directory.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var a = await s.Post("/hpay/sys/vistorLogin", new JsonObject { ["uuid"] = "", ["userId"] = "", ["timeZone"] = "0" });
        Assert.Equal(HttpStatusCode.InternalServerError, a.Status);
        Assert.Equal("max-age=31536000", a.Response.Headers.GetValues("Strict-Transport-Security").Single());
        Assert.Equal("no-store", a.Response.Headers.CacheControl?.ToString());
        // Lines of a .NET stack trace begin with three spaces and "at", so this text in the body
        // would mean exception details reached the caller.
        Assert.DoesNotContain("   at ", a.Text, StringComparison.Ordinal);
    }
}
