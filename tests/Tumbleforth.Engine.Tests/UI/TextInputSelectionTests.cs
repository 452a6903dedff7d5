using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Tests.UI;

/// <summary>
/// A one-line field selects as a desktop field does: Shift with the arrows, Home or End, Ctrl+A,
/// a double click or a sideways drag; typing, a paste, Backspace and Delete replace the
/// selection; Ctrl+C and Ctrl+X copy it, never out of a password.
/// </summary>
public sealed class TextInputSelectionTests : IDisposable
{
    private const string Before = "(clipboard before)";
    private readonly HeadlessHost _host = new();
    private readonly TextInput _input;

    public TextInputSelectionTests()
    {
        _input = LoneField.Make(_host);
        _host.World.Services.Clipboard.SetText(Before);
    }

    public void Dispose() => _host.Dispose();

    private string Clipboard => _host.World.Services.Clipboard.GetText();

    /// <summary>
    /// Taps the field, then plays the script, a frame a step: "S&lt;" "S&gt;" "SH" "SE" Shift with
    /// Left, Right, Home, End; "^A" "^C" "^X" "^V" Ctrl chords; "&lt;" "&gt;" "HOME" "END" "BS"
    /// "DEL" the plain keys; "clip:T" puts T on the clipboard; anything else is typed.
    /// </summary>
    private void Play(string script)
    {
        _host.Tap("Canvas/Input");
        foreach (var step in script.Split(' '))
        {
            Key? key = step switch
            {
                "S<" => Key.SelectLeft,
                "S>" => Key.SelectRight,
                "SH" => Key.SelectHome,
                "SE" => Key.SelectEnd,
                "^A" => Key.SelectAll,
                "^C" => Key.Copy,
                "^X" => Key.Cut,
                "^V" => Key.Paste,
                "<" => Key.Left,
                ">" => Key.Right,
                "HOME" => Key.Home,
                "END" => Key.End,
                "BS" => Key.Backspace,
                "DEL" => Key.Delete,
                _ => null,
            };
            if (key is { } k) _host.PressKey(k);
            else if (step.StartsWith("clip:", StringComparison.Ordinal)) _host.World.Services.Clipboard.SetText(step[5..]);
            else
            {
                foreach (var c in step) _host.World.Input.Text(c);
                _host.Step();
            }
        }
    }

    public static TheoryData<ContentType, int, string, string, string, string> KeyCases => new()
    {
        // field, limit, script, text after, selected after, clipboard after
        { ContentType.Standard, 0, "hello S< S< ^C", "hello", "lo", "lo" },
        { ContentType.Standard, 0, "hello S< S< ^X", "hel", "", "lo" },
        { ContentType.Standard, 0, "hello HOME S> S> ^X", "llo", "", "he" },
        { ContentType.Standard, 0, "hello SH x", "x", "", Before },                  // typing replaces the selection
        { ContentType.Standard, 0, "hello ^A BS", "", "", Before },
        { ContentType.Standard, 0, "hello < < SH DEL", "lo", "", Before },
        { ContentType.Standard, 0, "hello < SE DEL", "hell", "", Before },
        { ContentType.Standard, 0, "hello ^A < z", "zhello", "", Before },            // Left lands on the selection's start
        { ContentType.Standard, 0, "hello SH > z", "helloz", "", Before },            // Right on its end
        { ContentType.Standard, 0, "hello S< S< S> ^C", "hello", "o", "o" },          // Shift+Right walks back towards the anchor
        { ContentType.Standard, 0, "hello ^A clip:XY ^V", "XY", "", "XY" },           // a paste replaces it
        { ContentType.Standard, 0, "hello ^A clip: ^V", "hello", "hello", "" },       // an empty clipboard leaves it
        { ContentType.Standard, 0, "hello ^C", "hello", "", Before },                 // nothing selected: nothing copied
        { ContentType.Standard, 0, "a\U0001F600b S< S< ^C", "a\U0001F600b", "\U0001F600b", "\U0001F600b" }, // a pair is one step
        { ContentType.Password, 0, "secret ^A ^C", "secret", "secret", Before },      // a password is never copied
        { ContentType.Password, 0, "secret ^A ^X", "secret", "secret", Before },      // nor cut
        { ContentType.Password, 0, "secret ^A x", "x", "", Before },                  // but typing over it works
        { ContentType.Integer, 0, "123 SH -", "-", "", Before },                      // the '-' is judged at the start, where it lands
        { ContentType.Integer, 0, "123 ^A a", "123", "123", Before },                 // a refused key keeps the selection
        { ContentType.Standard, 5, "abcde S< f", "abcdf", "", Before },               // a full field takes a key over its selection
        { ContentType.Standard, 5, "abcde S< S< xyz", "abcxy", "", Before },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_select_copy_cut_and_replace(ContentType type, int limit, string script, string text, string selected, string clipboard)
    {
        _input.ContentType = type;
        _input.CharacterLimit = limit;

        Play(script);

        Assert.Equal(text, _input.Text);
        Assert.Equal(selected, _input.SelectedText);
        Assert.Equal(clipboard, Clipboard);
        Assert.True(_input.IsFocused);
    }

    [Theory]
    [InlineData("^A ^C")]
    [InlineData("^A ^X")]
    [InlineData("S< S< ^X")]
    public void A_secret_shown_in_plain_letters_is_never_copied_or_cut(string keys)
    {
        _input.Secret = true;
        Play("secret77 " + keys);
        Assert.Equal("secret77", _input.Text);
        Assert.Equal(Before, Clipboard);
    }

    [Fact]
    public void The_selection_is_drawn_under_the_selected_letters_and_goes_with_the_focus()
    {
        Play("hello S< S<");
        var highlight = _input.SelectionHighlight.Node;
        Assert.True(highlight.ActiveInHierarchy, "no highlight for a selection");
        var widthOfLo = TextMetrics.Width("lo", _input.TextLabel.FontSize);
        Assert.Equal(widthOfLo, highlight.Size.X, 2);
        // It starts where "hel" ends.
        Assert.Equal(PointAt(3).X, HeadlessHost.CentreOf(highlight).X - widthOfLo / 2, 1);
        Assert.True(highlight.SiblingIndex < _input.TextLabel.Node.SiblingIndex, "the highlight is drawn over the text");

        _host.World.Router.SetFocus(null);
        _host.Step();
        Assert.False(highlight.ActiveInHierarchy, "the highlight stayed after the edit ended");
        Assert.Equal("", _input.SelectedText);
    }

    [Fact]
    public void The_highlight_lies_under_a_text_the_page_built_before_the_field()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.CreateRoot(host.World, "Canvas");
        var node = canvas.AddChild(new Node("Field") { SizeDelta = new Vector2(300, 50) });
        node.AddComponent<Picture>();
        node.AddChild(new Node("Text").Stretch(10, 0, 10, 0)).AddComponent<Label>();
        var input = node.AddComponent<TextInput>();
        host.Step();

        Assert.True(input.SelectionHighlight.Node.SiblingIndex < input.TextLabel.Node.SiblingIndex, "the highlight is drawn over the text");
        Assert.Equal("Text", input.TextLabel.Node.Name);
    }

