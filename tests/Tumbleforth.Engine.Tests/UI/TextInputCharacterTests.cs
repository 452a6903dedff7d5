using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Tests.UI;

/// <summary>
/// Characters made of more than one UTF-16 unit (a pair of surrogates, a letter with combining
/// marks, flags and joined emoji) are edited as one: no key, caret move or cut leaves half of one.
/// </summary>
public class TextInputCharacterTests
{
    private const string Smile = "\U0001F600";           // two units
    private const string Cjk = "\U00020000";             // CJK extension B, two units
    private const string Accent = "e\u0301";             // e and a combining acute accent
    private const string Flag = "\U0001F1E9\U0001F1EA";  // two regional indicators, four units
    private const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467"; // joined by ZWJ

    private static (HeadlessHost Host, TextInput Input) Field(ContentType type = ContentType.Standard, int limit = 0)
    {
        var host = new HeadlessHost();
        var canvas = Canvas.CreateRoot(host.World, "Canvas");
        var node = new Node("Input") { SizeDelta = new Vector2(300, 50) };
        canvas.AddChild(node);
        node.AddComponent<Picture>();
        var input = node.AddComponent<TextInput>();
        input.ContentType = type;
        input.CharacterLimit = limit;
        host.Tap("Canvas/Input");
        return (host, input);
    }

    private static void Keys(HeadlessHost host, string keys) => KeyStrokes.Type(host, keys);

    public static TheoryData<string, string> Edits => new()
    {
        { "a" + Smile + "<", "a" },
        { Smile + Smile + "<", Smile },
        { Cjk + "b{{~", "b" },
        { "a" + Smile + "{x", "ax" + Smile },
        { Smile + "{}x", Smile + "x" },
        { "a" + Smile + "b{<", "ab" },
        { Accent + "<", "" },
        { Accent + "x{{~", "x" },
        { "a" + Flag + "<", "a" },
        { Flag + "{x", "x" + Flag },
        { Family + "<", "" },
        { "ab" + Family + "{~", "ab" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Backspace_delete_and_the_arrows_take_a_whole_character(string keys, string value)
    {
        var (host, input) = Field();
        using var _ = host;
        Keys(host, keys);
        Assert.Equal(value, input.Text);
        Assert.Equal(value, host.ReadLabel("Canvas/Input/Text"));
    }

    [Theory]
    [InlineData("ab" + Smile, 3, "ab")]          // the pair does not fit: none of it goes in
    [InlineData("ab" + Smile, 4, "ab" + Smile)]
    [InlineData("abc" + Cjk + "d", 4, "abcd")]
    public void A_typed_character_that_does_not_fit_the_limit_is_refused_whole(string typed, int limit, string value)
    {
        var (host, input) = Field(limit: limit);
        using var _ = host;
        Keys(host, typed);
        Assert.Equal(value, input.Text);
    }

    [Theory]
    [InlineData("ab" + Smile + "cd", 3, "ab")]
    [InlineData("ab" + Accent + "cd", 3, "ab")]
    [InlineData("ab" + Accent + "cd", 4, "ab" + Accent)]
    [InlineData(Family + "x", 6, "")]
    public void Text_set_by_code_is_cut_to_the_limit_between_characters(string text, int limit, string value)
    {
        var (host, input) = Field(limit: limit);
        using var _ = host;
        input.Text = text;
        Assert.Equal(value, input.Text);
    }

    [Fact]
    public void A_half_of_a_pair_typed_alone_is_dropped_and_its_partner_still_joins_the_next_half()
    {
        var (host, input) = Field();
        using var _ = host;
        host.World.Input.Text('\uDE00');          // a low half first: nothing to join
        host.World.Input.Text('a');
        host.World.Input.Text('\uD83D');          // a high half, then a letter: the half is dropped
        host.World.Input.Text('b');
        host.World.Input.Text('\uD83D');          // a real pair
        host.World.Input.Text('\uDE00');
        host.Step();
        Assert.Equal("ab" + Smile, input.Text);
    }

    [Fact]
    public void A_caret_put_inside_a_character_by_code_or_by_a_tap_stays_between_characters()
    {
        var (host, input) = Field();
        using var _ = host;
        Keys(host, "a" + Smile + "b");
        input.CaretPosition = 2;                  // between the halves of the pair
        Assert.Equal(1, input.CaretPosition);
        for (var x = -150; x <= 150; x += 3)
        {
            host.TapAt(new Vector2(x, 0));
            Assert.Contains(input.CaretPosition, new[] { 0, 1, 3, 4 });
        }
    }

    [Theory]
    [InlineData(ContentType.Password, false, "p" + Smile + Accent, "p" + Smile + Accent, "***")]  // one mask per character
    [InlineData(ContentType.Standard, true, Family + "x", Family + "x", "**")]
    [InlineData(ContentType.Pin, false, "1" + Smile + "2", "12", "**")]              // digits only: the emoji is refused
    [InlineData(ContentType.Alphanumeric, false, "a" + Cjk + "b", "ab", "ab")]
    [InlineData(ContentType.Email, false, "a" + Smile + "@b.c", "a" + Smile + "@b.c", "a" + Smile + "@b.c")]
    public void Masked_and_restricted_fields_count_whole_characters(ContentType type, bool masked, string typed, string value, string shown)
    {
        var (host, input) = Field(type);
        using var _ = host;
        input.Masked = masked;
        Keys(host, typed);
        Assert.Equal(value, input.Text);
        Assert.Equal(shown, host.ReadLabel("Canvas/Input/Text"));
    }
}
