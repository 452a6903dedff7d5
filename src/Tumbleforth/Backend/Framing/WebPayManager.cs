using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Backend.Net;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Framework.UI;
using Tumbleforth.Framework.Util;

namespace Tumbleforth.Backend;

/// <summary>
/// The backend client: the plain JSON framing for the key-value settings ("/hpay/app/config/"),
/// and the persistent object that hosts the backend's multi-frame requests (the encrypted form
/// post of <see cref="NetClient"/> too). Its transport lines are always written. It has no
/// in-flight guard: requests run side by side and <see cref="isRequesting"/> reflects the last
/// one to start or finish.
/// </summary>
public sealed partial class WebPayManager : SManager<WebPayManager>
{
    public const string ConfigPath = "/hpay/app/config/";

    private readonly Dictionary<PayNetType, string> _urls = new();

    /// <summary>A request was started and has not finished (the last one to change it wins).</summary>
    public bool isRequesting { get; private set; }

    /// <summary>The address table, built once when the client is made.</summary>
    public IReadOnlyDictionary<PayNetType, string> urls => _urls;

    protected override void Awake()
    {
        base.Awake();
        LogMask.Install();
        var main = ServiceBase() + ConfigPath;
        _urls[PayNetType.Get] = main + "get";
        _urls[PayNetType.Set] = main + "set";
    }

    /// <summary>"h5_tss_url" of the SDK configuration document; "" when it has none.</summary>
    private static string ServiceBase()
    {
        var json = Sdk.Facade.Sdk.GetConfigJson();
        if (string.IsNullOrEmpty(json)) return "";
        try
        {
            return System.Text.Json.Nodes.JsonNode.Parse(json)?["h5_tss_url"]?.GetValue<string>() ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error("WebPayManager:the SDK configuration cannot be read: " + e.Message);
            return "";
        }
    }

    /// <summary>Seconds since 1970-01-01 UTC on the device clock.</summary>
    public static long localTimeStamp => NetClient.LocalTimeSpan() / 1000;

    /// <summary>Milliseconds since 1970-01-01 UTC on the device clock.</summary>
    public static long localTimeStampMill => NetClient.LocalTimeSpan();

    /// <summary>
    /// The plain framing: the record with only "basic" filled (product id), in the request
    /// envelope; the signing values stay empty.
    /// </summary>
    public EncryptionData RequestDataToJson<T>(T? record) where T : LoginNetRequestDataBase
    {
        if (record != null) record.basic = new Dictionary<string, object> { ["product_id"] = Sdk.GameConfig.Current.ProductId };
        var envelope = new LoginNetRequestData<T> { requestData = record, request_data = "", sign = "", timestamp = 0 };
        return new EncryptionData { strData = JsonSerializer.Serialize(envelope, NetClient.Json) };
    }

    /// <summary>Starts <see cref="DoSendRequest"/> on this object.</summary>
    public void Send(PayNetType netType, EncryptionData encryptionData, Action<byte[]?> onResponse, bool requestingTips = false) =>
        StartRoutine(DoSendRequest(netType, encryptionData, onResponse, requestingTips));

    /// <summary>
    /// Posts a prepared request and hands the answer body, or null (no connection, HTTP error,
    /// time-out, no service address), to <paramref name="onResponse"/> once, on the main thread.
    /// </summary>
    public IEnumerator DoSendRequest(PayNetType netType, EncryptionData encryptionData, Action<byte[]?> onResponse, bool requestingTips)
    {
        isRequesting = true;
        if (requestingTips) ShowRequestingTips();
        var url = _urls.TryGetValue(netType, out var u) ? u : "";
        Log.Info("WebPayManager:" + LogMask.Mask(encryptionData.strData));

        // The plain framing needs no secrets: only the encrypted form post uses the AES and RSA material.
        var config = BackendConfig.Current;
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(encryptionData.strData));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        var headers = new List<KeyValuePair<string, string>>();
        if (!string.IsNullOrEmpty(encryptionData.rsaEncKey))
        {
            headers.Add(new("s-encode-v1", NetClient.FramingVersion));
            headers.Add(new("s-encode-rsa", encryptionData.rsaEncKey));
            headers.Add(new("s-encode-sign", encryptionData.sign));
            headers.Add(new("s-encode-timestamp", encryptionData.strStamp));
        }
        var send = BackendTransport.PostAsync(url, content, headers, TimeSpan.FromSeconds(config.ConfigTimeoutSeconds > 0 ? config.ConfigTimeoutSeconds : 15), config.TrustedCertificate);
        while (!send.IsCompleted) yield return null;

