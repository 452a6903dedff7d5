using System.Security.Authentication;
using System.Security.Cryptography;
using System.Text.Json;

namespace Tumbleforth.Backend.Net;

/// <summary>
/// What one backend POST came to: the buffered body, or null with the status and error text. An
/// error status carries its body when that is the services' answer envelope (a limit answered as
/// 429 with a code and a message), so the player can be told what the service said.
/// </summary>
public readonly record struct PostResult(byte[]? Body, int Status, string Error)
{
    /// <summary>Whether the status was a success (2xx).</summary>
    public bool IsSuccessStatus => Status is >= 200 and <= 299;
}

/// <summary>
/// One buffered HTTPS POST to the backend with a time-out. Never throws: every failure (no
/// connection, HTTP error status, time-out, refused certificate, bad address) is a result
/// without a body. Continuations stay off the main thread; callers poll the task from a routine.
/// </summary>
public static class BackendTransport
{
    public static Task<PostResult> PostAsync(string url, HttpContent content, IReadOnlyList<KeyValuePair<string, string>> headers, TimeSpan timeout, string trustedCertificate)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            content.Dispose();
            return Task.FromResult(new PostResult(null, 0, "not an https address"));
        }
        HttpClient client;
        try
        {
            client = TrustedHttpClientFactory.GetClient(new Uri(uri.GetLeftPart(UriPartial.Authority)), trustedCertificate);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            content.Dispose();
            return Task.FromResult(new PostResult(null, 0, "no client for the backend: " + e.Message));
        }
        var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        return SendAsync(client, request, timeout);
    }

    /// <summary>
    /// Sends a prepared request on a client the caller chose and buffers the answer within
    /// <paramref name="timeout"/>; the request is disposed. Never throws: a failure is a result without a body.
    /// </summary>
    public static async Task<PostResult> SendAsync(HttpClient client, HttpRequestMessage request, TimeSpan timeout)
    {
        using (request)
        {
            using var deadline = new CancellationTokenSource(timeout);
            try
            {
                // Headers first, then the body read under a cap, so a flooding peer cannot fill memory.
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                {
                    var reason = response.ReasonPhrase ?? "HTTP error";
                    var answer = await BoundedBody.ReadAsync(response.Content, BoundedBody.DefaultLimit, deadline.Token).ConfigureAwait(false);
                    return new PostResult(answer != null && IsEnvelope(answer) ? answer : null, status, reason);
                }
                var body = await BoundedBody.ReadAsync(response.Content, BoundedBody.DefaultLimit, deadline.Token).ConfigureAwait(false);
                if (body == null) return new PostResult(null, status, "the answer is larger than " + BoundedBody.DefaultLimit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
                return new PostResult(body, status, "");
            }
            catch (OperationCanceledException)
            {
                return new PostResult(null, 0, "timeout");
            }
            catch (HttpRequestException e)
            {
                return new PostResult(null, (int?)e.StatusCode ?? 0, e.Message);
            }
            catch (AuthenticationException e)
            {
                return new PostResult(null, 0, e.Message);
            }
            catch (IOException e)
            {
                // The peer closed the connection part-way through the answer.
                return new PostResult(null, 0, e.Message);
            }
        }
    }

    /// <summary>
    /// A JSON object with a numeric "code" other than 200: the answer envelope both framings
    /// share, refusing. An error status that claims success is no answer.
    /// </summary>
    internal static bool IsEnvelope(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("code", out var code)
                && code.ValueKind == JsonValueKind.Number
                && !(code.TryGetInt64(out var value) && value == 200);
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
