using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Tumbleforth.Service.Protocol;

/// <summary>
/// The JSON envelope of account and settings requests: {"requestData": {...}, "request_data": "",
/// "sign": "", "timestamp": 0}, answered with {"data", "code", "description", "message",
/// "timestamp", "goldCoin"}.
/// </summary>
public static class PlainEnvelope
{
    public const int MaxBody = 64 * 1024;

    private static readonly byte[] BadRequestBody = Encoding.UTF8.GetBytes(new JsonObject
    {
        ["data"] = null,
        ["code"] = ServiceCodes.BadRequest,
        ["description"] = "",
        ["message"] = ServiceCodes.BadRequestMessage,
        ["timestamp"] = 0,
        ["goldCoin"] = 0,
    }.ToJsonString());

    /// <summary>
    /// The endpoint that reads the envelope and hands its record to the action: a body that is
    /// not JSON by its content type gets 415, one that cannot be read the one error answer.
    /// </summary>
    public static RequestDelegate Endpoint<TEndpoints>(Func<TEndpoints, JsonElement, HttpContext, IResult> action) where TEndpoints : notnull => async ctx =>
    {
        IResult result;
        if (!IsJson(ctx.Request)) result = UnsupportedMediaType();
        else
        {
            var record = await ReadAsync(ctx.Request);
            result = record == null ? BadRequest() : action(ctx.RequestServices.GetRequiredService<TEndpoints>(), record.Value, ctx);
        }
        await result.ExecuteAsync(ctx);
    };

    /// <summary>application/json, in UTF-8 when a character set is named.</summary>
    public static bool IsJson(HttpRequest request)
    {
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(request.ContentType, out var type)) return false;
        if (!type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)) return false;
        return type.Charset.Length == 0 || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The record, or null when the body is not such an envelope or holds text that cannot be read.</summary>
    public static async Task<JsonElement?> ReadAsync(HttpRequest request)
    {
        if (request.ContentLength is > MaxBody) return null;
        try
        {
            using var body = new MemoryStream();
            await request.Body.CopyToAsync(body, request.HttpContext.RequestAborted);
            if (body.Length > MaxBody) return null;
            using var doc = JsonDocument.Parse(body.ToArray(), ReadableJson.Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!doc.RootElement.TryGetProperty("requestData", out var record) || record.ValueKind != JsonValueKind.Object) return null;
            if (!ReadableJson.AllTextReadable(doc.RootElement)) return null;
            return record.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // A name that is no text (a lone surrogate) fails the check for names given twice.
            return null;
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    public static IResult BadRequest() => Results.Bytes(BadRequestBody, "application/json");

    /// <summary>415 for a body that is not JSON, with the one error answer so that a client still reads an envelope.</summary>
    public static IResult UnsupportedMediaType() => Results.Text(BadRequestBody, "application/json", StatusCodes.Status415UnsupportedMediaType);

    public static IResult Answer(TimeProvider time, int code, string message, JsonNode? data = null, long goldCoin = 0) =>
        Results.Text(new JsonObject
        {
            ["data"] = data,
            ["code"] = code,
            ["description"] = "",
            ["message"] = message,
            ["timestamp"] = time.GetUtcNow().ToUnixTimeMilliseconds(),
            ["goldCoin"] = goldCoin,
        }.ToJsonString(), "application/json", Encoding.UTF8);

    public static IResult Ok(TimeProvider time, JsonNode? data = null, long goldCoin = 0) => Answer(time, ServiceCodes.Ok, "", data, goldCoin);
}
