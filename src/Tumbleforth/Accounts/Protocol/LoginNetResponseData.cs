/*
 * Carries one answer of the account service: code, message and raw payload, with T naming the
 * record the payload is decoded into. The flags are computed from code and message at each read,
 * so they follow any later change to those fields.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tumbleforth.Accounts.Protocol;

#pragma warning disable CA1051, CA1707

/// <summary>The answer envelope of the account service, with its payload decoded into <typeparamref name="T"/>.</summary>
public sealed class LoginNetResponseData<T>
{
    /// <summary>Code set by the client when no usable answer came.</summary>
    public const int NoAnswer = -1;
    public const int Success = 200;
    public const int SecureCodeRefused = 1002201;
    public const int ForceLogin = 1002203;

    public JsonElement? data;

    /// <summary>
    /// Skipped by the serializer, so it stays default until code assigns it separately from data.
    /// </summary>
    [JsonIgnore]
    public T? dataObject;

    /// <summary>
    /// Starts at -1 so that an answer without a code does not read as success.
    /// </summary>
    public int code = NoAnswer;
    public string description = "";
    public string message = "";
    public long timestamp;
    public long goldCoin;

    [JsonIgnore] public bool isSuccess => code == Success;
    [JsonIgnore] public bool isRejectLogin => code is 1002501 or 1002502 or 1002503;
    [JsonIgnore] public bool isForceLogin => code == ForceLogin;
    /// <summary>
    /// Goes by the message, not by a code of its own: 1002201 with a text gives true, 1002203 or
    /// 1002501 gives false.
    /// </summary>
    [JsonIgnore] public bool isEmailOrPwdError => !isRejectLogin && !isForceLogin && !string.IsNullOrEmpty(message);
}

public sealed class LoginNetBackLogin
{
    public string id = "";
    public string liveUserId = "";
}

public sealed class LoginNetBackVisitorLogin
{
    public string id = "";
    public string token = "";
}

public sealed class LoginNetBackRefreshToken
{
    public int expireTime;
    public string token = "";
}

public sealed class LoginNetBackRegister
{
}

public sealed class LoginNetBackResetPwd
{
}

public sealed class LoginEmpty
{
}
#pragma warning restore CA1051, CA1707
