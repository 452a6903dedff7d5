namespace Tumbleforth.Backend;

// Wire record: member names are the JSON names.
#pragma warning disable CA1051, CA1707

/// <summary>The answer of the encrypted form post: <c>data</c> is Base64 of the AES-encrypted JSON payload.</summary>
public sealed class ApiResp
{
    public string? data;
    public long code;
    public string? message;
    public string? description;
    public long timestamp;
}
#pragma warning restore CA1051, CA1707
