/*
 * Drives the input path without a real window: a test queues window events, the pump feeds them to
 * the world's input through the viewport, and one host step lets the game act on them. Results are
 * read from the click counter, from the list of unhandled keys, or from the text fields and scroll
 * views a test adds to the canvas. Order matters throughout: nodes need a step before they are
 * aimed at, events must be queued before the feed, and the feed must come before the step. xUnit
 * makes a new instance for each case, so counters and queue start empty.
 */
using System.Numerics;
using Raylib_cs;
using Tumbleforth.Desktop.Input;
using Tumbleforth.Desktop.Rendering;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Desktop.Tests.Input;

/// <summary>
/// The window's events, however many land in one frame, reach the game in order through the
/// input pump and the world's real input path.
/// </summary>
public sealed class WindowInputFeedTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InputPump _pump = new();
    private readonly WindowEventQueue _events = new();
    /// <summary>
    /// Holds the keys that no part of the world handled, in order of arrival; presses and repeats
    /// are added, releases are not.
    /// </summary>
    private readonly List<Key> _keys = new();
    private readonly Viewport _viewport;
    private int _clicks;

    /// <summary>
    /// Builds the canvas with one button that counts its clicks, and a viewport that maps the
    /// canvas to a window of 540 by 960. The closing step runs a frame with the button in place
    /// before a test sends its first event.
    /// </summary>
    public WindowInputFeedTests()
    {
        var canvas = _host.World.CreateRoot("Canvas");
        var button = new Node("Button") { AnchoredPosition = new Vector2(0, 100), SizeDelta = new Vector2(120, 80) };
        canvas.AddChild(button);
        button.AddComponent<Picture>();
        button.AddComponent<Button>().Click += () => _clicks++;
        _host.World.Router.KeyUnhandled += _keys.Add;
        _viewport = new Viewport(_host.World.CanvasSize, new Vector2(540, 960));
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Window events carry screen positions, so canvas points go through the viewport first. The
    /// second point lies 400 units below the first, far outside a button 80 units high.
    /// </summary>
    private Vector2 OnButton => _viewport.ToScreen(new Vector2(0, 100));
    private Vector2 OffButton => _viewport.ToScreen(new Vector2(0, -300));

    /// <summary>Feeds what the window reported since the last frame, then runs that one frame.</summary>
    private void Frame()
    {
        // NaN gives the pump no usable pointer position, so a test that aims at something has to
        // queue a move itself.
        _pump.Feed(_events, _host.World.Input, _viewport, new Vector2(float.NaN));
        // Without this the next frame would start with events that were already fed.
        _events.Clear();
        _host.Step();
    }

    private void MoveTo(Vector2 at) => _events.Move(at.X, at.Y);

    /// <summary>
    /// Each script is a list of steps separated by spaces, all queued before a single frame,
    /// followed by the clicks expected. "down up down up" must give 2: a check of the button's
    /// state once a frame would see it up both times and find none.
    /// </summary>
    public static TheoryData<string, int> ClickCases => new()
    {
        { "down up", 1 },
        { "down up down up", 2 },
        { "down up down up down up", 3 },
        { "down away up", 0 },     // released off the button: no click, so the move came between
        { "away down back up", 0 }, // pressed off the button
        { "down", 0 },
        { "down focus up", 0 },          // the focus went while held: GLFW then makes up the release
        { "down focus up down up", 1 },  // the next whole click counts
        { "down down up", 1 },           // a release the window never sent: the first press clicks nothing
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void Presses_and_releases_within_one_frame_all_reach_the_button_in_order(string script, int clicks)
    {
        // The pointer settles on the button in a frame of its own, so the script's frame holds
        // nothing but the script.
        MoveTo(OnButton);
        Frame();
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "down": _events.Button((int)MouseButton.Left, down: true); break;
                case "up": _events.Button((int)MouseButton.Left, down: false); break;
                case "away": MoveTo(OffButton); break;
                case "back": MoveTo(OnButton); break;
                case "focus": _events.FocusLost(); break;
            }
        }
        Frame();

        Assert.Equal(clicks, _clicks);
    }

    /// <summary>
    /// What the window reported from its opening, "|" between takes: the first is the poll before
    /// the first step, the second what came while the first frame was drawn (taken in as soon as
    /// it is on the screen), the third the next poll, after the first frame showed.
    /// </summary>
    public static TheoryData<string, int, int> FirstPollCases => new()
    {
        { "click | | ", 0, 0 },           // clicked on the window before anything was drawn
        { " | click | ", 0, 0 },          // clicked while the first frame was being drawn
        { " | | click", 1, 0 },           // clicked on the first frame
        { "down | up | ", 0, 0 },         // held from before the picture: nothing was aimed at
        { " | down | up", 0, 0 },
        { " | | down up click", 2, 0 },
        { "key | key | key", 0, 1 },      // the welcome's Space, unseen, is not its START
        { "move | | click", 1, 0 },       // the pointer's place is still followed
    };

    /// <summary>
    /// Splitting at "|" gives three takes, blank ones included. In "key | key | key" the first tap
    /// comes before any step and the second is dropped as unseen, so only the third is counted and
    /// one key is expected.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstPollCases))]
    public void Presses_and_keys_before_the_first_frame_was_shown_do_nothing(string takes, int clicks, int keys)
    {
        var pump = new InputPump(); // a window just opened
        var take = 0;
        foreach (var poll in takes.Split('|'))
        {
            // A blank take yields no steps, yet the pump is still called for it, as it would be on
            // a quiet frame.
            foreach (var step in poll.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (step)
                {
                    case "click":
                        _events.Button((int)MouseButton.Left, down: true);
                        _events.Button((int)MouseButton.Left, down: false);
                        break;
                    case "down": _events.Button((int)MouseButton.Left, down: true); break;
                    case "up": _events.Button((int)MouseButton.Left, down: false); break;
                    case "move": MoveTo(OnButton); break;
                    case "key":
                        _events.Key((int)KeyboardKey.F3, WindowEventKind.KeyDown);
                        _events.Key((int)KeyboardKey.F3, WindowEventKind.KeyUp);
                        break;
                }
            }
            // The pointer rests on the button; a take with no move of it finds it there.
            if (take++ == 1)
            {
                // The first frame has been drawn and is now on the screen; no step runs in between.
                pump.DropUnseen(_events, _host.World.Input, _viewport, OnButton);
                // The dropped events must leave the queue here, because the loop skips the feed
                // and step below; otherwise the third take would deliver them after all.
                _events.Clear();
                continue;
            }
            // Serves the first and third takes alike. The test does not tell the pump which is
            // which: it has to know from the calls before that a frame has been shown.
            pump.FeedPolled(_events, _host.World.Input, _viewport, OnButton);
            _events.Clear();
            _host.Step();
        }

        Assert.Equal(clicks, _clicks);
        Assert.Equal(keys, _keys.Count);
    }

    [Fact]
    public void A_click_before_the_pointer_was_first_seen_lands_where_the_mouse_is()
    {
        // No move is queued, so the position handed to the feed is the only sign of where the
        // mouse is, and the click has to land there.
        _events.Button((int)MouseButton.Left, down: true);
        _events.Button((int)MouseButton.Left, down: false);
        _pump.Feed(_events, _host.World.Input, _viewport, OnButton);
        _host.Step();

        Assert.Equal(1, _clicks);
    }

    /// <summary>
    /// Of the seven events, the three presses and the one repeat each give a key, so Tab comes
    /// twice between the two F3s.
    /// </summary>
    [Fact]
    public void Key_taps_within_one_frame_each_reach_the_game_in_order()
    {
        _events.Key((int)KeyboardKey.F3, WindowEventKind.KeyDown);
        _events.Key((int)KeyboardKey.F3, WindowEventKind.KeyUp);
        _events.Key((int)KeyboardKey.Tab, WindowEventKind.KeyDown);
        _events.Key((int)KeyboardKey.Tab, WindowEventKind.KeyRepeat);
        _events.Key((int)KeyboardKey.Tab, WindowEventKind.KeyUp);
        _events.Key((int)KeyboardKey.F3, WindowEventKind.KeyDown);
        _events.Key((int)KeyboardKey.F3, WindowEventKind.KeyUp);
        Frame();

        Assert.Equal([Key.F3, Key.Tab, Key.Tab, Key.F3], _keys);
    }

    /// <summary>
    /// Escape is reported as a request to go back, and its press and release together make one
    /// request.
    /// </summary>
    [Fact]
    public void An_escape_tap_within_one_frame_goes_back()
    {
        var backs = 0;
        _host.World.Router.BackUnhandled += () => backs++;
        _events.Key((int)KeyboardKey.Escape, WindowEventKind.KeyDown);
        _events.Key((int)KeyboardKey.Escape, WindowEventKind.KeyUp);
        Frame();

        Assert.Equal(1, backs);
    }

    [Fact]
    public void Typing_and_editing_keys_within_one_frame_apply_in_the_order_typed()
    {
        var field = new Node("Field") { AnchoredPosition = new Vector2(0, -200), SizeDelta = new Vector2(300, 50) };
        _host.World.Roots[0].AddChild(field);
        var input = field.AddComponent<TextInput>();
        // The new field needs a frame before it can be tapped; the tap then gives it the focus
        // that typing depends on.
        _host.Step();
        _host.Tap("Canvas/Field");
        Assert.True(input.IsFocused);

        // "ab", Backspace, "c", Left, "d", then a character outside the basic plane.
        _events.Char('a');
        _events.Char('b');
        _events.Key((int)KeyboardKey.Backspace, WindowEventKind.KeyDown);
        _events.Key((int)KeyboardKey.Backspace, WindowEventKind.KeyUp);
        _events.Char('c');
        _events.Key((int)KeyboardKey.Left, WindowEventKind.KeyDown);
        _events.Key((int)KeyboardKey.Left, WindowEventKind.KeyUp);
        _events.Char('d');
        // One event carries the whole code point, though it takes two UTF-16 units in the text.
        _events.Char(0x1F600);
        Frame();

        // The text goes "ab", "a", "ac"; Left puts the caret before the "c", so "d" and the last
        // character land between "a" and "c".
        Assert.Equal("ad\U0001F600c", input.Text);
    }

    [Fact]
    public void A_paste_between_typed_characters_lands_where_it_came()
    {
        var field = new Node("Field") { AnchoredPosition = new Vector2(0, -200), SizeDelta = new Vector2(300, 50) };
        _host.World.Roots[0].AddChild(field);
        var input = field.AddComponent<TextInput>();
        _host.Step();
        _host.Tap("Canvas/Field");
        _host.World.Services.Clipboard.SetText("secret");

        _events.Char('[');
        _events.Key((int)KeyboardKey.LeftControl, WindowEventKind.KeyDown);
        _events.Key((int)KeyboardKey.V, WindowEventKind.KeyDown);
        // The Control and V keys and the paste event together must insert the text just once,
        // between the two brackets.
        _events.Paste();
        _events.Key((int)KeyboardKey.V, WindowEventKind.KeyUp);
        _events.Key((int)KeyboardKey.LeftControl, WindowEventKind.KeyUp);
        _events.Char(']');
        Frame();

        Assert.Equal("[secret]", input.Text);
    }

    [Fact]
    public void Shift_Tab_moves_back_to_the_field_before()
    {
        var first = AddField("First", -150);
        var second = AddField("Second", -220);
        var third = AddField("Third", -290); // where a Tab would go
        _host.Step();
        _host.Tap("Canvas/Second");

        _events.Key((int)KeyboardKey.LeftShift, WindowEventKind.KeyDown);
        // The back-tab stands where a Tab press would, so only Tab's release follows it. The "x"
        // queued after it shows that the focus moved before the typing was applied.
        _events.BackTab();
        _events.Key((int)KeyboardKey.Tab, WindowEventKind.KeyUp);
        _events.Key((int)KeyboardKey.LeftShift, WindowEventKind.KeyUp);
        _events.Char('x');
        Frame();

        Assert.True(first.IsFocused);
        Assert.Equal("x", first.Text);
        Assert.Equal("", second.Text);
        Assert.Equal("", third.Text);
    }

    [Fact]
    public void Shift_and_Ctrl_chords_select_cut_and_copy_in_a_field()
    {
        var field = AddField("Field", -200);
        _host.Step();
        _host.Tap("Canvas/Field");
        // Emptied first, so the "lo" found later can only have come from the cut.
        _host.World.Services.Clipboard.SetText("");

        foreach (var c in "hello") _events.Char(c);
        // Shift travels as a flag on each event. The press of Left selects "o" and its repeat
        // widens that to "lo", which Ctrl+X then cuts, leaving "hel".
        _events.Key((int)KeyboardKey.LeftShift, WindowEventKind.KeyDown, shift: true, control: false);
        _events.Key((int)KeyboardKey.Left, WindowEventKind.KeyDown, shift: true, control: false);
        _events.Key((int)KeyboardKey.Left, WindowEventKind.KeyRepeat, shift: true, control: false);
        _events.Key((int)KeyboardKey.Left, WindowEventKind.KeyUp, shift: true, control: false);
        _events.Key((int)KeyboardKey.LeftShift, WindowEventKind.KeyUp, shift: false, control: false);
        _events.Key((int)KeyboardKey.X, WindowEventKind.KeyDown, shift: false, control: true);
        _events.Key((int)KeyboardKey.X, WindowEventKind.KeyUp, shift: false, control: true);
        Frame();
        Assert.Equal("hel", field.Text);
        Assert.Equal("lo", _host.World.Services.Clipboard.GetText());

        // No releases are queued here, so the chords have to act on the press. End moves the caret
        // behind the pasted "hel", and "p" makes it "help".
        _events.Key((int)KeyboardKey.A, WindowEventKind.KeyDown, shift: false, control: true);
        _events.Key((int)KeyboardKey.C, WindowEventKind.KeyDown, shift: false, control: true);
        _events.Key((int)KeyboardKey.V, WindowEventKind.KeyDown, shift: false, control: true); // pastes "hel" over all of it
        _events.Key((int)KeyboardKey.End, WindowEventKind.KeyDown, shift: false, control: false);
        _events.Char('p');
        Frame();
        Assert.Equal("help", field.Text);
        Assert.Equal("hel", _host.World.Services.Clipboard.GetText());
    }

    [Fact]
    public void Shift_Home_and_Shift_End_without_a_field_are_Home_and_End()
    {
        _events.Key((int)KeyboardKey.Home, WindowEventKind.KeyDown, shift: true, control: false);
        _events.Key((int)KeyboardKey.End, WindowEventKind.KeyDown, shift: true, control: false);
        Frame();

        Assert.Equal([Key.Home, Key.End], _keys);
    }

    /// <summary>
    /// Adds a field to the canvas, horizontally centred on the same line as the others; the caller
    /// must run a step before tapping it by name.
    /// </summary>
    private TextInput AddField(string name, float y)
    {
        var field = new Node(name) { AnchoredPosition = new Vector2(0, y), SizeDelta = new Vector2(300, 50) };
        _host.World.Roots[0].AddChild(field);
        field.AddComponent<Picture>();
        return field.AddComponent<TextInput>();
    }

    [Fact]
    public void A_fullscreen_tap_is_seen_once()
    {
        _events.Key((int)KeyboardKey.F11, WindowEventKind.KeyDown);
        _events.Key((int)KeyboardKey.F11, WindowEventKind.KeyUp);
        Frame();
        // The flag belongs to one feed: the next one, with nothing queued, must lower it again, so
        // it has to be read after each frame.
        Assert.True(_pump.FullscreenToggled);
        Frame();
        Assert.False(_pump.FullscreenToggled);
    }

    [Theory]
    // notches the window reported within one frame (positive: turned away from the user)
    [InlineData(new[] { -1f, -1f, -1f, -1f }, 4)]
    [InlineData(new[] { -1f, -1f, 1f }, 1)]
    [InlineData(new[] { -0.5f, -0.25f }, 0.75f)]      // a smooth wheel or a touchpad
    public void Every_wheel_notch_within_one_frame_scrolls_a_list(float[] turns, float notchesDown)
    {
        var list = new Node("List") { AnchoredPosition = new Vector2(0, -250), SizeDelta = new Vector2(300, 200) };
        _host.World.Roots[0].AddChild(list);
        var view = list.AddComponent<ScrollView>();
        // With inertia off, the offset after one step comes from the wheel alone. The content is
        // 1800 units taller than the list, which leaves room to scroll.
        view.Inertia = false;
        view.Content.SizeDelta = new Vector2(0, 2000);
        _host.Step();
        MoveTo(_viewport.ToScreen(new Vector2(0, -250)));
        Frame();

        foreach (var t in turns) _events.Wheel(t);
        Frame();

        // The turns add up with their sign reversed: -1, -1 and 1 move the list to one notch, then
        // two, then back to one.
        Assert.Equal(notchesDown * InputQueue.WheelNotch, view.Offset, 0.01f);
    }

    /// <summary>
    /// Moves and turns alternate within one frame. If the moves were merged across a turn, the
    /// right list would get all three notches and the left none.
    /// </summary>
    [Fact]
    public void A_wheel_turn_scrolls_where_the_pointer_was_when_it_turned()
    {
        var left = AddList("Left", -120);
        var right = AddList("Right", 120);
        _host.Step();
        MoveTo(_viewport.ToScreen(new Vector2(-120, -250)));
        _events.Wheel(-1);
        MoveTo(_viewport.ToScreen(new Vector2(120, -250)));
        _events.Wheel(-2);
        Frame();

        Assert.Equal(InputQueue.WheelNotch, left.Offset, 0.01f);
        Assert.Equal(2 * InputQueue.WheelNotch, right.Offset, 0.01f);
    }

    /// <summary>
    /// Lists are 200 wide and the test sets them 240 apart, so they do not overlap and each turn
    /// has one target.
    /// </summary>
    private ScrollView AddList(string name, float x)
    {
        var list = new Node(name) { AnchoredPosition = new Vector2(x, -250), SizeDelta = new Vector2(200, 200) };
        _host.World.Roots[0].AddChild(list);
        var view = list.AddComponent<ScrollView>();
        view.Inertia = false;
        view.Content.SizeDelta = new Vector2(0, 2000);
        return view;
    }

    [Fact]
    public void A_full_queue_keeps_its_buttons_and_keys_because_moves_collapse()
    {
        // A button event comes every 16 moves, by turns a press and a release. With each run of
        // moves merged into one, about half the capacity is used; unmerged, the moves alone would
        // need four times the capacity.
        for (var i = 0; i < WindowEventQueue.Capacity * 4; i++)
        {
            _events.Move(i % 500, 10);
            if (i % 16 == 0) _events.Button((int)MouseButton.Left, down: i % 32 == 0);
        }

        Assert.Equal(0, _events.Dropped);
        Assert.Equal(WindowEventKind.Move, _events[_events.Count - 1].Kind);
        // A merged move must keep the newest position. The last index is odd, so no button event
        // follows it and the final move ends the queue.
        Assert.Equal((WindowEventQueue.Capacity * 4 - 1) % 500, _events[_events.Count - 1].X);
    }
}
