using System.Text;
using System.Text.RegularExpressions;

namespace Tumbleforth.Service.Protocol;

/// <summary>How e-mail addresses, phone numbers and passwords are checked and compared.</summary>
public static partial class AccountNames
{
    public const int MinPassword = 6;
    public const int MaxPassword = 128;

    // The game's own rule for its e-mail field: what it refuses is refused here too.
    [GeneratedRegex(@"^[\w.-]+@[a-zA-Z\d.-]+\.[a-zA-Z]{2,}$", RegexOptions.CultureInvariant, 200)]
    private static partial Regex EmailPattern();

    /// <summary>
    /// The e-mail as stored and compared: composed (NFC) and in lower case, so that the composed
    /// and the decomposed spelling of one address are one account. Null when it is not an
    /// address: the game's rule refuses it (spaces included), or it holds compatibility forms
    /// such as full-width letters, which only look like another address.
    /// </summary>
    public static string? Email(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 254) return null;
        try
        {
            var composed = text.Normalize(NormalizationForm.FormC);
            if (!composed.IsNormalized(NormalizationForm.FormKC)) return null;
            var m = EmailPattern().Match(composed);
            // "$" also matches before a final line break: the whole text must match.
            if (!m.Success || m.Length != composed.Length) return null;
            return composed.ToLowerInvariant().Normalize(NormalizationForm.FormC);
        }
        catch (Exception e) when (e is RegexMatchTimeoutException or ArgumentException)
        {
            // ArgumentException: text that is no text (a lone surrogate) cannot be normalised.
            return null;
        }
    }

    /// <summary>
    /// The phone as stored: the dialling code and number as digits only (a leading plus, spaces
    /// and dashes dropped), or null when it is not 6 to 20 digits.
    /// </summary>
    public static string? Phone(string? text)
    {
        var t = text?.Trim();
        if (string.IsNullOrEmpty(t)) return null;
        Span<char> digits = stackalloc char[24];
        var n = 0;
        for (var i = 0; i < t.Length; i++)
        {
            var c = t[i];
            if (c is ' ' or '-' || (c == '+' && i == 0)) continue;
            if (c is < '0' or > '9' || n == digits.Length) return null;
            digits[n++] = c;
        }
        return n is >= 6 and <= 20 ? new string(digits[..n]) : null;
    }

    public static bool PasswordOk(string? password) => password is { Length: >= MinPassword and <= MaxPassword };
}
