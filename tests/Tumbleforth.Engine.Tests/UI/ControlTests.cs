/*
 * Drives the UI controls through a HeadlessHost, the way a player would: taps, typed keys, wheel
 * and drags go in, and the tests read back control state, raised events and label texts. Scene
 * makes the host and its canvas, Add puts a single control on it, and Rows builds a scrolling list
 * of buttons. Nodes are addressed by their path from the canvas, so the names given here are part
 * of each test. Coordinates are canvas units with the origin in the centre and Y pointing up. The
 * last test checks the conversion between window pixels and those units on its own.
 */
using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The caller owns the host and has to dispose it, which each test does with a discard-named
    /// using.
    /// </summary>
    private static (HeadlessHost Host, Node Canvas) Scene()
    {
        var host = new HeadlessHost();
        var canvas = Canvas.CreateRoot(host.World, "Canvas");
        return (host, canvas);
    }

    /// <summary>
    /// Hangs the node under its parent, then adds a Picture and the control itself. With pos left
    /// out the control sits in the centre of the canvas, so a press at Vector2.Zero lands on it.
    /// </summary>
    private static T Add<T>(Node parent, string name, Vector2 size, Vector2 pos = default) where T : Component, new()
    {
        var n = new Node(name) { SizeDelta = size, AnchoredPosition = pos };
        parent.AddChild(n);
        n.AddComponent<Picture>();
        return n.AddComponent<T>();
    }

    /// <summary>
    /// In "abc{{x" the caret moves from 3 to 1, so x goes in after a. In the row starting with
    /// "&lt;&lt;" the first Backspaces meet an empty text, Left stops at 0, Backspace there removes
    /// nothing, and Right stops at the end, so b follows a. Integer accepts a minus in front alone,
    /// which turns "-1a2-3.4" into -1234, and Decimal drops the second point. For the Pin, the
    /// refused letter does not use up the limit of 3, but the 4 exceeds it.
    /// </summary>
    [Theory]
    // content type, limit, masked, keys typed ("<" Backspace, "{" Left, "}" Right, "~" Delete), shown text, value
    [InlineData(ContentType.Standard, 0, false, "abc", "abc", "abc")]
    [InlineData(ContentType.Standard, 0, false, "abc<d", "abd", "abd")]
    [InlineData(ContentType.Standard, 0, false, "abc{{x", "axbc", "axbc")]
    [InlineData(ContentType.Standard, 0, false, "abc{{~", "ac", "ac")]
    [InlineData(ContentType.Standard, 0, false, "<<a{{{<}}}b", "ab", "ab")]
    [InlineData(ContentType.Standard, 4, false, "abcdef", "abcd", "abcd")]
    [InlineData(ContentType.Integer, 0, false, "-1a2-3.4", "-1234", "-1234")]
    [InlineData(ContentType.Decimal, 0, false, "1.2.3", "1.23", "1.23")]
    [InlineData(ContentType.Alphanumeric, 0, false, "a b_c9", "abc9", "abc9")]
    [InlineData(ContentType.Email, 0, false, "a @b.c", "a@b.c", "a@b.c")]
    [InlineData(ContentType.Password, 0, false, "s3cr", "****", "s3cr")]
    [InlineData(ContentType.Standard, 0, true, "pw", "**", "pw")]
    [InlineData(ContentType.Pin, 3, false, "12a34", "***", "123")]
    public void Typing_edits_at_the_caret_within_the_rules(ContentType type, int limit, bool masked, string keys, string shown, string value)
    {
        var (host, canvas) = Scene();
        using var _ = host;
        var input = Add<TextInput>(canvas, "Input", new Vector2(300, 50));
        input.ContentType = type;
        input.CharacterLimit = limit;
        input.Masked = masked;
        host.Tap("Canvas/Input");
        Assert.True(input.IsFocused);
        KeyStrokes.Type(host, keys);
        Assert.Equal(value, input.Text);
        // Masking changes the label and nothing else: Text keeps the characters typed, while the
        // label shows one star for each.
        Assert.Equal(shown, host.ReadLabel("Canvas/Input/Text"));
    }

    [Fact]
    public void An_edit_ends_once_on_enter_or_on_losing_the_focus_and_the_placeholder_shows_when_empty()
    {
        var (host, canvas) = Scene();
        using var _ = host;
        var input = Add<TextInput>(canvas, "Input", new Vector2(300, 50), new Vector2(0, 100));
        // Gives the test something else to tap, well away from the input, to take the focus from
        // it.
        Add<Button>(canvas, "Elsewhere", new Vector2(100, 50), new Vector2(0, -100));
        input.Placeholder = "E-mail";
        var ended = new List<string>();
        var changes = 0;
        input.EndEdit += ended.Add;
        input.ValueChanged += _ => changes++;
        host.Step();
        Assert.True(host.Find("Canvas/Input/Placeholder").ActiveSelf);

        host.Type("Canvas/Input", "ab");
        Assert.False(host.Find("Canvas/Input/Placeholder").ActiveSelf);
        Assert.True(host.Find("Canvas/Input/Caret").ActiveInHierarchy);
        host.PressKey(Key.Enter);
        Assert.False(input.IsFocused);
        Assert.False(host.Find("Canvas/Input/Caret").ActiveInHierarchy);

        host.Type("Canvas/Input", "c");
        host.Tap("Canvas/Elsewhere");
        // The second tap finds the input already without focus and must not end the edit again.
        host.Tap("Canvas/Elsewhere");
        // Typing "c" after Enter continues the kept text, so the second edit ends with "abc". Of
        // the three changes each belongs to one typed character; ending an edit does not count as
        // one.
        Assert.Equal(new[] { "ab", "abc" }, ended);
        Assert.Equal(3, changes);
    }

    [Theory]
    [InlineData(-1000, 0)]  // left of the text: before the first character
    [InlineData(0, 2)]      // between "ab" and "cd" of a centred label
    [InlineData(1000, 4)]   // right of the text: after the last character
    public void A_tap_on_a_focused_input_puts_the_caret_at_the_nearest_gap(float x, int caret)
    {
        var (host, canvas) = Scene();
        using var _ = host;
        var input = Add<TextInput>(canvas, "Input", new Vector2(300, 50));
        input.Text = "abcd";
        host.Step();
        input.TextLabel.Align = TextAlign.Center;
        // This tap gives the focus. The caret is placed by the next one, made on an input that
        // already has it.
        host.Tap("Canvas/Input");
        // The input is 300 units wide, so its edges are at -150 and 150. Clamping to 140 keeps the
        // two far cases inside it, to the left and right of the text, where the tap still reaches
        // the input.
        host.TapAt(new Vector2(Math.Clamp(x, -140, 140), 0));
        Assert.Equal(caret, input.CaretPosition);
        host.World.Input.Text('_');
        host.Step();
        // Checks the caret by its effect as well: for 2 the typed character gives "ab_cd".
        Assert.Equal("abcd".Insert(caret, "_"), input.Text);
    }

    [Fact]
    public void A_text_input_that_is_not_interactable_takes_no_focus()
    {
        var (host, canvas) = Scene();
        using var _ = host;
        var input = Add<TextInput>(canvas, "Input", new Vector2(300, 50));
        input.Interactable = false;
        host.Type("Canvas/Input", "x");
        Assert.False(input.IsFocused);
        Assert.Equal("", input.Text);
    }

    [Fact]
    public void A_click_on_a_button_that_is_not_interactable_is_reported_as_refused_and_not_as_a_click()
    {
        var (host, canvas) = Scene();
        using var _ = host;
        var button = Add<Button>(canvas, "Buy", new Vector2(100, 50));
        var seen = new List<string>();
        button.Click += () => seen.Add("click");
        button.RefusedClick += () => seen.Add("refused");
        button.Interactable = false;
        host.Tap("Canvas/Buy");
        // The press starts on the button, which reaches 25 units up from the centre, and ends 200
        // units up. If this counted as a refused click, the list below would have an extra entry.
        host.Drag(Vector2.Zero, new Vector2(0, 200)); // released elsewhere: no click of either kind
        button.Interactable = true;
        host.Tap("Canvas/Buy");
        Assert.Equal(new[] { "refused", "click" }, seen);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_checkmark()
    {
        var (host, canvas) = Scene();
        using var _ = host;
        var toggle = Add<Toggle>(canvas, "Music", new Vector2(60, 60));
        var seen = new List<bool>();
        toggle.ValueChanged += seen.Add;
        host.Tap("Canvas/Music");
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark.ActiveSelf);
        host.Tap("Canvas/Music");
        // Turns the toggle back on without an event, so the list keeps its two entries from the
        // taps while the checkmark has to follow the new state.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(toggle.Checkmark.ActiveSelf);
    }

    /// <summary>
    /// Builds a list 300 wide and 200 high whose content is 50 units high per row. Rows hang from
    /// the top edge and stretch to the full width, with row i starting 50 * i units down, and each
    /// click adds the row's name to the given list. Inertia is switched off so that offsets after a
    /// drag are exact; a test that wants gliding turns it on again.
    /// </summary>
    private static ScrollView Rows(Node canvas, int rows, List<string> clicks)
    {
        var view = canvas.AddChild(new Node("List") { SizeDelta = new Vector2(300, 200) }).AddComponent<ScrollView>();
        view.Inertia = false;
        view.Content.SizeDelta = new Vector2(0, rows * 50);
        for (var i = 0; i < rows; i++)
        {
            var row = new Node("Row" + i) { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 50), AnchoredPosition = new(0, -50 * i) };
            view.Content.AddChild(row);
            row.AddComponent<Picture>();
            var name = row.Name;
            row.AddComponent<Button>().Click += () => clicks.Add(name);
        }
        return view;
    }

    /// <summary>
    /// The normalised position is 1 at the top and 0 at the bottom. Scrolling by 120 of the 300
    /// units leaves 1 - 120 / 300 = 0.6.
    /// </summary>
    [Theory]
    // wheel amounts (canvas units) over a 500-unit list in a 200-unit view: range 300
    [InlineData(0, 1f)]
    [InlineData(120, 0.6f)]
    [InlineData(4000, 0f)]   // clamped at the bottom
    [InlineData(-200, 1f)]   // clamped at the top
    public void Wheel_scrolling_moves_the_content_and_clamps_at_the_ends(float amount, float normalised)
    {
        var (host, canvas) = Scene();
        using var _ = host;
        var view = Rows(canvas, 10, new List<string>());
        host.Step();
        host.Scroll("Canvas/List", amount);
        Assert.Equal(normalised, view.NormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_scrolls_without_clicking_and_rows_scrolled_in_take_taps()
    {
        var (host, canvas) = Scene();
        using var _ = host;
        var clicks = new List<string>();
        var view = Rows(canvas, 10, clicks);
        host.Step();
        // Row5 starts 250 units below the top of the content and the view shows 200, so a tap
        // cannot reach it yet.
        Assert.Throws<InvalidOperationException>(() => host.Tap("Canvas/List/Viewport/Content/Row5")); // clipped
        host.Drag(new Vector2(0, -50), new Vector2(0, 100));
        Assert.Empty(clicks);
        // The pointer went up from -50 to 100, and the content followed by the same 150 units.
        // Row5 now lies 100 to 150 units below the top of the view and can be tapped.
        Assert.Equal(150, view.Offset, 3);
        host.Tap("Canvas/List/Viewport/Content/Row5");
        Assert.Equal(new[] { "Row5" }, clicks);

        view.NormalizedPosition = 0;
        // Zero is the bottom end, so the offset is the full range: 500 units of content less the
        // 200 in view.
        Assert.Equal(300, view.Offset, 3);
        view.NormalizedPosition = 1.5f;
        Assert.Equal(1f, view.NormalizedPosition);
    }

    [Fact]
    public void A_released_drag_glides_on_slowing_down_and_stops_at_the_end_and_a_shrunk_content_is_clamped()
    {
        var (host, canvas) = Scene();
        using var _ = host;
        var view = Rows(canvas, 40, new List<string>()); // 2,000 units in a 200-unit view
        view.Inertia = true;
        host.Step();
        // The drag covers 160 units in four steps, and this speed is what carries the content on
        // after the release.
        host.Drag(new Vector2(0, -80), new Vector2(0, 80), steps: 4); // 40 units a frame
        var released = view.Offset;
        host.Step(5);
        var glided = view.Offset;
        // At the speed of the drag five frames would cover 200 units. Asking for more than 50
        // proves the glide but leaves room for the slowing down.
        Assert.True(glided > released + 50, $"glided from {released} to {glided}");
        host.RunFor(5);
        var rest = view.Offset;
        host.Step(10);
        Assert.Equal(rest, view.Offset); // it came to rest
        Assert.InRange(rest, glided, view.ScrollRange);

        view.Content.SizeDelta = new Vector2(0, 300); // rows removed: the offset must fit the new range
        host.Step();
        // Content of 300 in a view of 200 leaves a range of 100. The list had come to rest further
        // down than that, so it must be pulled back to 100, which is the new bottom.
        Assert.Equal(100, view.Offset, 3);
        Assert.Equal(0, view.NormalizedPosition, 3);
    }

    [Fact]
    public void A_scroll_view_switched_off_mid_drag_ignores_the_rest_of_the_drag()
    {
        var (host, canvas) = Scene();
        using var _ = host;
        var view = Rows(canvas, 10, new List<string>());
        host.Step();
        // The pointer events are sent one by one because the view has to be switched off between
        // the start of the drag and its release.
        host.World.Input.PointerDown(new Vector2(0, -50));
        host.World.Input.PointerMove(new Vector2(0, 0));
        host.Step();
        var offset = view.Offset;
        // The drag has moved the content by 50 so far. Had the view kept following, the remaining
        // 80 units would bring it to 130.
        view.Node.SetActive(false);
        host.World.Input.PointerMove(new Vector2(0, 80));
        host.World.Input.PointerUp(new Vector2(0, 80));
        host.Step();
        view.Node.SetActive(true);
        host.Step();
        Assert.Equal(50, offset, 3);
        // Switching the view on again must neither resume the old drag nor reset the position.
        Assert.Equal(offset, view.Offset, 3);
    }

    [Fact]
    public void A_dropdown_opens_a_list_under_it_and_picking_an_item_sets_the_value()
    {
        var (host, canvas) = Scene();
        using var _ = host;
        var dropdown = Add<Dropdown>(canvas, "Lang", new Vector2(200, 44), new Vector2(0, 200));
        dropdown.SetOptions(new[] { "English", "Deutsch", "Français", "Español", "Italiano", "Polski", "Türkçe" });
        var picked = new List<int>();
        dropdown.ValueChanged += picked.Add;
        host.Step();
        Assert.Equal("English", host.ReadLabel("Canvas/Lang/Label"));

        host.Tap("Canvas/Lang");
        Assert.True(dropdown.IsExpanded);
        var list = dropdown.List!;
        // The dropdown is 44 units high, so its lower edge is 22 below its centre. The list may
        // not start above that edge, apart from a hundredth for rounding.
        Assert.True(list.WorldPosition.Y <= dropdown.Node.WorldPosition.Y - 22 + 0.01f);
        // While open, the list hangs under a Blocker node directly on the canvas, not under the
        // dropdown. Items count from 0, so Item 2 is "Français".
        host.Tap("Canvas/Blocker/List/Viewport/Content/Item 2");
        Assert.Equal(new[] { 2 }, picked);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal("Français", host.ReadLabel("Canvas/Lang/Label"));
        // Closing removes the Blocker together with the list; one left behind would still be found
        // on the canvas.
        Assert.Null(host.World.Find("Canvas/Blocker"));

        host.Tap("Canvas/Lang");
        host.Back();
        Assert.False(dropdown.IsExpanded);
        host.Tap("Canvas/Lang");
        host.TapAt(new Vector2(0, -380)); // outside the list
        Assert.False(dropdown.IsExpanded);
        // Closing with Back or with a tap elsewhere picks nothing, so the one earlier choice is
        // still the only entry.
        Assert.Equal(new[] { 2 }, picked);
    }

    /// <summary>
    /// The canvas is 480 by 853.33 units, and the smaller of the two window ratios is the scale.
    /// For 540 by 960 both are 1.125, so the left edge is at -270 / 1.125 = -240 and the top at 480
    /// / 1.125 = 426.67. For 1080 by 960 the width would allow 2.25, but the height holds the scale
    /// at 1.125. Window Y runs down and canvas Y runs up, so pixel 0 gives a positive value.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 270, 480, 0, 0)]        // the canvas centre is the window centre
    [InlineData(540, 960, 0, 0, -240, 426.67f)]  // top-left corner
    [InlineData(1080, 960, 540, 0, 0, 426.67f)]  // wide window: letterboxed, top centre
    public void The_canvas_scaler_maps_window_pixels_to_canvas_points(float sw, float sh, float px, float py, float cx, float cy)
    {
        var scaler = new CanvasScaler(new Vector2(sw, sh), new Vector2(480, 480 * 16f / 9f));
        var c = scaler.ScreenToCanvas(new Vector2(px, py));
        Assert.Equal(cx, c.X, 1);
        Assert.Equal(cy, c.Y, 1);
        // Converting back has to return the starting pixel, which ties the two directions to the
        // same scale and origin.
        var back = scaler.CanvasToScreen(c);
        Assert.Equal(px, back.X, 1);
        Assert.Equal(py, back.Y, 1);
    }
}
