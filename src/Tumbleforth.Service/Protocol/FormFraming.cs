using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tumbleforth.Service.Hosting;

namespace Tumbleforth.Service.Protocol;

/// <summary>
/// The encrypted form post that the game's clients speak: one form field "request_data" holding
/// Base64 of AES-128-CBC/PKCS#7 over the JSON parameter map, under a per-request 16-byte vector
/// that travels RSA-wrapped (PKCS#1 v1.5) in "s-encode-rsa"; "s-encode-sign" is the upper-case
/// hex MD5 of salt + data + salt + timestamp + salt. Answers carry their payload encrypted under
/// the shared answer vector.
/// CBC without a MAC, PKCS#1 v1.5 and MD5 are weak; they are what the deployed clients speak, so
/// the service accepts exactly them, checks in a fixed order and gives every failure the same
/// answer so that no step can be told apart from outside.
/// </summary>
public sealed class FormFraming(ServiceMaterial material, TimeProvider time, Storage.IReplayStore replays)
{
    public const string Version = "s0514";
    public const int MaxField = 48 * 1024;

    /// <summary>
    /// A signed post is accepted while its time stamp is this close to the service's time, and
    /// its signature is remembered that long so that a copy of it is refused.
    /// </summary>
    public static readonly TimeSpan Freshness = TimeSpan.FromMinutes(10);

    private static readonly byte[] BadRequestBody = Encoding.UTF8.GetBytes(new JsonObject
    {
        ["data"] = "",
        ["code"] = ServiceCodes.BadRequest,
        ["message"] = ServiceCodes.BadRequestMessage,
        ["description"] = "",
        ["timestamp"] = 0,
    }.ToJsonString());

    /// <summary>What reading a post gave: its parameter map, or that it is stale, or neither (unreadable).</summary>
    public readonly record struct Read(JsonElement? Map, bool Stale);

    /// <summary>The parameter map of a well-formed, fresh and first-seen request.</summary>
    public async Task<Read> ReadAsync(HttpRequest request, int maxField = MaxField)
    {
        var unreadable = new Read(null, false);
        if (!request.HasFormContentType || request.ContentLength > maxField + 1024) return unreadable;
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return unreadable;
        }
        var data = Single(form["request_data"]);
        var rsa = Single(request.Headers["s-encode-rsa"]);
        var sign = Single(request.Headers["s-encode-sign"]);
        var stamp = Single(request.Headers["s-encode-timestamp"]);
        if (Single(request.Headers["s-encode-v1"]) != Version || data == null || rsa == null || sign == null || stamp == null) return unreadable;
        if (data.Length > maxField || stamp.Length is 0 or > 18 || !stamp.All(char.IsAsciiDigit)) return unreadable;
        return Open(data, rsa, sign, stamp);
    }

    /// <summary>
    /// Checks the signature, then the time stamp it covers, then unwraps the vector and decrypts
    /// the payload; last, the signature is remembered, and one seen before is refused.
    /// </summary>
    internal Read Open(string data, string wrappedVector, string sign, string stamp)
    {
        var unreadable = new Read(null, false);
        var salt = material.Secrets.SignSalt;
        if (!data.All(char.IsAscii)) return unreadable;
        var expected = Encoding.ASCII.GetBytes(Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(salt + data + salt + stamp + salt))));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.UTF8.GetBytes(sign))) return unreadable;

        // Only a signed stamp is judged: the signature ties it to this request.
        var now = time.GetUtcNow();
        var sent = DateTimeOffset.FromUnixTimeMilliseconds(Math.Min(long.Parse(stamp, System.Globalization.CultureInfo.InvariantCulture), DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()));
        if ((sent - now).Duration() > Freshness) return new Read(null, true);
        var map = Decrypt(data, wrappedVector);
        if (map == null || !replays.TryRemember(sign, sent + Freshness, now)) return unreadable;
        return new Read(map, false);
    }

    private JsonElement? Decrypt(string data, string wrappedVector)
    {
        byte[] vector;
        try
        {
            vector = material.Rsa.Decrypt(Convert.FromBase64String(wrappedVector), RSAEncryptionPadding.Pkcs1);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return null;
        }
        if (vector.Length != 16) return null;

        try
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(material.Secrets.AesKey);
            var plain = aes.DecryptCbc(Convert.FromBase64String(data), vector, PaddingMode.PKCS7);
            var text = new UTF8Encoding(false, true).GetString(plain);
            using var doc = JsonDocument.Parse(text, ReadableJson.Options);
            return doc.RootElement.ValueKind == JsonValueKind.Object && ReadableJson.AllTextReadable(doc.RootElement) ? doc.RootElement.Clone() : null;
        }
        // InvalidOperationException: a name that is no text (a lone surrogate) fails the check for names given twice.
        catch (Exception e) when (e is FormatException or CryptographicException or DecoderFallbackException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    public static IResult BadRequest() => Results.Bytes(BadRequestBody, "application/json");

    /// <summary>A success answer whose payload is encrypted under the answer vector.</summary>
    public IResult Ok(JsonNode payload) => Results.Text(new JsonObject
    {
        ["data"] = Seal(payload.ToJsonString()),
        ["code"] = ServiceCodes.Ok,
        ["message"] = "",
        ["description"] = "",
        ["timestamp"] = time.GetUtcNow().ToUnixTimeMilliseconds(),
    }.ToJsonString(), "application/json", Encoding.UTF8);

    /// <summary>The answer to a stale post; its time stamp is the service's time, for a client to set its clock by.</summary>
    public IResult Stale() => Refuse(ServiceCodes.StaleRequest, ServiceCodes.StaleRequestMessage);

    public IResult Refuse(int code, string message) => Results.Text(new JsonObject
    {
        ["data"] = "",
        ["code"] = code,
        ["message"] = message,
        ["description"] = "",
        ["timestamp"] = time.GetUtcNow().ToUnixTimeMilliseconds(),
    }.ToJsonString(), "application/json", Encoding.UTF8);

    /// <summary>Base64 of the AES-encrypted text under the shared key and answer vector.</summary>
    public string Seal(string plainText)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(material.Secrets.AesKey);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), Encoding.UTF8.GetBytes(material.Secrets.AnswerIv), PaddingMode.PKCS7));
    }

    private static string? Single(Microsoft.Extensions.Primitives.StringValues values) => values.Count == 1 ? values[0] : null;
}
