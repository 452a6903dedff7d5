/*
 * Holds the AES, MD5 and RSA helpers to .NET's own cryptography and to known digests, so a helper
 * whose two directions merely agree with each other does not pass. The AES tests share one key and
 * vector, and each theory varies the text, the key or the vector around them. The RSA tests make a
 * fresh key pair, give the helper only the public half as XML and unwrap with the private half.
 */
using System.Security.Cryptography;
using System.Text;
using Tumbleforth.Backend;

namespace Tumbleforth.Tests.Backend;

public sealed class FramingHelpersTests
{
    /// <summary>
    /// Sixteen ASCII characters are sixteen UTF-8 bytes, an AES-128 key; the vector below fills one
    /// block the same way.
    /// </summary>
    private const string Key = "0123456789abcdef";
    private const string Iv = "ABCDEFGHIJKLMNOP";

    [Theory]
    [InlineData("")]
    [InlineData("{\"wallet\":{\"gem\":42}}")]
    [InlineData("exactly sixteen!")]
    [InlineData("ünïcödé and 漢字")]
    public void Aes_is_cbc_with_pkcs7_over_utf8_in_base64(string text)
    {
        var encrypted = AESHelper.Encrypt(text, Key, Iv);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        // PKCS7 always pads: "exactly sixteen!" is 16 bytes and becomes 32, and the empty text
        // becomes 16.
        var expected = aes.EncryptCbc(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(Iv), PaddingMode.PKCS7);
        Assert.Equal(Convert.ToBase64String(expected), encrypted);
        Assert.Equal(text, AESHelper.Decrypt(encrypted, Key, Iv));
    }

    [Theory]
    [InlineData("0123456789abcdeX", Iv)]
    [InlineData(Key, "XBCDEFGHIJKLMNOP")]
    public void Another_key_or_vector_does_not_give_the_text_back(string key, string iv)
    {
        var encrypted = AESHelper.Encrypt("{\"wallet\":{\"gem\":42}}", Key, Iv);
        string? back = null;
        // Both outcomes count. A wrong key usually breaks the padding and throws, leaving null; a
        // wrong first vector byte only changes the first character, here "{" to "b", and does not
        // throw.
        try { back = AESHelper.Decrypt(encrypted, key, iv); }
        catch (CryptographicException) { }
        Assert.NotEqual("{\"wallet\":{\"gem\":42}}", back);
    }

    [Theory]
    [InlineData("short", Iv)]
    [InlineData(Key, "short")]
    public void Keys_and_vectors_must_be_sixteen_bytes(string key, string iv)
    {
        Assert.Throws<CryptographicException>(() => AESHelper.Encrypt("x", key, iv));
    }

    [Fact]
    public void Generated_vectors_are_letters_and_digits_and_differ()
    {
        var seen = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            var v = AESHelper.GenerateIV(16);
            Assert.Matches("^[A-Za-z0-9]{16}$", v);
            seen.Add(v);
        }
        Assert.Equal(200, seen.Count);
        Assert.Equal(7, AESHelper.GenerateIV(7).Length);
    }

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9E107D9D372BB6826BD81D3542A419D6")]
    public void Md5_is_the_standard_digest_in_upper_case_hex(string input, string digest)
    {
        Assert.Equal(digest, MD5Helper.CreateMD5(input));
        Assert.NotEqual(digest.ToLowerInvariant(), MD5Helper.CreateMD5(input));
    }

    [Theory]
    [InlineData(512)]
    [InlineData(2048)]
    public void Rsa_wraps_with_pkcs1_v15_under_an_xml_public_key(int bits)
    {
        using var rsa = RSA.Create(bits);
        var wrapped = RSAHelper.Encrypt("AbCdEfGh12345678", rsa.ToXmlString(false));
        // A wrapped text is as long as the modulus: 512 bits give 64 bytes, 2048 give 256.
        Assert.Equal(bits / 8, Convert.FromBase64String(wrapped).Length);
        Assert.Equal("AbCdEfGh12345678", Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(wrapped), RSAEncryptionPadding.Pkcs1)));
        // PKCS#1 v1.5 encryption pads with random bytes, so wrapping the same text twice must
        // differ.
        Assert.NotEqual(wrapped, RSAHelper.Encrypt("AbCdEfGh12345678", rsa.ToXmlString(false)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not xml")]
    [InlineData("<RSAKeyValue><Modulus>!!</Modulus></RSAKeyValue>")]
    public void An_unusable_public_key_is_reported(string xml)
    {
        Assert.Throws<CryptographicException>(() => RSAHelper.Encrypt("x", xml));
    }
}
