/*
 * Carries a request from record to decoded answer. RequestDataToJson wraps the record in an
 * envelope, DoSendRequest posts it through Post and waits as a routine, and ByteToResponseData
 * turns the body into a typed answer, using DecryptData for the payload. Failures along the way
 * are mostly turned into a null body or an answer without a value, so the caller's callback still
 * runs. The routine shares _inFlight with the guards of the request methods, and the HTTP client
 * is made on first use and then kept.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Tumbleforth.Backend.Net;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Accounts.Protocol;

public sealed partial class LoginNetManager
{
    /// <summary>
    /// The serializer skips public fields unless IncludeFields is set. Envelope, answers and
    /// payloads share these options, so a change here affects both directions.
    /// </summary>
    private static readonly JsonSerializerOptions WireJson = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
    };

    /// <summary>
    /// Null until the first request and again after OnDestroy.
    /// </summary>
    private HttpClient? _http;
    /// <summary>
    /// Holds the default until Client reads the configuration, which happens together with creating
    /// _http.
    /// </summary>
    private TimeSpan _timeout = TimeSpan.FromSeconds(15);

    /// <summary>Prepares a request: fills the record's common members and wraps it in the envelope.</summary>
    public EncryptionData RequestDataToJson<T>(T? record) where T : LoginNetRequestDataBase
    {
        if (record != null)
        {
            record.basic = new Dictionary<string, object> { ["product_id"] = AccountPlatform.ProductId };
            // A null id leaves the record's own user_id alone; the empty id that ResetAccount sets
            // is still written.
            if (_loginId != null) record.user_id = _loginId;
        }
        var envelope = new LoginNetRequestData<T> { requestData = record, request_data = "", sign = "", timestamp = 0 };
        // Only strData is set here; Post adds the s-encode headers only for data that also has an
        // rsaEncKey.
        return new EncryptionData { strData = JsonSerializer.Serialize(envelope, WireJson) };
    }

    /// <summary>
    /// Posts a prepared request and hands the answer body (or null: no connection, an HTTP error
    /// without the service's envelope, timeout, refused certificate) to <paramref name="onResponse"/>, once.
    /// </summary>
    public IEnumerator DoSendRequest(LoginNetType netType, EncryptionData encryptionData, Action<byte[]?> onResponse, bool requestingTips)
    {
        // A counter and not a flag, because the coin upload can overlap another request: with two
        // running, the first to finish takes it from 2 to 1 and isRequesting stays true.
        _inFlight++;
        if (requestingTips) AccountPlatform.OpenLoading();
        // A kind without an address gives an empty url, which Post refuses, so the callback still
        // runs, with a null body.
        var url = _urls.TryGetValue(netType, out var u) ? u : "";
        AccountLog.Debug("LoginNetManager", encryptionData.strData, url);

        var send = Post(url, encryptionData);
        while (!send.IsCompleted) yield return null;

        if (requestingTips) AccountPlatform.CloseLoading();
        // Lowered before onResponse runs, so a callback can start a follow-up request without
        // being refused by isRequesting.
        _inFlight--;

        // Does not block, as the task has completed. A faulted task would throw here and skip the
        // callback, so Post has to report failures as a PostResult.
        var result = send.Result;
        if (result.Body != null && result.IsSuccessStatus)
        {
            AccountLog.Debug("LoginNetManager", "OK:" + url + ", text:" + Encoding.UTF8.GetString(result.Body));
        }
        else
        {
            // An error status may still carry the service's envelope (a limit): it is decoded like any answer.
            var text = result.Body == null ? "" : ", text:" + Encoding.UTF8.GetString(result.Body);
            AccountLog.Debug("LoginNetManager", string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed:{0}, code:{1}, error:{2}", url, result.Status, result.Error) + text);
        }
        onResponse(result.Body);
    }

    private Task<PostResult> Post(string url, EncryptionData data)
    {
        // Refused before a client is made or a byte is sent; the finished task lets the routine go
        // on as after a failed post, with status 0.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            AccountLog.Error("LoginNetManager", "the service address is not an https address: " + url);
            return Task.FromResult(new PostResult(null, 0, "not https"));
        }
        var client = Client(uri);
        if (client == null) return Task.FromResult(new PostResult(null, 0, "the trusted certificate cannot be read"));
        var request = new HttpRequestMessage(HttpMethod.Post, uri)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(data.strData)),
        };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        if (!string.IsNullOrEmpty(data.rsaEncKey))
        {
            request.Headers.TryAddWithoutValidation("s-encode-v1", "s0514");
            request.Headers.TryAddWithoutValidation("s-encode-rsa", data.rsaEncKey);
            request.Headers.TryAddWithoutValidation("s-encode-sign", data.sign);
            request.Headers.TryAddWithoutValidation("s-encode-timestamp", data.strStamp);
        }
        return BackendTransport.SendAsync(client, request, _timeout);
    }

    /// <summary>The shared HTTPS client of the service's origin, trusting the configured extra certificate for it alone.</summary>
    private HttpClient? Client(Uri uri)
    {
        // The first client is reused as it is, so later changes to the timeout or certificate
        // settings have no effect while it is held.
        if (_http != null) return _http;
        var config = World.Config.Get<AccountsConfig>(AccountsConfig.Section);
        // Zero, a negative number or NaN falls back to 15 seconds, since none of them is greater
        // than 0.
        _timeout = TimeSpan.FromSeconds(config.RequestTimeoutSeconds > 0 ? config.RequestTimeoutSeconds : 15);
        try
        {
            // Only scheme, host and port go to the factory; the request path is cut off, so the
            // request kinds under one service base share this client.
            return _http = TrustedHttpClientFactory.GetClient(new Uri(uri.GetLeftPart(UriPartial.Authority)), config.TrustedCertificate);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            AccountLog.Error("LoginNetManager", "no client for the service: " + e.Message);
            // The failure is not remembered: _http stays null, and the next request reads the
            // configuration and tries again.
            return null;
        }
    }

    /// <summary>Decodes an answer body; code -1 when there was none or it could not be read.</summary>
    public LoginNetResponseData<T> ByteToResponseData<T>(byte[]? bytes)
    {
        var fresh = new LoginNetResponseData<T>();
        if (bytes == null) return fresh;
        LoginNetResponseData<T>? parsed = null;
        try
        {
            // The JSON text null deserialises to a null reference without an error; throwing sends
            // it down the same path as unreadable JSON.
            parsed = JsonSerializer.Deserialize<LoginNetResponseData<T>>(bytes, WireJson) ?? throw new JsonException("the answer is null");
            // An explicit null in the JSON overwrites a member's initial value, so both texts are
            // made non-null for callers.
            parsed.message ??= "";
            parsed.description ??= "";
            // Observed before the payload is decoded, so the service's time counts even when the
            // payload turns out unreadable.
            ServiceClock.Current.Observe(parsed.timestamp);
            // DecryptData gives null for true and false, so they are taken here; they reach
            // dataObject only if T can hold a bool, such as bool or object.
            if (parsed.data is { ValueKind: JsonValueKind.True or JsonValueKind.False } flag)
            {
                if (flag.GetBoolean() is T typed) parsed.dataObject = typed;
            }
            else
            {
                // A payload that does not fit gives null, which a value type cannot hold: no value then.
                parsed.dataObject = DecryptData(parsed.data, typeof(T)) is T typed ? typed : default;
            }
            return parsed;
        }
        // InvalidOperationException: a text with an escaped lone surrogate cannot be read as a string.
        catch (Exception e) when (e is JsonException or InvalidCastException or InvalidOperationException or NotSupportedException or ArgumentException or DecoderFallbackException)
        {
            AccountLog.Error("LoginNetManager", "cannot read the answer: " + e.Message);
            // The envelope was read but its payload failed: code and message are kept for the
            // caller and only the value is dropped.
            if (parsed != null) parsed.dataObject = default;
            return parsed ?? fresh;
        }
    }

    /// <summary>
    /// Turns one answer payload into a value of <paramref name="type"/>: a JSON object is parsed;
    /// a text is parsed as JSON, else decrypted and parsed; anything else gives no value.
    /// </summary>
    public static object? DecryptData(JsonElement? value, Type type)
    {
        if (value is not { } v || v.ValueKind == JsonValueKind.Null || v.ValueKind == JsonValueKind.Undefined) return null;
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                {
                    var text = v.GetString() ?? "";
                    if (text.Length == 0) return null;
                    try
                    {
                        // Plain JSON is tried first, and only a JsonException leads on to
                        // decryption; a NotSupportedException leaves the method and is caught by
                        // ByteToResponseData.
                        return JsonSerializer.Deserialize(text, type, WireJson);
                    }
                    catch (JsonException first)
                    {
                        AccountLog.Debug("LoginNetManager", "payload is not plain JSON: " + first.Message);
                    }
                    try
                    {
                        var plain = AccountPlatform.DecryptAnswer(text);
                        if (plain != null) return JsonSerializer.Deserialize(plain, type, WireJson);
                        AccountLog.Debug("LoginNetManager", "DecryptData " + type.Name + " failed: " + text);
                    }
                    catch (Exception e) when (e is JsonException or FormatException or System.Security.Cryptography.CryptographicException or NotSupportedException)
                    {
                        AccountLog.Debug("LoginNetManager", "DecryptData " + type.Name + " failed: " + text, e.Message);
                    }
                    // When neither way works, a caller asking for a string gets the raw text:
                    // hello is not valid JSON, so it comes back as hello if decryption fails too.
                    // Other types get null.
                    return type == typeof(string) ? text : null;
                }
            case JsonValueKind.Object:
                try
                {
                    return JsonSerializer.Deserialize(v.GetRawText(), type, WireJson);
                }
                catch (Exception e) when (e is JsonException or NotSupportedException)
                {
                    AccountLog.Debug("LoginNetManager", "DecryptData " + type.Name + " failed", e.Message);
                    return null;
                }
            // Numbers, arrays and booleans end here without a value.
            default:
                return null;
        }
    }
}
