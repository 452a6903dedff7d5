using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Accounts.Protocol;

/// <summary>
/// The HTTPS client of one service origin. The system's trust store always applies; an extra
/// certificate from the configuration is trusted in addition, for requests to that origin only.
/// Host names are always checked.
/// </summary>
public static class ServiceTrust
{
    /// <summary>Loads a certificate from PEM text or from a PEM or DER file; null when empty or unreadable.</summary>
    public static X509Certificate2? LoadCertificate(string? pemOrPath)
    {
        if (string.IsNullOrWhiteSpace(pemOrPath)) return null;
        try
        {
            var text = pemOrPath.Trim();
            if (text.StartsWith("-----BEGIN", StringComparison.Ordinal)) return X509Certificate2.CreateFromPem(text);
            var bytes = File.ReadAllBytes(text);
            var head = System.Text.Encoding.ASCII.GetString(bytes, 0, Math.Min(bytes.Length, 64));
            return head.Contains("-----BEGIN", StringComparison.Ordinal)
                ? X509Certificate2.CreateFromPem(System.Text.Encoding.ASCII.GetString(bytes))
                : X509CertificateLoader.LoadCertificate(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            Log.Error("ServiceTrust->the extra trusted certificate cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>An HTTP client for the origin of <paramref name="serviceBase"/> trusting <paramref name="extra"/> besides the system store.</summary>
    public static HttpClient CreateClient(Uri serviceBase, X509Certificate2? extra, TimeSpan timeout)
    {
        var handler = new HttpClientHandler
        {
            AllowAutoRedirect = false,
            ServerCertificateCustomValidationCallback = (request, certificate, chain, errors) =>
                Validate(request.RequestUri, serviceBase, certificate, errors, extra),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = timeout };
    }

    /// <summary>
    /// Accepts what the system trusts; otherwise accepts a chain that ends in the extra certificate,
    /// for the service's own origin and only when the host name matched.
    /// </summary>
    public static bool Validate(Uri? requestUri, Uri serviceBase, X509Certificate2? certificate, SslPolicyErrors errors, X509Certificate2? extra)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (extra == null || certificate == null || requestUri == null) return false;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors) return false;
        if (!string.Equals(requestUri.Scheme, Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase)) return false;
        if (!string.Equals(requestUri.Authority, serviceBase.Authority, StringComparison.OrdinalIgnoreCase)) return false;
        using var own = new X509Chain();
        own.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        own.ChainPolicy.CustomTrustStore.Add(extra);
        own.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        own.ChainPolicy.VerificationFlags = X509VerificationFlags.NoFlag;
        return own.Build(certificate);
    }
}
