using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Tumbleforth.Service.Protocol;
using Tumbleforth.Service.Security;

namespace Tumbleforth.Service.Hosting;

/// <summary>
/// How many bytes of request bodies may be on their way in at once. A body is held in memory
/// while it arrives, and Kestrel's minimum data rate is an average since the body began: a
/// client that sent 2 MB of a save upload at once and then stalled kept the connection (and its
/// 2 MB) for over two hours. So 256 stalled uploads from two addresses held 535 MB, and the
/// connections the caps allow could have held all the machine's memory. Each request is charged
/// its declared length (the largest body any endpoint takes when it declares none) before its
/// body is read, per client address (as the request limits count it) and in all; one that does
/// not fit is answered at once, unread, with "The service is busy".
/// </summary>
internal sealed class BodyBudget(long perAddress, long inAll)
{
    /// <summary>Room for a game's requests (a save, gems, a login) and for several players behind one address.</summary>
    public const long PerAddress = 16L * 1024 * 1024;

    /// <summary>Bodies on their way in from all clients together; while being read they take about twice that in memory.</summary>
    public const long InAll = 256L * 1024 * 1024;

    /// <summary>The largest body an endpoint reads (a save upload): the charge of a request that declares no length.</summary>
    public const long LargestBody = Endpoints.SaveEndpoints.MaxBody;

    public const string BusyMessage = "The service is busy. Please try again in a moment.";

    private readonly ConcurrentDictionary<string, long> _held = new();
    private long _heldInAll;

    public BodyBudget() : this(PerAddress, InAll) { }

    public static void Use(WebApplication app, TimeProvider time)
    {
        var budget = app.Services.GetRequiredService<BodyBudget>();
        app.Use(async (ctx, next) =>
        {
            var charge = Charge(ctx);
            if (charge == 0)
            {
                await next(ctx);
                return;
            }
            var key = RequestLimits.AddressKey(ctx.Connection.RemoteIpAddress);
            if (!budget.TryTake(key, charge))
            {
                await Busy(ctx, time);
                return;
            }
            try
            {
                await next(ctx);
            }
            finally
            {
                budget.Give(key, charge);
            }
        });
    }

    private static long Charge(HttpContext ctx)
    {
        if (ctx.Request.ContentLength is { } declared) return Math.Min(declared, LargestBody);
        return ctx.Features.Get<IHttpRequestBodyDetectionFeature>() is { CanHaveBody: false } ? 0 : LargestBody;
    }

    private bool TryTake(string key, long charge)
    {
        var all = Interlocked.Add(ref _heldInAll, charge);
        if (_held.AddOrUpdate(key, charge, (_, n) => n + charge) <= perAddress && all <= inAll) return true;
        Give(key, charge);
        return false;
    }

    private void Give(string key, long charge)
    {
        Interlocked.Add(ref _heldInAll, -charge);
        _held.AddOrUpdate(key, 0, (_, n) => n - charge);
        // Removed only while still at zero, so a request entering meanwhile keeps its charge.
        _held.TryRemove(new KeyValuePair<string, long>(key, 0));
    }

    /// <summary>HTTP 503 with Retry-After and the usual envelope; the connection is closed rather than its body read to the end.</summary>
    private static async Task Busy(HttpContext ctx, TimeProvider time)
    {
        ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        ctx.Response.Headers.RetryAfter = "5";
        if (ctx.Request.Protocol is "HTTP/1.1" or "HTTP/1.0") ctx.Response.Headers.Connection = "close";
        ctx.Response.ContentType = "application/json; charset=utf-8";
        var body = new JsonObject
        {
            ["data"] = null,
            ["code"] = ServiceCodes.ServiceBusy,
            ["description"] = "",
            ["message"] = BusyMessage,
            ["timestamp"] = time.GetUtcNow().ToUnixTimeMilliseconds(),
            ["goldCoin"] = 0,
        }.ToJsonString();
        await ctx.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(body), ctx.RequestAborted);
    }
}
