using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Tumbleforth.Tests.Accounts;

/// <summary>Self-signed certificates made in memory for the account service tests.</summary>
internal static class TestCertificates
{
    /// <summary>
    /// A server certificate for the given names, valid from a day ago for a week; IP addresses
    /// go in as IP entries, the rest as DNS names.
    /// </summary>
    public static X509Certificate2 Create(params string[] names)
    {
        var addresses = names.Select(n => IPAddress.TryParse(n, out var ip) ? ip : null).OfType<IPAddress>().ToArray();
        var dnsNames = names.Where(n => !IPAddress.TryParse(n, out _)).ToArray();
        var now = DateTimeOffset.UtcNow;
        return Backend.TestCertificates.Create(dnsNames, addresses, now.AddDays(-1), now.AddDays(7));
    }

    public static string Pem(X509Certificate2 cert) => cert.ExportCertificatePem();
}
