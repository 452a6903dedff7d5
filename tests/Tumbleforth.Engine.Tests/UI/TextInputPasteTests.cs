using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Tests.UI;

/// <summary>Paste (Ctrl+V) types the clipboard's text into the focused field, by the field's own rules.</summary>
public sealed class TextInputPasteTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TextInput _input;

    public TextInputPasteTests() => _input = LoneField.Make(_host);

    public void Dispose() => _host.Dispose();

    private string Pasted(string clipboard, string typedFirst = "")
    {
        _host.World.Services.Clipboard.SetText(clipboard);
        _host.Type("Canvas/Input", typedFirst);
        _host.PressKey(Key.Paste);
        return _input.Text;
    }

    public static TheoryData<ContentType, int, string, string, string> Cases => new()
    {
        // field, limit, typed first, clipboard, text after the paste
        { ContentType.Standard, 0, "", "secret77", "secret77" },
        { ContentType.Standard, 0, "ab", "cd", "abcd" },                          // at the caret
        { ContentType.Password, 0, "", "pass\r\nword\t", "password" },            // a copied line's break is left out
        { ContentType.Standard, 0, "", "a\U0001F600b", "a\U0001F600b" },          // a pair goes in whole
        { ContentType.Email, 0, "", "ann @example.com", "ann@example.com" },      // what the field refuses when typed
        { ContentType.Pin, 0, "", "12-34 56", "123456" },
        { ContentType.Standard, 5, "ab", "cdefgh", "abcde" },                     // up to the limit
        { ContentType.Standard, 5, "abcd", "\U0001F600", "abcd" },                // a pair that no longer fits is refused whole
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Paste_types_the_clipboard_by_the_field_s_rules(ContentType type, int limit, string typed, string clipboard, string expected)
    {
        _input.ContentType = type;
        _input.CharacterLimit = limit;

        Assert.Equal(expected, Pasted(clipboard, typed));
        Assert.True(_input.IsFocused, "the paste ended the edit");
    }

    [Fact]
    public void A_huge_clipboard_pastes_its_first_part_only()
    {
        var text = Pasted(new string('x', 5 * TextInput.MaxPaste));
        Assert.Equal(TextInput.MaxPaste, text.Length);
    }

    [Fact]
    public void Paste_without_a_focused_field_changes_nothing()
    {
        _host.World.Services.Clipboard.SetText("abc");
        _host.PressKey(Key.Paste);
        Assert.Equal("", _input.Text);
    }
}
