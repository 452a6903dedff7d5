/*
 * Talks to the service over loopback in two ways. PostAsync writes one request by hand on its own
 * TLS connection and reads until the server closes it, after which Parse and Unchunk turn the
 * bytes into a Reply. ClientFrom returns an ordinary HttpClient whose sockets are bound to a
 * chosen source address. Both compare the server's certificate with the service's own through
 * Trusted.
 */
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Tumbleforth.Service.Tests;

/// <summary>
/// Requests written byte for byte over TLS, for what an HTTP client library would tidy up first:
/// path spellings (percent escapes, double slashes), raw bodies and content types; and clients
/// that connect from another loopback address, as different players would.
/// </summary>
internal static class RawHttps
{
    public sealed record Reply(int Status, Dictionary<string, string> Headers, string Body);

    /// <summary>Sends "POST {target}" with the body as given, from <paramref name="from"/> when set.</summary>
    public static async Task<Reply> PostAsync(ServiceClient s, string target, byte[] body, string? contentType = "application/json", IPAddress? from = null)
    {
        // One limit of 30 seconds covers connecting, the handshake, writing and reading together.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Binding before connecting fixes the source address the service sees; port 0 leaves the
        // port to the system.
        if (from != null) socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, s.Service.Address.Port), cts.Token);
        await using var tls = new SslStream(new NetworkStream(socket, ownsSocket: false), false, (_, cert, _, _) => Trusted(s, cert));
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "127.0.0.1" }, cts.Token);
        // The target goes into the request line unchanged. Connection: close matters for reading,
        // because CopyToAsync returns only when the server ends the stream.
        var head = new StringBuilder()
            .Append(CultureInfo.InvariantCulture, $"POST {target} HTTP/1.1\r\nHost: 127.0.0.1:{s.Service.Address.Port}\r\n")
            .Append(contentType == null ? "" : $"Content-Type: {contentType}\r\n")
            .Append(CultureInfo.InvariantCulture, $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        // The head is encoded as ASCII, which turns other characters into question marks, so a
        // target must carry them as percent escapes.
        await tls.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), cts.Token);
        await tls.WriteAsync(body, cts.Token);
        await tls.FlushAsync(cts.Token);
        using var all = new MemoryStream();
        await tls.CopyToAsync(all, cts.Token);
        return Parse(all.ToArray());
    }

    internal static bool Trusted(ServiceClient s, X509Certificate? presented)
    {
        // The decision rests on the certificate's hash alone, compared with the file the service
        // uses; the chain and name errors passed to the callback are not consulted.
        using var expected = X509CertificateLoader.LoadCertificateFromFile(s.CertificatePath());
        return presented != null && presented.GetCertHashString() == expected.GetCertHashString();
    }

    private static Reply Parse(byte[] raw)
    {
        var text = Encoding.UTF8.GetString(raw);
        // The first empty line ends the head, and the body starts 4 characters after it.
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var lines = text[..split].Split("\r\n");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            // A header that occurs twice keeps its last value, and names are matched without
            // regard to case.
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = text[(split + 4)..];
        if (headers.TryGetValue("Transfer-Encoding", out var te) && te.Contains("chunked", StringComparison.OrdinalIgnoreCase)) body = Unchunk(body);
        return new Reply(int.Parse(lines[0].Split(' ')[1], CultureInfo.InvariantCulture), headers, body);
    }

    /// <summary>
    /// Joins the chunks, each led by its size in hexadecimal, until a size of 0. For 5, hello, 0
    /// the first line break is at 1, the text is taken from 3, and the next size is read at 1 + 2 +
    /// 5 + 2 = 10.
    /// </summary>
    private static string Unchunk(string body)
    {
        var result = new StringBuilder();
        var at = 0;
        while (true)
        {
            var end = body.IndexOf("\r\n", at, StringComparison.Ordinal);
            var size = int.Parse(body[at..end], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (size == 0) return result.ToString();
            result.Append(body, end + 2, size);
            at = end + 2 + size + 2;
        }
    }

    /// <summary>An HTTPS client whose connections come from <paramref name="from"/> (any 127.x.y.z works on Linux).</summary>
    public static HttpClient ClientFrom(ServiceClient s, IPAddress from)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, ctx.DnsEndPoint.Port), cancel);
                    // From here the stream owns the socket, so closing the connection closes it.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // No stream owns the socket yet when binding or connecting fails, so it has to
                    // be closed here.
                    socket.Dispose();
                    throw;
                }
            },
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => Trusted(s, cert);
        return new HttpClient(handler) { BaseAddress = s.Service.Address, Timeout = TimeSpan.FromSeconds(30) };
    }
}
