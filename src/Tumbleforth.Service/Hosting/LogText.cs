using System.Globalization;
using System.Text;

namespace Tumbleforth.Service.Hosting;

/// <summary>
/// Text from a request as it goes into a log line: control and formatting characters (a carriage
/// return, an escape sequence, a right-to-left override) are written as \uXXXX, so a request
/// cannot forge or hide lines on the operator's terminal or in the journal.
/// </summary>
internal static class LogText
{
    public static string Of(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var i = 0;
        while (i < text.Length && !Escaped(text[i])) i++;
        if (i == text.Length) return text;
        var b = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (Escaped(c)) b.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }

    private static bool Escaped(char c) =>
        char.IsControl(c) || char.IsSurrogate(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
