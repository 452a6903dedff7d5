/*
 * Types into one 300-unit-wide field through a headless host and compares the label's text, which
 * is the stretch on show, with the field's whole text. xUnit builds a new instance for each test,
 * so the host, field and caret are never shared between tests, and Dispose ends the host
 * afterwards. Most tests type a text too long for the field, move the caret or edit, then call
 * AssertInsideTheField and check which part of the text the label holds.
 */
using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Tests.UI;

/// <summary>
/// A text longer than its field never runs past the field's edge: the field shows the stretch
/// around the caret, so what is typed stays in sight, and a tap still lands on the character under it.
/// </summary>
public sealed class TextInputLongTextTests : IDisposable
{
    private const string Long = "christopher.worthington.the.third@example.com";
    private readonly HeadlessHost _host = new();
    private readonly TextInput _input;

    public TextInputLongTextTests() => _input = LoneField.Make(_host);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Measured on the label rather than the field's node, because the label's rectangle is what
    /// the letters have to fit.
    /// </summary>
    private float Room
    {
        get
        {
            var (min, max) = _input.TextLabel.Node.LocalRect;
            return max.X - min.X;
        }
    }

    private float ShownWidth => TextMetrics.Width(_input.TextLabel.Text, _input.TextLabel.FontSize);

    /// <summary>The caret's middle in the field's own units, from its left edge.</summary>
    private float CaretX => _input.Caret.Node.AnchoredPosition.X;

    /// <summary>
    /// Uses two measures: the letters against the label's width, the caret against the width of the
    /// whole field node.
    /// </summary>
    private void AssertInsideTheField()
    {
        Assert.True(ShownWidth <= Room, $"'{_input.TextLabel.Text}' is {ShownWidth} wide in a field of {Room}");
        Assert.InRange(CaretX, 0, _input.Node.Size.X);
    }

    [Fact]
    public void Typing_past_the_end_shows_the_end_with_the_caret()
    {
        _host.Type("Canvas/Input", Long);

        Assert.Equal(Long, _input.Text);
        AssertInsideTheField();
        Assert.EndsWith(_input.TextLabel.Text, Long);
        // Guards the test itself: if all 45 characters fitted, the checks above would pass without
        // the field ever having to choose a stretch.
        Assert.True(_input.TextLabel.Text.Length < Long.Length, "the whole text is shown, so the field is not too narrow for this test");
    }

    [Fact]
    public void Home_shows_the_start_and_End_the_end_again()
    {
        _host.Type("Canvas/Input", Long);
        _host.PressKey(Key.Home);
        AssertInsideTheField();
        Assert.StartsWith(_input.TextLabel.Text, Long);

        _host.PressKey(Key.End);
        AssertInsideTheField();
        Assert.EndsWith(_input.TextLabel.Text, Long);
    }

    [Fact]
    public void Moving_the_caret_inside_the_stretch_on_show_keeps_it_still()
    {
        // Typing leaves the caret at 45, the end; two Lefts bring it to 43, still on show, so the
        // label must not change.
        _host.Type("Canvas/Input", Long);
        var shown = _input.TextLabel.Text;
        _host.PressKey(Key.Left);
        _host.PressKey(Key.Left);
        Assert.Equal(shown, _input.TextLabel.Text);
    }

    [Fact]
    public void Backspaces_at_the_end_take_in_the_text_before_until_it_all_fits()
    {
        _host.Type("Canvas/Input", Long);
        // Long is plain ASCII, so each Backspace takes one character: 35 presses from 45 down to
        // 10, with the stretch checked after each one.
        while (_input.Text.Length > 10)
        {
            _host.PressKey(Key.Backspace);
            AssertInsideTheField();
            Assert.EndsWith(_input.TextLabel.Text, _input.Text);
        }
        Assert.Equal(_input.Text, _input.TextLabel.Text);
    }

    [Fact]
    public void A_tap_on_the_stretch_on_show_puts_the_caret_at_the_character_under_it()
    {
        _host.Type("Canvas/Input", Long);
        var shown = _input.TextLabel.Text;
        // The end is on show after typing, so this is the index in Long of the first visible
        // character: with 30 shown it is 15, and the tap must give 18.
        var from = Long.Length - shown.Length;
        // Between the 3rd and 4th character on show.
        var x = TextMetrics.Width(shown[..3], _input.TextLabel.FontSize);
        var (min, _) = _input.TextLabel.Node.LocalRect;
        // The label's local point becomes a canvas point, which is what TapAt takes.
        var at = Vector2.Transform(new Vector2(min.X + x, 0), _input.TextLabel.Node.WorldMatrix);
        _host.TapAt(at);

        Assert.Equal(from + 3, _input.CaretPosition);
    }

    [Fact]
    public void A_tap_right_after_code_set_a_shorter_text_finds_its_caret()
    {
        _host.Type("Canvas/Input", Long);
        // No step follows, so the label still holds the long text's stretch when the tap arrives;
        // a caret worked out from that alone could lie past 2.
        _input.Text = "ab"; // by code, while focused, and before the field is drawn again
        _host.Tap("Canvas/Input");

        Assert.InRange(_input.CaretPosition, 0, 2);
        Assert.Equal("ab", _input.TextLabel.Text);
    }

    [Fact]
    public void A_masked_text_shows_as_many_masks_as_fit()
    {
        _input.ContentType = ContentType.Password;
        _host.Type("Canvas/Input", new string('p', 60));

        AssertInsideTheField();
        // The plus sign demands at least one mask, so an empty label fails.
        Assert.Matches("^\\*+$", _input.TextLabel.Text);
        Assert.True(_input.TextLabel.Text.Length < 60);
    }

    [Fact]
    public void A_text_that_fits_is_shown_whole()
    {
        _host.Type("Canvas/Input", "ann@example.com");
        Assert.Equal("ann@example.com", _input.TextLabel.Text);
        AssertInsideTheField();
    }
}
