using System.Text;
using System.Text.Json.Nodes;
using Tumbleforth.Service.Protocol;

namespace Tumbleforth.Service.Hosting;

/// <summary>
/// The last answer when a request fails inside the service (a full disk, a locked database):
/// one log line with the fault's kind and text, never request data or a stack trace, and an
/// envelope the game reads instead of a bare error page.
/// </summary>
internal static class FaultBarrier
{
    public static void Use(WebApplication app, TimeProvider time)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tumbleforth.Service");
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (Exception e) when (e is not OperationCanceledException && !ctx.Response.HasStarted)
            {
                log.LogError("{Method} {Path} failed: {Kind}: {Message}", ctx.Request.Method, LogText.Of(ctx.Request.Path.Value), e.GetType().Name, LogText.Of(e.Message));
                ctx.Response.Clear();
                ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
                ctx.Response.ContentType = "application/json; charset=utf-8";
                var body = new JsonObject
                {
                    ["data"] = null,
                    ["code"] = ServiceCodes.ServiceFault,
                    ["description"] = "",
                    ["message"] = ServiceCodes.ServiceFaultMessage,
                    ["timestamp"] = time.GetUtcNow().ToUnixTimeMilliseconds(),
                    ["goldCoin"] = 0,
                }.ToJsonString();
                await ctx.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(body));
            }
        });
    }
}