        if (requestingTips) HideRequestingTips();
        isRequesting = false;

        var result = send.Result;
        if (result.Body != null && result.IsSuccessStatus)
        {
            Log.Info("WebPayManager->OK:" + url + ", text:" + LogMask.Mask(Encoding.UTF8.GetString(result.Body)));
        }
        else
        {
            var text = result.Body == null ? "" : ", text:" + LogMask.Mask(Encoding.UTF8.GetString(result.Body));
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "WebPayManager->Failed:{0}, code:{1}, error:{2}", url, result.Status, result.Error) + text);
        }
        try
        {
            onResponse(result.Body);
        }
        catch (Exception e)
        {
            Log.Error("WebPayManager->the answer's handler failed: " + url + ", " + e);
        }
    }

    /// <summary>Sets the in-flight flag and opens the network-loading dialog.</summary>
    public void ShowRequestingTips()
    {
        isRequesting = true;
        SDialogManager.instance.OpenDialog<NetLoadingDialog>();
    }

    /// <summary>Clears the in-flight flag and closes the network-loading dialog.</summary>
    public void HideRequestingTips()
    {
        isRequesting = false;
        SDialogManager.instance.CloseDialog<NetLoadingDialog>();
    }

    /// <summary>Decodes an answer body; code -1 when there was none or it could not be read.</summary>
    public NetResponseData<T> ByteToResponseData<T>(byte[]? bytes)
    {
        var fresh = new NetResponseData<T>();
        if (bytes == null) return fresh;
        NetResponseData<T>? parsed = null;
        try
        {
            parsed = JsonSerializer.Deserialize<NetResponseData<T>>(bytes, NetClient.Json);
            if (parsed == null) return fresh;
            ServiceClock.Current.Observe(parsed.timestamp);
            parsed.description ??= "";
            parsed.message ??= "";
            // A payload that does not fit gives null, which a value type cannot hold: no value then.
            parsed.dataObject = DecryptData(parsed.data, typeof(T)) is T typed ? typed : default;
            return parsed;
        }
        // InvalidOperationException: a text with an escaped lone surrogate cannot be read as a string.
        catch (Exception e) when (e is JsonException or InvalidCastException or InvalidOperationException or NotSupportedException)
        {
            Log.Error("WebPayManager->the answer cannot be read: " + e.Message);
            return parsed ?? fresh;
        }
    }

    /// <summary>
    /// One payload as a value of the type: null stays null; a JSON text is decrypted (default key
    /// and answer vector) and parsed; a JSON object is parsed; other kinds give no value.
    /// </summary>
    public static object? DecryptData(JsonElement? value, Type type)
    {
        if (value == null) return null;
        var v = value.Value;
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                {
                    var text = v.GetString() ?? "";
                    string plain;
                    try
                    {
                        plain = AESHelper.Decrypt(text);
                    }
                    catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or FormatException)
                    {
                        if (Util.IsLog) Log.Debug($"WebPayManager->DecryptData {type.Name}: '{text}' is not an encrypted payload: {e.Message}");
                        return type == typeof(string) ? text : null;
                    }
                    if (type == typeof(string)) return plain;
                    try
                    {
                        return JsonSerializer.Deserialize(plain, type, NetClient.Json);
                    }
                    catch (Exception e) when (e is JsonException or NotSupportedException)
                    {
                        if (Util.IsLog) Log.Debug($"WebPayManager->DecryptData {type.Name}: the payload does not fit: {e.Message}");
                        return null;
                    }
                }
            case JsonValueKind.Object:
                try
                {
                    return JsonSerializer.Deserialize(v.GetRawText(), type, NetClient.Json);
                }
                catch (Exception e) when (e is JsonException or NotSupportedException)
                {
                    if (Util.IsLog) Log.Debug($"WebPayManager->DecryptData {type.Name}: {v.GetRawText()} does not fit: {e.Message}");
                    return null;
                }
            default:
                return null;
        }
    }
}
