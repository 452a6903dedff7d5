using System.Text.RegularExpressions;

namespace Tumbleforth.Service.Protocol;

/// <summary>How e-mail addresses, phone numbers and passwords are checked and compared.</summary>
public static partial class AccountNames
{
    public const int MinPassword = 6;
    public const int MaxPassword = 128;

    [GeneratedRegex(@"^[\w.-]+@[a-zA-Z\d.-]+\.[a-zA-Z]{2,}$", RegexOptions.CultureInvariant, 200)]
    private static partial Regex EmailPattern();

    /// <summary>The e-mail as stored (trimmed, lower case), or null when it is not an address.</summary>
    public static string? Email(string? text)
    {
        var t = text?.Trim();
        if (string.IsNullOrEmpty(t) || t.Length > 254) return null;
        try
        {
            return EmailPattern().IsMatch(t) ? t.ToLowerInvariant() : null;
        }
        catch (RegexMatchTimeoutException)
        {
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
