using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Tumbleforth.Service.Tests;

/// <summary>
/// The encrypted form post written out here with .NET primitives, byte for byte as the framing is
/// described, independent of the service's and the game's code: each part can be spoiled on its own.
/// </summary>
internal sealed class IndependentFraming(string aesKey, string answerIv, string salt, string rsaPublicXml)
{
    public static IndependentFraming FromClientConfig(string json)
    {
        var b = JsonNode.Parse(json)!["Backend"]!;
        return new IndependentFraming((string)b["AesKey"]!, (string)b["AnswerIv"]!, (string)b["SignSalt"]!, (string)b["RsaPublicKey"]!);
    }

    public sealed class Request
    {
        public required string Data { get; set; }      // E
        public required string Wrapped { get; set; }   // K
        public required string Sign { get; set; }      // S
        public required string Stamp { get; set; }     // T
        public string Version { get; set; } = "s0514";
        public required byte[] Vector { get; init; }   // V
    }

    public static string NewVector()
    {
        const string letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(letters, 16);
    }

    public Request Build(JsonObject map, string? vector = null, long? stamp = null) => BuildText(map.ToJsonString(), vector, stamp);

    /// <summary>A request whose parameter map is the given JSON text, as written.</summary>
    public Request BuildText(string mapJson, string? vector = null, long? stamp = null)
    {
        var v = vector ?? NewVector();
        var p = Encoding.UTF8.GetBytes(mapJson);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(aesKey);
        var e = Convert.ToBase64String(aes.EncryptCbc(p, Encoding.UTF8.GetBytes(v), PaddingMode.PKCS7));
        var t = (stamp ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ToString(CultureInfo.InvariantCulture);
        return new Request { Data = e, Wrapped = Wrap(Encoding.UTF8.GetBytes(v)), Stamp = t, Sign = SignOf(e, t), Vector = Encoding.UTF8.GetBytes(v) };
    }

    public string Wrap(byte[] vector)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(rsaPublicXml);
        return Convert.ToBase64String(rsa.Encrypt(vector, RSAEncryptionPadding.Pkcs1));
    }

    public string SignOf(string data, string stamp) =>
        Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(salt + data + salt + stamp + salt)));

    /// <summary>Base64 of AES-CBC under the request's vector over raw bytes, no padding added.</summary>
    public string EncryptRaw(byte[] plain, byte[] vector)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(aesKey);
        return Convert.ToBase64String(aes.EncryptCbc(plain, vector, PaddingMode.None));
    }

    public string EncryptPadded(byte[] plain, byte[] vector)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(aesKey);
        return Convert.ToBase64String(aes.EncryptCbc(plain, vector, PaddingMode.PKCS7));
    }

    public static HttpContent Content(Request r)
    {
        var c = new FormUrlEncodedContent([new KeyValuePair<string, string>("request_data", r.Data)]);
        c.Headers.Add("s-encode-v1", r.Version);
        c.Headers.Add("s-encode-rsa", r.Wrapped);
        c.Headers.Add("s-encode-sign", r.Sign);
        c.Headers.Add("s-encode-timestamp", r.Stamp);
        c.Headers.Add("REQ_POST_ID", "0");
        return c;
    }

    /// <summary>The answer's payload decrypted with the shared key and the answer vector.</summary>
    public string OpenAnswer(string data)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(aesKey);
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(data), Encoding.UTF8.GetBytes(answerIv), PaddingMode.PKCS7));
    }
}
