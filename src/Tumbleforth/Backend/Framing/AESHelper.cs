using System.Security.Cryptography;
using System.Text;

namespace Tumbleforth.Backend;

/// <summary>
/// AES-128-CBC with PKCS#7 padding, Base64 on the wire; key and vector are the UTF-8 bytes of
/// their texts. CBC without a MAC gives no integrity; it is what the backend speaks, so it is
/// kept as it is. The default key and answer vector come from <see cref="BackendConfig"/>.
/// </summary>
public static class AESHelper
{
    private const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Encrypts UTF-8 text; returns Base64.</summary>
    /// <exception cref="CryptographicException">The key is not 16 bytes or the vector not 16 bytes.</exception>
    public static string Encrypt(string str, string key, string iv)
    {
        using var aes = Create(key);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(str), Vector(iv), PaddingMode.PKCS7));
    }

    /// <summary>Decrypts Base64; returns the UTF-8 text.</summary>
    /// <exception cref="CryptographicException">Wrong key, vector or padding.</exception>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    public static string Decrypt(string str, string key, string iv)
    {
        using var aes = Create(key);
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(str), Vector(iv), PaddingMode.PKCS7));
    }

    /// <summary>Encrypts with the default key under the given vector.</summary>
    public static string Encrypt(string str, string iv) => Encrypt(str, BackendConfig.Current.AesKey, iv);

    /// <summary>Decrypts with the default key under the given vector.</summary>
    public static string Decrypt(string str, string iv) => Decrypt(str, BackendConfig.Current.AesKey, iv);

    /// <summary>Decrypts an answer payload: the default key and the answer vector.</summary>
    public static string Decrypt(string str)
    {
        var c = BackendConfig.Current;
        return Decrypt(str, c.AesKey, c.AnswerIv);
    }

    /// <summary>A random text of letters and digits, each drawn uniformly from the 62.</summary>
    public static string GenerateIV(int keyLength) => RandomNumberGenerator.GetString(Letters, keyLength);

    private static Aes Create(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length != 16) throw new CryptographicException("The AES key must be 16 bytes.");
        var aes = Aes.Create();
        aes.Key = bytes;
        return aes;
    }

    private static byte[] Vector(string iv)
    {
        var bytes = Encoding.UTF8.GetBytes(iv);
        if (bytes.Length != 16) throw new CryptographicException("The AES vector must be 16 bytes.");
        return bytes;
    }
}
