using System.Globalization;
using System.Net;
using System.Net.Mail;

namespace Tumbleforth.Game.Settings;

/// <summary>The feedback mail: its subject, its body with the facts a bug report needs, and the mailto: link.</summary>
public static class FeedbackMail
{
    public const string Subject = "Tumbleforth Feedback/Bug";

    public const string Greeting =
        "Hey, thank you for sending us a Mail. When you send us a bug or feature request please describe the bug as detailed as you can, you can also add Screenshots here. So there is a higher chance for us to find it and fix it. Thank you for your help. 😍 (You can delete this text now )\n\n\n\n\nSystem info:";

    /// <summary>
    /// The body: the greeting, then the system, the balance in plain decimal digits (never the
    /// suffixed display), the app version, the device model and the screen resolution.
    /// </summary>
    public static string Body(string operatingSystem, double coins, string appVersion, string deviceModel, string resolution) =>
        Greeting + operatingSystem
        + "\nCoins: " + coins.ToString(CultureInfo.InvariantCulture)
        + "\nApp version:" + appVersion
        + "\nDevice:" + deviceModel
        + "\nDevice resulution:" + resolution;

    /// <summary>A resolution in the engine's text form: width, height and refresh rate.</summary>
    public static string Resolution(int width, int height, int refreshRate) =>
        string.Create(CultureInfo.InvariantCulture, $"{width} x {height} @ {refreshRate}Hz");

    /// <summary>"mailto:" + address + "?subject=" + escaped subject + "&amp;body=" + escaped body.</summary>
    public static string Link(string address, string subject, string body) =>
        "mailto:" + SafeAddress(address) + "?subject=" + EscapeUrl(subject) + "&body=" + EscapeUrl(body);

    /// <summary>
    /// Form-style URL escaping (UTF-8, blanks as "+"), after which every "+" becomes "%20": mail
    /// programs read "+" literally, and a real "+" of the text was already escaped as %2B.
    /// </summary>
    public static string EscapeUrl(string text) => WebUtility.UrlEncode(text ?? string.Empty).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>
    /// The configured address when it is one plain address; anything else (a second recipient,
    /// query parts smuggled into the link) is dropped so the link only ever has our subject and body.
    /// </summary>
    public static string SafeAddress(string? address)
    {
        var a = address?.Trim() ?? string.Empty;
        if (a.Length == 0) return string.Empty;
        if (a.IndexOfAny(['?', '&', '#', ',', ';', ' ', '%', '<', '>', '"', '\r', '\n']) >= 0) return string.Empty;
        return MailAddress.TryCreate(a, out var parsed) && parsed.Address == a ? a : string.Empty;
    }
}
