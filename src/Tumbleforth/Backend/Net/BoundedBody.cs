namespace Tumbleforth.Backend.Net;

/// <summary>
/// Reads an answer body into memory up to a limit. The services answer a few kilobytes; a body
/// beyond the limit (a broken or hostile peer) is refused without holding more than the limit.
/// </summary>
public static class BoundedBody
{
    /// <summary>The largest answer body the game's services are read into memory with.</summary>
    public const int DefaultLimit = 1024 * 1024;

    /// <summary>The body, or null when it is (or says it is) longer than <paramref name="limit"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(HttpContent content, int limit, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is { } declared && declared > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (read == 0) return buffer.ToArray();
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
    }
}
