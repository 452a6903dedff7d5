using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tumbleforth.Backend.Net;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Backend;

/// <summary>
/// The encrypted form post. The parameter map travels AES-encrypted under a fresh vector V in the
/// one form field "request_data"; V goes RSA-wrapped in "s-encode-rsa" and the request is signed
/// with an MD5 over the salt, the data and the time stamp. The answer's payload is encrypted
/// under the shared answer vector. These are the backend's own (weak) choices; see the helpers.
/// The request runs as a routine on the backend client's object, so the callback runs on the
/// main thread.
/// </summary>
public static class NetClient
{
    public const string FramingVersion = "s0514";

    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
    };

    /// <summary>
    /// Posts the map and later calls <paramref name="resp"/> once: (true, payload) for code 200,
    /// (false, new T) for an empty answer or another code. A transport failure, a time-out or a
    /// backend that is not configured calls nothing.
    /// </summary>
    public static void PostWithUrl<T>(string url, Dictionary<string, object?> parameter, Action<bool, T> resp) where T : new()
    {
        var host = WebPayManager.instance;
        host.StartRoutine(Post(url, parameter, resp));
    }

    /// <summary>The same post as a routine the caller drives, for posts that must not overtake one another: it ends when the post is done, answered or not.</summary>
    public static IEnumerator PostSteps<T>(string url, Dictionary<string, object?> parameter, Action<bool, T> resp) where T : new() =>
        Post(url, parameter, resp);

    /// <summary>
    /// The same post, driven on the calling thread for at most <paramref name="wait"/>: for the last
    /// upload at quit, when no more frames run the routine.
    /// </summary>
    public static void PostNow<T>(string url, Dictionary<string, object?> parameter, Action<bool, T> resp, TimeSpan wait) where T : new()
    {
        var until = DateTime.UtcNow + wait;
        var routine = Post(url, parameter, resp);
        while (DateTime.UtcNow < until && routine.MoveNext()) Thread.Sleep(5);
    }

    /// <summary>Milliseconds since 1970-01-01 UTC on the device clock.</summary>
    public static long LocalTimeSpan() => new DateTimeOffset(World.Current.Services.Clock.UtcNow).ToUnixTimeMilliseconds();

    /// <summary>The prepared parts of one post.</summary>
    public sealed record Framed(string Data, string WrappedVector, string Stamp, string Sign, string Vector);

    /// <summary>Frames the JSON text P; null (logged) when the configured material cannot be used.</summary>
    public static Framed? Frame(string url, string p, BackendConfig c)
    {
        if (!c.HasFramingMaterial)
        {
            Log.Warning("NetClient->the backend is not configured (it needs the AES key, answer vector, signing salt and RSA key), so it is not reached: " + url);
            return null;
        }
        try
        {
            var v = AESHelper.GenerateIV(16);
            var e = AESHelper.Encrypt(p, c.AesKey, v);
            var k = RSAHelper.Encrypt(v, c.RsaPublicKey);
            // The service judges freshness by its own clock: stamp with the device time corrected by it.
            var t = ServiceClock.Current.NowMillis().ToString(CultureInfo.InvariantCulture);
            var s = MD5Helper.CreateMD5(c.SignSalt + e + c.SignSalt + t + c.SignSalt);
            return new Framed(e, k, t, s, v);
        }
        catch (CryptographicException ex)
        {
            Log.Error("NetClient->the backend's framing material cannot be used, so it is not reached: " + url + ", " + ex.Message);
            return null;
        }
    }

    /// <summary>How far (milliseconds) the stamp of a refused post may have been from the service's clock before the post is sent once more, re-stamped.</summary>
    internal const long RestampAfterMillis = 5 * 60 * 1000;

    private static IEnumerator Post<T>(string url, Dictionary<string, object?> parameter, Action<bool, T> resp) where T : new()
    {
        var c = BackendConfig.Current;
        var p = JsonSerializer.Serialize(parameter, Json);
        Log.Info("NetClient->" + url + ", " + Accounts.Protocol.LogMask.Mask(p));
        var clock = ServiceClock.Current;
        for (var attempt = 0; ; attempt++)
        {
            var offsetUsed = clock.OffsetMillis;
            var framed = Frame(url, p, c);
            if (framed == null) yield break;

            var content = new FormUrlEncodedContent([new KeyValuePair<string, string>("request_data", framed.Data)]);
            KeyValuePair<string, string>[] headers =
            [
                new("s-encode-v1", FramingVersion),
                new("s-encode-rsa", framed.WrappedVector),
                new("s-encode-sign", framed.Sign),
                new("s-encode-timestamp", framed.Stamp),
                new("REQ_POST_ID", "0"),
            ];
            var send = BackendTransport.PostAsync(url, content, headers, TimeSpan.FromSeconds(c.PostTimeoutSeconds > 0 ? c.PostTimeoutSeconds : 30), c.TrustedCertificate);
            while (!send.IsCompleted) yield return null;

            var result = send.Result;
            if (result.Body == null)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "NetClient->Failed:{0}, code:{1}, error:{2}", url, result.Status, result.Error));
                yield break;
            }
            var (ok, value) = Decode<T>(url, result.Body, c);
            // A refusal whose time stamp shows our stamp was far off its clock: the device clock is
            // wrong. Once, the same post goes again with the corrected time.
            if (!ok && attempt == 0 && Math.Abs(clock.OffsetMillis - offsetUsed) > RestampAfterMillis)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "NetClient->{0}, the device clock is {1:0} s off the service's; sending again with the service's time", url, clock.OffsetMillis / 1000.0));
                continue;
            }
            try
            {
                resp(ok, value);
            }
            catch (Exception ex)
            {
                Log.Error("NetClient->the answer's handler failed: " + url + ", " + ex);
            }
            yield break;
        }
    }

    /// <summary>What the caller is told about an answer body.</summary>
    internal static (bool Ok, T Value) Decode<T>(string url, byte[] body, BackendConfig c) where T : new()
    {
        var x = Encoding.UTF8.GetString(body);
        if (string.IsNullOrWhiteSpace(x))
        {
            Log.Warning("NetClient->" + url + ", the answer was empty");
            return (false, new T());
        }
        ApiResp? answer;
        try
        {
            answer = JsonSerializer.Deserialize<ApiResp>(x, Json);
        }
        catch (JsonException e)
        {
            Log.Error("NetClient->" + url + ", the answer is not readable: " + e.Message);
            return (false, new T());
        }
        if (answer == null)
        {
            Log.Error("NetClient->" + url + ", the answer is not readable: null");
            return (false, new T());
        }
        ServiceClock.Current.Observe(answer.timestamp);
        if (answer.code != 200)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "NetClient->{0}, code:{1}, description:{2}, message:{3}", url, answer.code, answer.description, answer.message));
            return (false, new T());
        }
        if (string.IsNullOrEmpty(answer.data))
        {
            // Success without a payload: the caller gets an empty record.
            Log.Info("NetClient->" + url + ", success without a payload");
            return (true, new T());
        }
        try
        {
            var plain = AESHelper.Decrypt(answer.data, c.AesKey, c.AnswerIv);
            Log.Info("NetClient->" + url + ", " + Accounts.Protocol.LogMask.Mask(plain));
            return (true, JsonSerializer.Deserialize<T>(plain, Json) ?? new T());
        }
        catch (Exception e) when (e is CryptographicException or FormatException or JsonException)
        {
            Log.Error("NetClient->" + url + ", the answer's payload cannot be read: " + e.Message);
            return (false, new T());
        }
    }
}
