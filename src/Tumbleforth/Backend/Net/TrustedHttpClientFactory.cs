using System.Collections.Concurrent;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tumbleforth.Backend.Net;

/// <summary>
/// HTTP clients for the game's services. HTTPS only, and the platform's certificate validation
/// always runs. A service may name one extra certificate to trust (a local or test service with a
/// self-signed certificate): it is trusted for that service's host alone, and only when the
/// presented chain builds to exactly that certificate and the certificate names the host.
/// Clients are shared per (host, trusted certificate) so connections are pooled; callers apply
/// their own time-outs per request.
/// </summary>
public static class TrustedHttpClientFactory
{
    private static readonly ConcurrentDictionary<string, HttpClient> Clients = new(StringComparer.Ordinal);

    /// <summary>
    /// The shared client for a service. <paramref name="trustedCertificate"/> is empty (system
    /// trust only), PEM text, or the path of a PEM or DER file.
    /// </summary>
    /// <exception cref="ArgumentException">The address is not an absolute https address.</exception>
    /// <exception cref="CryptographicException">The trusted certificate cannot be read.</exception>
    public static HttpClient GetClient(Uri serviceAddress, string? trustedCertificate)
    {
        RequireHttps(serviceAddress);
        var host = serviceAddress.IdnHost;
        var trusted = TrustedCertificateLoader.Load(trustedCertificate);
        var key = host.ToUpperInvariant() + "|" + (trusted == null ? "" : Convert.ToHexString(SHA256.HashData(trusted.RawData)));
        if (Clients.TryGetValue(key, out var existing))
        {
            trusted?.Dispose();
            return existing;
        }
        var created = new HttpClient(CreateHandler(host, trusted), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        if (Clients.TryAdd(key, created)) return created;
        created.Dispose();
        return Clients[key];
    }

    /// <summary>A new handler (the caller owns it) that trusts <paramref name="trusted"/> for <paramref name="serviceHost"/> only.</summary>
    public static HttpMessageHandler CreateHandler(string serviceHost, X509Certificate2? trusted)
    {
        var sockets = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(15),
        };
        if (trusted != null)
        {
            sockets.SslOptions.RemoteCertificateValidationCallback = (sender, certificate, chain, errors) =>
                Validate(TargetHost(sender) ?? serviceHost, serviceHost, trusted, certificate, chain, errors);
        }
        return new HttpsOnlyHandler(sockets);
    }

    /// <summary>
    /// Accepts what the platform accepted. Otherwise accepts only a connection to the service's
    /// own host whose certificate names that host and whose chain builds to the trusted
    /// certificate itself.
    /// </summary>
    internal static bool Validate(string connectedHost, string serviceHost, X509Certificate2 trusted,
        X509Certificate? certificate, X509Chain? presented, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (certificate == null) return false;
        if (!string.Equals(connectedHost, serviceHost, StringComparison.OrdinalIgnoreCase)) return false;
        // Only an untrusted root may be overruled; a missing certificate or a wrong name never.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors) return false;

        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(trusted);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.ApplicationPolicy.Add(new Oid("1.3.6.1.5.5.7.3.1")); // server authentication
        if (presented != null)
        {
            foreach (var element in presented.ChainElements)
            {
                if (!element.Certificate.RawDataMemory.Span.SequenceEqual(leaf.RawDataMemory.Span)) chain.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }
        if (!chain.Build(leaf)) return false;
        var root = chain.ChainElements[^1].Certificate;
        return root.RawDataMemory.Span.SequenceEqual(trusted.RawDataMemory.Span);
    }

    internal static void RequireHttps(Uri address)
    {
        if (!address.IsAbsoluteUri || address.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"Only https addresses are used, not '{address}'.", nameof(address));
    }

    private static string? TargetHost(object? sender) => sender switch
    {
        SslStream stream => stream.TargetHostName,
        HttpRequestMessage request => request.RequestUri?.IdnHost,
        _ => null,
    };

    /// <summary>Refuses any request that is not https, whatever address a caller builds.</summary>
    private sealed class HttpsOnlyHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri == null || request.RequestUri.Scheme != Uri.UriSchemeHttps)
                throw new HttpRequestException($"Refused to send to '{request.RequestUri}': only https is used.");
            return base.SendAsync(request, cancellationToken);
        }
    }
}
