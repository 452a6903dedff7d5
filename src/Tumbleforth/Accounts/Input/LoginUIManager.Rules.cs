using System.Text.RegularExpressions;

namespace Tumbleforth.Accounts.Input;

/// <summary>The checks of the account forms' fields.</summary>
public static partial class LoginUIManager
{
    public const string InvalidEmailMessage = "Invalid email address.";
    public const string EmailSpacesMessage = "Invalid email format. No spaces allowed.";

    [GeneratedRegex(@"^[\w.-]+@[a-zA-Z\d.-]+\.[a-zA-Z]{2,}$")]
    private static partial Regex EmailPattern();

    /// <summary>
    /// An address is valid when the whole text matches the pattern. A registration form refuses
    /// spaces with its own message; elsewhere the pattern refuses them.
    /// </summary>
    public static bool VerifyEmail(string? email, bool isRegister, out string message)
    {
        message = InvalidEmailMessage;
        if (string.IsNullOrEmpty(email)) return false;
        if (isRegister && email.Contains(' ', StringComparison.Ordinal))
        {
            message = EmailSpacesMessage;
            return false;
        }
        // "$" also matches before a final line break; the whole text must match.
        var m = EmailPattern().Match(email);
        return m.Success && m.Length == email.Length;
    }

    /// <summary>At least 4 characters.</summary>
    public static bool VerifySecureCode(string? code) => !string.IsNullOrEmpty(code) && code.Length > 3;

    /// <summary>At least 6 characters.</summary>
    public static bool VerifyPassword(string? pwd) => !string.IsNullOrEmpty(pwd) && pwd.Length > 5;

    /// <summary>Both filled and exactly equal.</summary>
    public static bool IsSamePassword(string? pwdA, string? pwdB) =>
        !string.IsNullOrEmpty(pwdA) && !string.IsNullOrEmpty(pwdB) && string.Equals(pwdA, pwdB, StringComparison.Ordinal);
}
