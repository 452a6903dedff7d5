/*
 * Reads and writes text settings stored by product, key and version. Both handlers pass the
 * request through TryKey, which checks product and key and turns the version into an int, with -1
 * for none. Get accepts that -1, while Set refuses it and may also refuse callers from other
 * machines before it looks at the request's fields.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tumbleforth.Service.Protocol;
using Tumbleforth.Service.Storage;

namespace Tumbleforth.Service.Endpoints;

/// <summary>The key-value settings per product under /hpay/app/config/ (plain JSON envelope).</summary>
public sealed class ConfigEndpoints(IConfigStore store, TimeProvider time, Hosting.ServiceOptions options)
{
    public const int MaxKey = 128;
    /// <summary>
    /// Compared with string.Length, so the limit is 32768 UTF-16 units.
    /// </summary>
    public const int MaxValue = 32 * 1024;

    public static void Map(WebApplication app)
    {
        app.MapPost("/hpay/app/config/get", Handle((e, r, ctx) => e.Get(r)));
        app.MapPost("/hpay/app/config/set", Handle((e, r, ctx) => e.Set(r, ctx)));
    }

    private static RequestDelegate Handle(Func<ConfigEndpoints, JsonElement, HttpContext, IResult> action) => PlainEnvelope.Endpoint(action);

    /// <summary>
    /// The out values are filled even when the result is false, so callers must test the result
    /// before using them.
    /// </summary>
    private static bool TryKey(JsonElement r, out long product, out string key, out int version)
    {
        product = r.ProductId() ?? 0;
        key = r.Str("configKey") ?? "";
        var v = r.Long("configVersion") ?? -1;
        // A missing version and one outside the int range both become -1: 3000000000 is not cast
        // to a wrapped number, so Get treats it as -1 and Set refuses it.
        version = v is >= int.MinValue and <= int.MaxValue ? (int)v : -1;
        // ProductId is asked again because product is 0 when none was named, which could not be
        // told from a product sent as 0.
        return r.ProductId() != null && key.Length is > 0 and <= MaxKey;
    }

    /// <summary>Version -1 reads the latest version; a key with no value answers 200 with no data.</summary>
    internal IResult Get(JsonElement r)
    {
        if (!TryKey(r, out var product, out var key, out var version)) return PlainEnvelope.Answer(time, ServiceCodes.InvalidInput, "The setting request names no product or key.");
        var entry = store.Get(product, key, version);
        if (entry == null) return PlainEnvelope.Ok(time);
        return PlainEnvelope.Ok(time, new JsonObject
        {
            ["configKey"] = entry.Key,
            ["configVersion"] = entry.Version,
            ["configVal"] = entry.Value,
            ["id"] = entry.Id,
            ["merchantAppId"] = entry.ProductId.ToString(CultureInfo.InvariantCulture),
        });
    }

    internal IResult Set(JsonElement r, HttpContext ctx)
    {
        var remote = ctx.Connection.RemoteIpAddress;
        // With the option on, a connection without a known address is refused like a remote one;
        // with it off, the address is not looked at.
        if (options.ConfigWritesFromLoopbackOnly && (remote == null || !System.Net.IPAddress.IsLoopback(remote)))
            return PlainEnvelope.Answer(time, ServiceCodes.NotAllowed, "Settings can only be changed on the service's own machine.");
        // A version below 0 cannot be written, since -1 is what a reader sends to ask for the
        // latest.
        if (!TryKey(r, out var product, out var key, out var version) || version < 0)
            return PlainEnvelope.Answer(time, ServiceCodes.InvalidInput, "The setting needs a product, a key and a version of 0 or more.");
        var value = r.Str("configVal");
        // An empty text is a valid value and is stored; only a missing or overlong one is refused.
        if (value == null || value.Length > MaxValue) return PlainEnvelope.Answer(time, ServiceCodes.InvalidInput, "The setting needs a text value of at most 32 KB.");
        store.Set(product, key, version, value);
        return PlainEnvelope.Ok(time, new JsonObject { ["data"] = $"{key} version {version} saved." });
    }
}
