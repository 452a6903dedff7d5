using System.Globalization;
using Microsoft.AspNetCore.Http;
using Tumbleforth.Service.Endpoints;
using Tumbleforth.Service.Protocol;

namespace Tumbleforth.Service.Security;

/// <summary>
/// Refuses a login with 429 and Retry-After, before any envelope is read by the endpoint, while the
/// client address or the named account has used up its failed logins.
/// </summary>
public sealed class LoginLimitMiddleware(RequestDelegate next, LoginLimiter limiter)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method) || !ctx.Request.Path.Equals(AccountEndpoints.LoginPath, StringComparison.Ordinal))
        {
            await next(ctx);
            return;
        }
        ctx.Request.EnableBuffering(PlainEnvelope.MaxBody);
        var record = await PlainEnvelope.ReadAsync(ctx.Request);
        ctx.Request.Body.Position = 0;
        var name = record == null ? null : AccountEndpoints.LoginName(record.Value);
        var wait = limiter.RetryAfter(AccountEndpoints.ClientAddress(ctx), name);
        if (wait != null)
        {
            ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.Value.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await ctx.Response.WriteAsync("Too many login attempts. Please try again later.");
            return;
        }
        await next(ctx);
    }
}
