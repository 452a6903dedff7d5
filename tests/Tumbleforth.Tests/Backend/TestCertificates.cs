/*
 * Makes ECDSA P-256 server certificates in memory, each signed with its own key, so a test decides
 * which names, addresses and dates a client gets to judge. ForLoopback goes through Create for the
 * usual local server, and PublicPart cuts a certificate down to what a client is told to trust.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tumbleforth.Tests.Backend;

/// <summary>Self-signed server certificates made for one test.</summary>
internal static class TestCertificates
{
    public static X509Certificate2 Create(string[] dnsNames, IPAddress[] addresses, DateTimeOffset? notBefore = null, DateTimeOffset? notAfter = null)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Without a DNS name the first address becomes the subject, so two empty arrays throw
        // here.
        var request = new CertificateRequest("CN=" + (dnsNames.FirstOrDefault() ?? addresses[0].ToString()), key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var d in dnsNames) san.AddDnsName(d);
        foreach (var a in addresses) san.AddIpAddress(a);
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        // A caller that passes an end in the past must pass an earlier start too, because
        // CreateSelfSigned rejects an end before its start.
        var from = notBefore ?? DateTimeOffset.UtcNow.AddMinutes(-5);
        var to = notAfter ?? DateTimeOffset.UtcNow.AddDays(1);
        using var made = request.CreateSelfSigned(from, to);
        // A round trip through PKCS#12 gives a certificate whose key the TLS stack can use.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    public static X509Certificate2 ForLoopback() => Create(["localhost"], [IPAddress.Loopback]);

    /// <summary>
    /// RawData is the encoded certificate without its private key.
    /// </summary>
    public static X509Certificate2 PublicPart(X509Certificate2 cert) => X509CertificateLoader.LoadCertificate(cert.RawData);
}
