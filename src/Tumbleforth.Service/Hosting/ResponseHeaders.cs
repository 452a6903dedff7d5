namespace Tumbleforth.Service.Hosting;

/// <summary>
/// Headers on every answer, errors included: HTTPS only from now on (the service speaks nothing
/// else), no content sniffing, and no caching of answers that carry account ids and tokens.
/// </summary>
internal static class ResponseHeaders
{
    public const string StrictTransportSecurity = "max-age=31536000";

    public static void Use(WebApplication app) => app.Use((ctx, next) =>
    {
        // Set as the answer starts, so that an answer cleared after a fault carries them too.
        ctx.Response.OnStarting(() =>
        {
            var h = ctx.Response.Headers;
            h.StrictTransportSecurity = StrictTransportSecurity;
            h.XContentTypeOptions = "nosniff";
            h.CacheControl = "no-store";
            return Task.CompletedTask;
        });
        return next(ctx);
    });
}
