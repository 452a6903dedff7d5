namespace Tumbleforth.Engine.UI;

/// <summary>
/// Width of a line of text in layout units, for placing carets and sizing. The window host sets
/// the measure of its font once at start-up; until then an even-width estimate is used.
/// </summary>
public static class TextMetrics
{
    private static Func<string, float, float> _measure = Estimate;

    /// <summary>Measures (text, font size) to a width.</summary>
    public static Func<string, float, float> Measure
    {
        get => _measure;
        set => _measure = value ?? Estimate;
    }

    public static float Width(string text, float fontSize) => text.Length == 0 ? 0 : _measure(text, fontSize);

    private static float Estimate(string text, float fontSize) => text.Length * fontSize * 0.55f;
}
