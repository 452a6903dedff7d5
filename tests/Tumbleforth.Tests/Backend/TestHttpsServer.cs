/*
 * Runs Kestrel with TLS inside the test process. StartAsync is the way in: it builds the app,
 * starts it, reads back the port it was given and only then calls the private constructor, so an
 * instance in a test's hands is already listening. DisposeAsync ends the server and its
 * certificate together.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tumbleforth.Tests.Backend;

/// <summary>
/// A real HTTPS server on a free 127.0.0.1 port inside the test process, answering every request
/// through one handler the test supplies.
/// </summary>
internal sealed class TestHttpsServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TestHttpsServer(WebApplication app, X509Certificate2 certificate, Uri address)
    {
        _app = app;
        Certificate = certificate;
        Address = address;
    }

    public X509Certificate2 Certificate { get; }

    /// <summary>https://127.0.0.1:port</summary>
    public Uri Address { get; }

    /// <summary>The same server named as https://localhost:port.</summary>
    public Uri LocalhostAddress => new($"https://localhost:{Address.Port}");

    public static async Task<TestHttpsServer> StartAsync(RequestDelegate handler, X509Certificate2? certificate = null)
    {
        var cert = certificate ?? TestCertificates.ForLoopback();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so servers of several tests can run side by
        // side. The real number exists only once the app has started, which is why it is read from
        // the server's features afterwards.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(cert)));
        var app = builder.Build();
        app.Run(handler);
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(bound).Port;
        return new TestHttpsServer(app, cert, new Uri($"https://127.0.0.1:{port}"));
    }

    /// <summary>
    /// The server owns its certificate, even one the caller passed to StartAsync, so nobody may use
    /// it after this.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        Certificate.Dispose();
    }
}
