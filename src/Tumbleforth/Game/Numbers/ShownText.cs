using System.Globalization;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// Remembers what a label was last given, so a label refreshed every frame rebuilds its text only
/// when the value changed (or something else wrote the label meanwhile).
/// </summary>
public struct ShownText
{
    private double _value;
    private int _kind;
    private Notation _notation;
    private string? _text;

    /// <summary>The amount in the game's number display.</summary>
    public void Amount(Label? label, double value) => Show(label, value, 1);

    /// <summary>Plain decimal text of a double (up to 15 significant digits).</summary>
    public void Plain(Label? label, double value) => Show(label, value, 2);

    /// <summary>A prefix followed by a whole number, as in "LEVEL 12".</summary>
    public void Prefixed(Label? label, string prefix, int number)
    {
        if (label == null) return;
        if (_text != null && _kind == 3 && _value == number && ReferenceEquals(label.Text, _text)) return;
        _kind = 3;
        _value = number;
        _text = prefix + number.ToString(CultureInfo.InvariantCulture);
        label.Text = _text;
    }

    /// <summary>Forgets the cached text, so the next call writes the label again.</summary>
    public void Reset() => _text = null;

    private void Show(Label? label, double value, int kind)
    {
        if (label == null) return;
        // An amount follows the player's notation: a changed choice rewrites it at the next refresh.
        var notation = kind == 1 ? NumberSystem.Current : Notation.Suffixes;
        if (_text != null && _kind == kind && _notation == notation && _value.Equals(value) && ReferenceEquals(label.Text, _text)) return;
        _kind = kind;
        _notation = notation;
        _value = value;
        _text = kind == 1 ? NumberSystem.Output(value, notation) : PlainText(value);
        label.Text = _text;
    }

    /// <summary>The plain decimal form used for counts and timers, independent of the machine's culture.</summary>
    public static string PlainText(double value) => value.ToString("G15", CultureInfo.InvariantCulture);
}
