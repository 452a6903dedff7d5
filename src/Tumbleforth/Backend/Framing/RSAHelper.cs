using System.Security.Cryptography;
using System.Text;

namespace Tumbleforth.Backend;

/// <summary>
/// Wraps a request's AES vector for the backend. PKCS#1 v1.5 encryption padding is dated; it is
/// the padding the backend unwraps, so it is kept.
/// </summary>
public static class RSAHelper
{
    /// <summary>Base64 of the RSA encryption (PKCS#1 v1.5) of the UTF-8 bytes of the text.</summary>
    /// <exception cref="CryptographicException">The key text is not an RSA public key in XML key-value form.</exception>
    public static string Encrypt(string text, string xmlPublicKey)
    {
        using var rsa = RSA.Create();
        try
        {
            rsa.FromXmlString(xmlPublicKey);
        }
        catch (Exception e) when (e is FormatException or System.Xml.XmlException or ArgumentException)
        {
            throw new CryptographicException("The RSA public key is not an XML key-value text.", e);
        }
        return Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(text), RSAEncryptionPadding.Pkcs1));
    }
}
