using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tumbleforth.Backend.Net;

/// <summary>Reads the one extra certificate a service configuration may name.</summary>
public static class TrustedCertificateLoader
{
    /// <summary>
    /// Null for an empty value. Otherwise PEM text, or the path of a PEM or DER file.
    /// </summary>
    /// <exception cref="CryptographicException">The value names no readable certificate.</exception>
    public static X509Certificate2? Load(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var text = value.Trim();
        if (text.StartsWith("-----BEGIN", StringComparison.Ordinal)) return X509Certificate2.CreateFromPem(text);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CryptographicException($"The trusted certificate file '{text}' cannot be read: {e.Message}", e);
        }
        // LoadCertificate takes DER; a PEM file is decoded from its text first.
        var asText = System.Text.Encoding.ASCII.GetString(bytes);
        if (asText.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)) return X509Certificate2.CreateFromPem(asText);
        return X509CertificateLoader.LoadCertificate(bytes);
    }
}
