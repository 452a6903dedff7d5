using System.Globalization;

namespace Tumbleforth.Engine.UI;

/// <summary>
/// Boundaries of what a reader sees as one character (a grapheme cluster: a surrogate pair, a
/// letter with its combining marks, an emoji sequence), so that editing never leaves half of one.
/// </summary>
public static class TextElements
{
    /// <summary>The last boundary at or before <paramref name="index"/>.</summary>
    public static int BoundaryAtOrBefore(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        var at = 0;
        while (at < text.Length)
        {
            var next = at + StringInfo.GetNextTextElementLength(text.AsSpan(at));
            if (next > index) break;
            at = next;
        }
        return at;
    }

    /// <summary>The boundary before the element that ends at or covers <paramref name="index"/>.</summary>
    public static int Previous(string text, int index) =>
        index <= 0 ? 0 : BoundaryAtOrBefore(text, BoundaryAtOrBefore(text, index) == index ? index - 1 : index);

    /// <summary>The boundary after the element that starts at <paramref name="index"/>.</summary>
    public static int Next(string text, int index)
    {
        var at = BoundaryAtOrBefore(text, index);
        return at >= text.Length ? text.Length : at + StringInfo.GetNextTextElementLength(text.AsSpan(at));
    }

    /// <summary>How many elements the first <paramref name="length"/> units hold.</summary>
    public static int Count(string text, int length)
    {
        var count = 0;
        for (var at = 0; at < length && at < text.Length; count++)
            at += StringInfo.GetNextTextElementLength(text.AsSpan(at));
        return count;
    }
}
