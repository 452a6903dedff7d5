using System.Text.RegularExpressions;

namespace Tumbleforth.Accounts.Protocol;

/// <summary>Hides the values of the secret members of request and answer texts before they reach a log.</summary>
public static partial class LogMask
{
    public const string Hidden = "***";

    // A JSON member named password, newPassword or token (any casing) with a string value,
    // escaped quotes included; numbers and nulls are masked too.
    [GeneratedRegex("(\"(?:password|newPassword|token)\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretMember();

    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        return SecretMember().Replace(text, m => m.Groups[1].Value + "\"" + Hidden + "\"");
    }
}
