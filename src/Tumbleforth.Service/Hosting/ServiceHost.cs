/*
 * Turns a set of options into a listening HTTPS service and hands back a handle to it. StartAsync
 * loads or makes the key material, has Build assemble the web application around it, starts that,
 * and then writes the client configuration, which needs the port actually bound. Build registers
 * the shared singletons and lays down the middleware and endpoints, while Listen binds each
 * configured address. Until the handle is returned, a failed build or start releases what was
 * acquired; after that the handle's DisposeAsync does so.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Tumbleforth.Service.Endpoints;
using Tumbleforth.Service.Protocol;
using Tumbleforth.Service.Security;
using Tumbleforth.Service.Storage;
using Tumbleforth.Service.Storage.Postgres;

namespace Tumbleforth.Service.Hosting;

/// <summary>Builds and starts the service: Kestrel over HTTPS with the generated certificate.</summary>
public static class ServiceHost
{
    public static async Task<RunningService> StartAsync(ServiceOptions options, CancellationToken cancel = default)
    {
        var material = ServiceMaterial.LoadOrCreate(options.DataDirectory, options.Time);
        WebApplication app;
        try
        {
            app = Build(options, material);
        }
        catch
        {
            material.Dispose();
            throw;
        }
        try
        {
            await app.StartAsync(cancel);
        }
        catch (Exception e)
        {
            // Fetched before the application is disposed, because a disposed provider resolves
            // nothing; it is null when no such database is registered.
            var shared = app.Services.GetService<PostgresDatabase>();
            await app.DisposeAsync();
            shared?.Dispose();
            material.Dispose();
            // Only I/O and socket errors are reworded as a listening fault; anything else, such as
            // the ArgumentException Listen throws for a bad address, reaches the caller unchanged.
            if (e is IOException or System.Net.Sockets.SocketException) throw ListenFault(options, e);
            throw;
        }
        var bound = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        var host = options.Urls[0].Host is "0.0.0.0" or "[::]" or "*" or "+" ? "127.0.0.1" : options.Urls[0].Host;
        var address = new Uri($"https://{host}:{bound.Port}");
        var clientFile = ClientConfigFile.Write(options.DataDirectory, material, address);
        return new RunningService(app, material, options, address, clientFile);
    }

    /// <summary>
    /// Assembles without starting. The material is registered as a ready instance, which the
    /// container does not dispose, so it stays the caller's to release.
    /// </summary>
    internal static WebApplication Build(ServiceOptions options, ServiceMaterial material)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = options.DataDirectory });
        builder.Logging.ClearProviders();
        if (options.ConsoleLog)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
            // A failed start is told in one sentence by the command line, not as the host's stack trace.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        }
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 256 * 1024;
            // One instance serves every URL, so the caps count connections across all listeners.
            // An open-files limit of 1024 gives min(512, 512) = 512 connections; a limit of 600
            // gives min(300, 88) = 88.
            var caps = new ConnectionCaps(ConnectionCaps.InAll(ConnectionCaps.OpenFilesLimit()));
            foreach (var url in options.Urls) Listen(k, url, material, caps);
        });

        var s = builder.Services;
        s.AddSingleton(options);
        s.AddSingleton(options.Time);
        s.AddSingleton(material);
        StorageSetup.Add(s, options);
        s.AddSingleton(new Outbox(options.DataDirectory, options.Time));
        s.AddSingleton(options.Limits);
        s.AddSingleton<RequestLimits>();
        s.AddSingleton<FormFraming>();
        s.AddSingleton<AccountEndpoints>();
        s.AddSingleton<CoinEndpoints>();
        s.AddSingleton<SyncEndpoints>();
        s.AddSingleton<SaveEndpoints>();
        s.AddSingleton<ConfigEndpoints>();
        s.AddSingleton(new BodyBudget());

        var app = builder.Build();
        // Order matters from here on, since each middleware wraps the later ones: the request log
        // sits outside the fault barrier and so records the 500 it writes, and the body budget
        // runs before any endpoint reads a body.
        ResponseHeaders.Use(app);
        if (options.ConsoleLog)
        {
            // One line per request: method, path, status and time; never bodies or headers, which carry secrets.
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tumbleforth.Service");
            app.Use(async (ctx, next) =>
            {
                var started = options.Time.GetTimestamp();
                await next(ctx);
                log.LogInformation("{Method} {Path} {Status} {Ms:0} ms", ctx.Request.Method, LogText.Of(ctx.Request.Path.Value), ctx.Response.StatusCode, options.Time.GetElapsedTime(started).TotalMilliseconds);
            });
        }
        FaultBarrier.Use(app, options.Time);
        BodyBudget.Use(app, options.Time);
        AccountEndpoints.Map(app);
        CoinEndpoints.Map(app);
        SyncEndpoints.Map(app);
        SaveEndpoints.Map(app);
        ConfigEndpoints.Map(app);
        return app;
    }

    /// <summary>The port that could not be taken, named in one sentence.</summary>
    private static StartupFault ListenFault(ServiceOptions options, Exception e)
    {
        var urls = string.Join(", ", options.Urls.Select(u => $"{u.Port} on {u.Host}"));
        // The address-in-use error may arrive as the exception itself, as its inner exception or
        // as a bare socket error, so all three shapes are checked.
        var inUse = e is Microsoft.AspNetCore.Connections.AddressInUseException || e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException
            || (e.InnerException ?? e) is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse };
        return inUse
            ? new StartupFault($"Port {urls} is already in use by another program; stop it or choose another port with --port.", e)
            : new StartupFault($"The service could not listen on {urls} ({(e.InnerException ?? e).Message.TrimEnd('.')}).", e);
    }

    private static void Listen(KestrelServerOptions k, Uri url, ServiceMaterial material, ConnectionCaps caps)
    {
        if (url.Scheme != Uri.UriSchemeHttps) throw new ArgumentException($"'{url}' is not https; the service speaks HTTPS only.");
        // The cap comes first: a connection beyond it costs no TLS handshake.
        void Https(ListenOptions o)
        {
            o.Use(caps.Use);
            o.UseHttps(material.Certificate);
        }
        // Uri.Host keeps the brackets of an IPv6 address, so "[::1]" is trimmed to "::1" before
        // parsing; "[::]" also takes this branch.
        if (url.Host is "localhost") k.ListenLocalhost(url.Port, Https);
        else if (url.Host is "0.0.0.0" or "*" or "+") k.ListenAnyIP(url.Port, Https);
        else if (IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip)) k.Listen(ip, url.Port, Https);
        else throw new ArgumentException($"'{url.Host}' is not an address to listen on; use an IP address or localhost.");
    }
}
