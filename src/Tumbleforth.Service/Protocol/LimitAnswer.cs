using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Tumbleforth.Service.Protocol;

/// <summary>
/// The one answer of every limit: HTTP 429, Retry-After in whole seconds, and the usual envelope
/// with code 1002429 and a message the game shows as it is.
/// </summary>
public sealed class LimitAnswer(TimeProvider time, TimeSpan wait) : IResult
{
    public TimeSpan Wait { get; } = wait;

    public async Task ExecuteAsync(HttpContext ctx)
    {
        ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        ctx.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(Wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        ctx.Response.ContentType = "application/json; charset=utf-8";
        var body = new JsonObject
        {
            ["data"] = null,
            ["code"] = ServiceCodes.TooManyTries,
            ["description"] = "",
            ["message"] = ServiceCodes.TooManyTriesMessage(Wait),
            ["timestamp"] = time.GetUtcNow().ToUnixTimeMilliseconds(),
            ["goldCoin"] = 0,
        }.ToJsonString();
        await ctx.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(body), ctx.RequestAborted);
    }
}
