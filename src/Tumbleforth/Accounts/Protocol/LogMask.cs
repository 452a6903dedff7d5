using System.Text.RegularExpressions;

namespace Tumbleforth.Accounts.Protocol;

/// <summary>
/// Hides the values of the secret members of request and answer texts before they reach a log:
/// passwords and tokens, and the account ids, which name an account to the service on their own
/// (the login answer's "id" and "liveUserId", "user_id" of every request, "userId" of the gem and
/// visitor records). The whole save text of the cloud save is left out too: it is no secret, but
/// it would put the full save into the log every few minutes.
/// </summary>
public static partial class LogMask
{
    public const string Hidden = "***";

    // A JSON member of one of these names (any casing) with a string value, escaped quotes
    // included; numbers and nulls are masked too.
    [GeneratedRegex("(\"(?:password|newPassword|token|id|user_id|userId|liveUserId|saveText)\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretMember();

    /// <summary>Makes every line of the engine log pass through <see cref="Mask"/>, whatever writes it.</summary>
    public static void Install() => Engine.Logging.Log.Mask = Mask;

    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        // Most lines carry no JSON member at all: no copy for them.
        if (text.IndexOf('"') < 0) return text;
        return SecretMember().Replace(text, m => m.Groups[1].Value + "\"" + Hidden + "\"");
    }
}
