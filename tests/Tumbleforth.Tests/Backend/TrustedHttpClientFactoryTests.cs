/*
 * Checks which servers a client from TrustedHttpClientFactory accepts, by real TLS connections to
 * a TestHttpsServer whose self-signed certificate no system store vouches for. Each test names a
 * service address and perhaps a certificate to trust, then either reads the answer or expects the
 * request to throw. Refusals are arranged so that one thing is wrong at a time: the certificate,
 * its names, its dates or the host asked for.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Http;
using Tumbleforth.Backend.Net;

namespace Tumbleforth.Tests.Backend;

public sealed class TrustedHttpClientFactoryTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test runs; as xUnit makes a new
    /// instance for each test, server and directory are not shared.
    /// </summary>
    private TestHttpsServer _server = null!;
    private readonly string _dir = Directory.CreateTempSubdirectory("tf-trust-").FullName;

    public async Task InitializeAsync() => _server = await TestHttpsServer.StartAsync(ctx => ctx.Response.WriteAsync("hello"));

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    private static async Task<string> Get(HttpClient client, Uri address)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await client.GetStringAsync(address, cts.Token);
    }

    /// <summary>
    /// Wraps a new handler on each call, so the test may dispose the client. Clients from GetClient
    /// are shared between callers and are left undisposed here.
    /// </summary>
    private static HttpClient ClientFor(Uri service, X509Certificate2? trusted) =>
        new(TrustedHttpClientFactory.CreateHandler(service.IdnHost, trusted));

    [Theory]
    [InlineData("pem-text")]
    [InlineData("pem-file")]
    [InlineData("der-file")]
    public async Task The_named_certificate_is_trusted_for_its_service(string form)
    {
        var pub = TestCertificates.PublicPart(_server.Certificate);
        // One certificate in three forms: the PEM text itself, the path of a PEM file and the path
        // of a binary DER file.
        var value = form switch
        {
            "pem-text" => pub.ExportCertificatePem(),
            "pem-file" => Write("c.pem", System.Text.Encoding.ASCII.GetBytes(pub.ExportCertificatePem())),
            _ => Write("c.der", pub.RawData),
        };
        var client = TrustedHttpClientFactory.GetClient(_server.Address, value);
        Assert.Equal("hello", await Get(client, new Uri(_server.Address, "/x")));
        // Same address and same value must give back the very same client, not an equal one.
        Assert.Same(client, TrustedHttpClientFactory.GetClient(_server.Address, value));
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public async Task Without_a_named_certificate_a_self_signed_service_is_refused()
    {
        using var client = ClientFor(_server.Address, null);
        await Assert.ThrowsAsync<HttpRequestException>(() => Get(client, _server.Address));
    }

    [Fact]
    public async Task Another_certificate_than_the_named_one_is_refused()
    {
        // This certificate has the same subject and names as the server's and differs in its key,
        // so a comparison by name alone would let it pass.
        using var other = TestCertificates.ForLoopback();
        using var client = ClientFor(_server.Address, TestCertificates.PublicPart(other));
        await Assert.ThrowsAsync<HttpRequestException>(() => Get(client, _server.Address));
    }

    [Fact]
    public async Task The_certificate_is_trusted_for_the_service_host_alone()
    {
        // The server's certificate names both localhost and 127.0.0.1, but it is trusted for localhost only.
        using var client = ClientFor(_server.LocalhostAddress, TestCertificates.PublicPart(_server.Certificate));
        Assert.Equal("hello", await Get(client, _server.LocalhostAddress));
        // Server and certificate are unchanged from the line above; the host in the address is the
        // sole difference, and the handler was made for localhost.
        await Assert.ThrowsAsync<HttpRequestException>(() => Get(client, _server.Address));
    }

    [Fact]
    public async Task A_trusted_certificate_that_does_not_name_the_host_is_refused()
    {
        // The client trusts exactly the certificate the server shows, so the refusal comes from
        // its one name, which does not cover 127.0.0.1.
        await using var server = await TestHttpsServer.StartAsync(ctx => ctx.Response.WriteAsync("x"), TestCertificates.Create(["elsewhere.test"], []));
        using var client = ClientFor(server.Address, TestCertificates.PublicPart(server.Certificate));
        await Assert.ThrowsAsync<HttpRequestException>(() => Get(client, server.Address));
    }

    [Fact]
    public async Task An_expired_trusted_certificate_is_refused()
    {
        // Names and trust are right here; the nine days of validity ended yesterday.
        var expired = TestCertificates.Create(["localhost"], [IPAddress.Loopback], DateTimeOffset.UtcNow.AddDays(-10), DateTimeOffset.UtcNow.AddDays(-1));
        await using var server = await TestHttpsServer.StartAsync(ctx => ctx.Response.WriteAsync("x"), expired);
        using var client = ClientFor(server.Address, TestCertificates.PublicPart(server.Certificate));
        await Assert.ThrowsAsync<HttpRequestException>(() => Get(client, server.Address));
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/")]
    [InlineData("ftp://127.0.0.1/")]
    public void Only_https_addresses_are_served(string address)
    {
        // The scheme is refused when the client is asked for, before any connection, so nothing
        // needs to listen at these addresses.
        Assert.Throws<ArgumentException>(() => TrustedHttpClientFactory.GetClient(new Uri(address), null));
    }

    [Fact]
    public async Task A_plain_http_request_through_a_service_client_is_refused()
    {
        // The client is made for a valid https address, so GetClient succeeds and the failure has
        // to come from the request.
        var client = TrustedHttpClientFactory.GetClient(_server.Address, null);
        await Assert.ThrowsAsync<HttpRequestException>(() => Get(client, new Uri($"http://127.0.0.1:{_server.Address.Port}/")));
    }

    [Fact]
    public void An_unreadable_certificate_value_is_reported()
    {
        // A path with no file behind it surfaces as a CryptographicException, while a blank value
        // means that no certificate is named and gives null.
        Assert.Throws<CryptographicException>(() => TrustedCertificateLoader.Load(Path.Combine(_dir, "missing.pem")));
        Assert.Null(TrustedCertificateLoader.Load("  "));
    }
}
