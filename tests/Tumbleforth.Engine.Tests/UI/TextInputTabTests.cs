using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Tests.UI;

/// <summary>Tab in a text field moves the edit to the next field of the same form, as on any desktop form.</summary>
public sealed class TextInputTabTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Dictionary<string, TextInput> _fields = new();
    private readonly List<string> _ended = new();

    public TextInputTabTests()
    {
        var canvas = Canvas.CreateRoot(_host.World, "Canvas");
        // A form of four fields (the third hidden, as on a tab not shown) and a lone field beside it.
        var form = canvas.AddChild(new Node("Form") { SizeDelta = new Vector2(400, 400), AnchoredPosition = new Vector2(0, 150) });
        for (var i = 0; i < 4; i++)
        {
            // Fields nest in rows of their own, as a form's labels and marks need.
            var row = form.AddChild(new Node("Row" + i) { SizeDelta = new Vector2(360, 60), AnchoredPosition = new Vector2(0, 150 - 70 * i) });
            Add(row, "A" + (i + 1));
        }
        _fields["A3"].Node.Parent!.SetActive(false);
        // A page over the form, dimming it, with a field of its own; shown by a test that needs it.
        var page = canvas.AddChild(new Node("Page").Stretch());
        page.AddComponent(new Picture { Color = new Graphics.Color(0, 0, 0, 0.5f) });
        Add(page, "B1");
        page.SetActive(false);
        _host.Step();
    }

    private void Add(Node parent, string name)
    {
        var node = parent.AddChild(new Node(name) { SizeDelta = new Vector2(300, 50) });
        node.AddComponent<Picture>();
        var input = node.AddComponent<TextInput>();
        input.EndEdit += text => _ended.Add(name + "=" + text);
        _fields[name] = input;
    }

    public void Dispose() => _host.Dispose();

    private string Focused => _fields.Single(f => f.Value.IsFocused).Key;

    [Fact]
    public void Tab_goes_through_the_form_s_shown_fields_in_order_and_round_again()
    {
        _host.Type("Canvas/Form/Row0/A1", "ann");
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            _host.PressKey(Key.Tab);
            seen.Add(Focused);
        }

        Assert.Equal(new[] { "A2", "A4", "A1" }, seen);
        // Leaving a field by Tab ends its edit as leaving it by a tap does.
        Assert.Equal("A1=ann", _ended[0]);
    }

    [Fact]
    public void Shift_Tab_goes_back_through_the_form_and_round_to_the_last()
    {
        _host.Type("Canvas/Form/Row0/A1", "");
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            _host.PressKey(Key.BackTab);
            seen.Add(Focused);
        }

        Assert.Equal(new[] { "A4", "A2", "A1" }, seen);
    }

    [Fact]
    public void What_is_typed_after_a_Tab_goes_into_the_next_field()
    {
        _host.Type("Canvas/Form/Row0/A1", "ann@example.com");
        _host.PressKey(Key.Tab);
        foreach (var c in "secret77") _host.World.Input.Text(c);
        _host.Step();

        Assert.Equal("ann@example.com", _fields["A1"].Text);
        Assert.Equal("secret77", _fields["A2"].Text);
        Assert.Equal("", _fields["A4"].Text);
    }

    [Fact]
    public void A_field_on_a_page_over_the_form_keeps_the_edit_and_Tab_types_nothing()
    {
        _host.Find("Canvas/Page").SetActive(true);
        _host.Step();
        _host.Type("Canvas/Page/B1", "x");
        _host.PressKey(Key.Tab);

        Assert.Equal("B1", Focused);
        Assert.Equal("x", _fields["B1"].Text);
        Assert.Empty(_ended);
    }

    [Fact]
    public void A_field_that_cannot_be_edited_is_passed_over()
    {
        _fields["A2"].Interactable = false;
        _host.Type("Canvas/Form/Row0/A1", "a");
        _host.PressKey(Key.Tab);

        Assert.Equal("A4", Focused);
    }
}
