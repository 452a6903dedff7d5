using System.Text;
using System.Text.RegularExpressions;

namespace Tumbleforth.Service.Protocol;

/// <summary>How e-mail addresses, phone numbers and passwords are checked and compared.</summary>
public static partial class AccountNames
{
    public const int MinPassword = 6;
    public const int MaxPassword = 128;

    public const char FinalSigma = '\u03C2';
    public const char Sigma = '\u03C3';

    // The game's own rule for its e-mail field: what it refuses is refused here too. Matched
    // without backtracking, so its time grows only with the text (at most 254 characters) and no
    // time limit is needed: a limit in wall-clock time refused good addresses on a busy machine.
    [GeneratedRegex(@"^[\w.-]+@[a-zA-Z\d.-]+\.[a-zA-Z]{2,}$", RegexOptions.CultureInvariant | RegexOptions.NonBacktracking)]
    private static partial Regex EmailPattern();

    /// <summary>
    /// The e-mail as stored and compared: composed (NFC) and in lower case, so that the composed
    /// and the decomposed spelling of one address are one account. Greek has two small sigmas for
    /// one capital: "ΟΔΟΣ" lower-cases to "οδοσ" while it is typed "οδος", so the final sigma is
    /// compared as the other one (as Unicode's case folding does). Null when it is not an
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
            return composed.ToLowerInvariant().Replace(FinalSigma, Sigma).Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            // Text that is no text (a lone surrogate) cannot be normalised.
            return null;
        }
    }

    /// <summary>
    /// Whether the text holds a character that is drawn as nothing (Unicode's default-ignorable
    /// code points: joiners, variation selectors, fillers, bidi controls), so that "a\u034Fb@x.com"
    /// would look exactly like "ab@x.com" and be another account. Refused for new addresses only:
    /// one an earlier version took still logs in and gets its codes.
    /// </summary>
    public static bool HasInvisible(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (Invisible(r.Value)) return true;
        }
        return false;
    }

    private static bool Invisible(int c) => c is 0x00AD or 0x034F or 0x061C or (>= 0x115F and <= 0x1160) or (>= 0x17B4 and <= 0x17B5)
        or (>= 0x180B and <= 0x180F) or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x206F)
        or 0x3164 or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8) or (>= 0x1BCA0 and <= 0x1BCA3)
        or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);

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