    /// <summary>The canvas point of the caret before character <paramref name="index"/> of the field's text (a few units inside the field's padding).</summary>
    private Vector2 PointAt(int index)
    {
        var label = _input.TextLabel.Node;
        var (min, _) = label.LocalRect;
        var local = new Vector2(min.X + TextMetrics.Width(_input.Text[..index], _input.TextLabel.FontSize), 0);
        return Vector2.Transform(local, label.WorldMatrix);
    }

    public static TheoryData<ContentType, int, string> DoubleClickCases => new()
    {
        // field, character clicked in "ann.lee@example.com", word selected
        { ContentType.Standard, 10, "example" },
        { ContentType.Standard, 1, "ann" },
        { ContentType.Standard, 7, "@" },
        { ContentType.Email, 19, "com" },           // after the last character: the word before it
        { ContentType.Password, 10, "ann.lee@example.com" }, // a masked text has no words to show: all of it
    };

    [Theory]
    [MemberData(nameof(DoubleClickCases))]
    public void A_double_click_selects_the_word_under_it(ContentType type, int index, string word)
    {
        _input.ContentType = type;
        Play("ann.lee@example.com");
        var at = PointAt(index) + new Vector2(1, 0);

        _host.TapAt(at);
        _host.TapAt(at);
        Assert.Equal(word, _input.SelectedText);

        _host.TapAt(at); // a third click is a click again
        Assert.Equal("", _input.SelectedText);
    }

    [Fact]
    public void Two_clicks_far_apart_in_time_do_not_select()
    {
        Play("hello world");
        var at = PointAt(2) + new Vector2(1, 0);
        _host.TapAt(at);
        _host.RunFor(TextInput.DoubleClickSeconds + 0.1);
        _host.TapAt(at);
        Assert.Equal("", _input.SelectedText);
        Assert.Equal(2, _input.CaretPosition);
    }

    [Fact]
    public void A_sideways_drag_selects()
    {
        Play("hello world");
        _host.Drag(PointAt(0) + new Vector2(1, 0), PointAt(5) + new Vector2(1, 0));
        Assert.Equal("hello", _input.SelectedText);
    }

    [Fact]
    public void An_upright_drag_on_a_field_in_a_list_scrolls_the_list()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.CreateRoot(host.World, "Canvas");
        var view = canvas.AddChild(new Node("List") { SizeDelta = new Vector2(320, 200) }).AddComponent<ScrollView>();
        view.Node.AddComponent<Picture>();
        view.Inertia = false;
        view.Content.SizeDelta = new Vector2(0, 1000);
        var field = view.Content.AddChild(new Node("Field") { AnchorMin = new(0.5f, 1), AnchorMax = new(0.5f, 1), AnchoredPosition = new Vector2(0, -60), SizeDelta = new Vector2(300, 50) });
        field.AddComponent<Picture>();
        var input = field.AddComponent<TextInput>();
        host.Step();
        host.Type("Canvas/List/Viewport/Content/Field", "hello");
        var at = HeadlessHost.CentreOf(field);
        host.RunFor(TextInput.DoubleClickSeconds + 0.1); // the drag's press is no second click

        host.Drag(at, at + new Vector2(4, 80));

        Assert.True(view.Offset > 40, $"the list moved {view.Offset} units");
        Assert.Equal("", input.SelectedText);
    }

    [Fact]
    public void A_drag_past_the_field_s_end_takes_in_a_long_text_that_does_not_fit()
    {
        var text = new string('w', 60);
        Play(text);
        _host.PressKey(Key.Home);
        var start = PointAt(0) + new Vector2(1, 0);
        var pastTheEnd = HeadlessHost.CentreOf(_input.Node) + new Vector2(200, 0);
        _host.World.Input.PointerDown(start);
        _host.Step();
        for (var i = 0; i < 80; i++)
        {
            _host.World.Input.PointerMove(pastTheEnd + new Vector2(i % 2, 0));
            _host.Step();
        }
        _host.World.Input.PointerUp(pastTheEnd);
        _host.Step();

        Assert.Equal(text, _input.SelectedText);
    }
}
