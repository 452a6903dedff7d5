using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tumbleforth.Backend;

#pragma warning disable CA1051, CA1707

/// <summary>Kinds of the backend client's plain requests.</summary>
public enum PayNetType
{
    Get,
    Set,
}

/// <summary>The backend's answer envelope, with its payload decoded into <typeparamref name="T"/>.</summary>
public sealed class NetResponseData<T>
{
    public const int NoAnswer = -1;

    public JsonElement? data;

    [JsonIgnore]
    public T? dataObject;

    public int code = NoAnswer;
    public string description = "";
    public string message = "";
    public long timestamp;

    [JsonIgnore] public bool isSuccess => code == 200;
}
#pragma warning restore CA1051, CA1707
