using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tumbleforth.Service.Security;

/// <summary>
/// Password hashes: PBKDF2-HMAC-SHA256 with a fresh 16-byte salt per hash, stored as
/// "pbkdf2-sha256$iterations$salt$hash" (Base64) so the parameters travel with the hash.
/// A password is hashed composed (Unicode NFC): "é" typed as one character or as "e" and an
/// accent is one password, whichever keyboard typed it.
/// </summary>
public static class PasswordHasher
{
    public const string Scheme = "pbkdf2-sha256";
    public const int Iterations = 600_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // Verified against when no account matches, so an unknown account costs the same time.
    private static readonly Lazy<string> Dummy = new(() => Hash("not a password of anyone"));

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(Composed(password)), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>
    /// True when the password matches; a missing or unreadable stored hash never matches. A hash
    /// that an earlier version made of the password as typed, not composed, still matches the
    /// password typed that way.
    /// </summary>
    public static bool Verify(string password, string? stored)
    {
        var known = TryParse(stored, out var iterations, out var salt, out var expected);
        // An unknown account costs the same derivations as a known one.
        if (!known) TryParse(Dummy.Value, out iterations, out salt, out expected);
        var composed = Composed(password);
        var match = Matches(composed, salt, iterations, expected);
        if (composed != password) match |= Matches(password, salt, iterations, expected);
        return known && match;
    }

    private static bool Matches(string password, byte[] salt, int iterations, byte[] expected) =>
        CryptographicOperations.FixedTimeEquals(Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length), expected);

    private static string Composed(string password)
    {
        try
        {
            return password.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            // Text that is no text (a lone surrogate) has no composed form; the request reader refuses it anyway.
            return password;
        }
    }

    private static bool TryParse(string? stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = hash = [];
        var parts = stored?.Split('$');
        if (parts is not { Length: 4 } || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations) || iterations < 1) return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        return salt.Length > 0 && hash.Length > 0;
    }
}
