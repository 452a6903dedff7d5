/*
 * Checks how pointer, key and back events find their receiver. The first tests share a fixture of
 * overlapping buttons whose clicks are logged by name, and cover hit testing, masks, and presses
 * that do or do not become clicks. The later ones use small recording components, Catcher and
 * KeyField, to show how a press bubbles up the tree and how keys follow the focus. Raw input is
 * queued on World.Input and a host step follows before results are read; Tap and Back do the whole
 * gesture.
 */
using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Tests.Input;

public class PointerTests
{
    /// <summary>Canvas with a back panel, a front button over it, and a masked viewport holding a row below its edge.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Node Canvas, Back, Front, Viewport, Row;
        public readonly List<string> Clicks = new();

        public Fixture()
        {
            Canvas = Host.World.CreateRoot("Canvas");
            // Back and Front share a centre, and sibling order alone puts Front on top, so
            // swapping these two lines would break the hit cases. Back reaches 150 from the centre
            // and Front 50, which leaves a ring where only Back is hit.
            Back = MakeButton(Canvas, "Back", new Vector2(0, 0), new Vector2(300, 300));
            Front = MakeButton(Canvas, "Front", new Vector2(0, 0), new Vector2(100, 100));
            Viewport = new Node("Viewport") { SizeDelta = new Vector2(200, 100), AnchoredPosition = new Vector2(0, -300) };
            Canvas.AddChild(Viewport);
            Viewport.AddComponent<RectMask>();
            // In the viewport's own space the mask spans -50 to 50 in height, and the row spans
            // -140 to -60.
            Row = MakeButton(Viewport, "Row", new Vector2(0, -100), new Vector2(200, 80)); // wholly below the viewport
            Host.Step();
        }

        /// <summary>
        /// The picture is what the pointer hits and the button turns the press into a click; each
        /// click adds the name, so Clicks shows order as well as count.
        /// </summary>
        public Node MakeButton(Node parent, string name, Vector2 pos, Vector2 size)
        {
            var n = new Node(name) { AnchoredPosition = pos, SizeDelta = size };
            parent.AddChild(n);
            n.AddComponent<Picture>();
            n.AddComponent<Button>().Click += () => Clicks.Add(name);
            return n;
        }

        public void Dispose() => Host.Dispose();
    }

    public static TheoryData<string, string?> HitCases => new()
    {
        { "none", "Front" },                // the later sibling lies on top
        { "front inactive", "Back" },       // a switched-off node is skipped
        { "front not a target", "Back" },   // RaycastTarget off lets the pointer through
        { "front picture disabled", "Back" },
        { "canvas inactive", null },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void Topmost_live_target_is_hit(string change, string? expected)
    {
        using var f = new Fixture();
        // "none" matches no case and leaves the scene as built.
        switch (change)
        {
            case "front inactive": f.Front.SetActive(false); break;
            case "front not a target": f.Front.GetComponent<Picture>()!.RaycastTarget = false; break;
            case "front picture disabled": f.Front.GetComponent<Picture>()!.Enabled = false; f.Front.GetComponent<Button>()!.Enabled = false; break;
            case "canvas inactive": f.Canvas.SetActive(false); break;
        }
        // No step runs after the change, so the hit test must go by the nodes' present state. A
        // null node stands for a hit on nothing.
        Assert.Equal(expected, f.Host.World.Router.HitTestAt(Vector2.Zero)?.Name);
    }

    [Fact]
    public void Clipped_rows_take_no_hits_until_scrolled_into_the_mask()
    {
        using var f = new Fixture();
        var rowCentre = HeadlessHost.CentreOf(f.Row);
        // Neither the viewport nor the canvas has a picture, so with the row clipped there is
        // nothing else to hit.
        Assert.Null(f.Host.World.Router.HitTestAt(rowCentre));
        var ex = Assert.Throws<InvalidOperationException>(() => f.Host.Tap("Canvas/Viewport/Row"));
        Assert.Contains("hits nothing", ex.Message);

        // At zero the row, 80 high, fits inside the mask, 100 high.
        f.Row.AnchoredPosition = Vector2.Zero;
        f.Host.Tap("Canvas/Viewport/Row");
        Assert.Equal(new[] { "Row" }, f.Clicks);
    }

    /// <summary>
    /// At 120 the pointer is past Front's edge at 50 but within Back's at 150, so the release lands
    /// on Back, which was never pressed and must not click either. At 400, 400 it is outside both.
    /// </summary>
    public static TheoryData<string, float, float, string[]> ClickCases => new()
    {
        // release point relative to the front button's centre
        { "released over it", 0, 0, new[] { "Front" } },
        { "released over another button", 120, 0, Array.Empty<string>() },
        { "released off every button", 400, 400, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void A_click_needs_the_release_over_the_pressed_button(string _, float dx, float dy, string[] expected)
    {
        using var f = new Fixture();
        f.Host.World.Router.DragThreshold = 10_000; // a far release is still a press, not a drag
        f.Host.World.Input.PointerDown(Vector2.Zero);
        f.Host.Step();
        Assert.True(f.Front.GetComponent<Button>()!.IsPressed);
        Assert.Equal(new Vector2(0.94f), f.Front.Scale); // press feedback
        f.Host.World.Input.PointerUp(new Vector2(dx, dy));
        f.Host.Step();
        Assert.Equal(expected, f.Clicks);
        // The press ends and the scale returns in each case, whether or not the release made a
        // click.
        Assert.False(f.Front.GetComponent<Button>()!.IsPressed);
        Assert.Equal(Vector2.One, f.Front.Scale);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_the_pointer_and_blocks_what_is_behind()
    {
        using var f = new Fixture();
        var button = f.Front.GetComponent<Button>()!;
        button.Interactable = false;
        var presses = 0;
        button.Pressed += () => presses++;
        // Tap throws when something else is hit, so its passing shows that the disabled button
        // still takes the hit; the empty list then shows that Back got no click through it.
        f.Host.Tap("Canvas/Front");
        Assert.Empty(f.Clicks);
        Assert.Equal(0, presses);
        Assert.Equal(Vector2.One, f.Front.Scale);
    }

    [Fact]
    public void A_button_switched_off_while_pressed_never_clicks()
    {
        using var f = new Fixture();
        f.Host.World.Input.PointerDown(Vector2.Zero);
        f.Host.Step();
        // Off and on again with no step between: at the release the button is active and under the
        // pointer once more, so only a press dropped by the switching off can prevent the click.
        f.Front.SetActive(false);
        f.Front.SetActive(true);
        f.Host.World.Input.PointerUp(Vector2.Zero);
        f.Host.Step();
        Assert.Empty(f.Clicks);
    }

    /// <summary>
    /// Counts what reaches it. Take is the answer to a press: true claims it, and the click that
    /// follows, while false passes it on to the parent.
    /// </summary>
    private sealed class Catcher : Component, IPointerHandler
    {
        public bool Take;
        public int Downs, Clicks;
        public bool OnPointerDown(PointerEventData e) { Downs++; return Take; }
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    [Theory]
    [InlineData(false, false, 0)] // nobody takes it: the event reaches the top and is dropped
    [InlineData(true, false, 1)]  // the parent takes it and gets the click
    [InlineData(true, true, 0)]   // the child takes it first; the parent never hears of it
    public void Presses_bubble_to_the_parent_until_a_handler_takes_them(bool parentTakes, bool childTakes, int parentClicks)
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateRoot("Parent");
        // The parent has no picture, so a press can reach it only by bubbling up from the child.
        var pc = parent.AddComponent<Catcher>();
        pc.Take = parentTakes;
        var child = new Node("Child") { SizeDelta = new Vector2(50, 50) };
        parent.AddChild(child);
        child.AddComponent<Picture>();
        var cc = child.AddComponent<Catcher>();
        cc.Take = childTakes;
        host.Tap("Parent/Child");
        Assert.Equal(1, cc.Downs);
        // The child is hit first in each case, so its count is 1 throughout; the parent's is 1
        // only when the child declined.
        Assert.Equal(childTakes ? 0 : 1, pc.Downs);
        Assert.Equal(parentClicks, pc.Clicks);
        Assert.Equal(childTakes ? 1 : 0, cc.Clicks);
    }

    private sealed class KeyField : Component, IFocusable
    {
        public readonly List<string> Seen = new();
        public void OnFocus() => Seen.Add("focus");
        public void OnBlur() => Seen.Add("blur");
        /// <summary>
        /// Logs both directions and takes only Enter.
        /// </summary>
        public bool OnKey(Key key, bool down) { Seen.Add((down ? "down " : "up ") + key); return key == Key.Enter; }
        public void OnText(char c) => Seen.Add("text " + c);
    }

    [Fact]
    public void Keys_and_text_go_to_the_focus_and_a_key_up_follows_its_key_down()
    {
        using var host = new HeadlessHost();
        var root = host.World.CreateRoot("Root");
        var field = new Node("Field");
        root.AddChild(field);
        field.AddComponent<Picture>();
        var keys = field.AddComponent<KeyField>();
        // It can be hit but has nothing focusable, so a tap on it takes the focus from the field
        // and gives it to no one.
        var other = new Node("Other") { AnchoredPosition = new Vector2(200, 0) };
        root.AddChild(other);
        other.AddComponent<Picture>();

        host.Tap("Root/Field");
        host.World.Input.Text('a');
        host.World.Input.KeyDown(Key.Enter);
        host.Step();
        host.Tap("Root/Other"); // the focus moves away before the key comes up
        host.World.Input.KeyUp(Key.Enter);
        // With no focus left this character is dropped, so "text b" must be missing below. The key
        // up still reaches the field, because the field got the key down.
        host.World.Input.Text('b');
        host.Step();
        Assert.Equal(new[] { "focus", "text a", "down Enter", "blur", "up Enter" }, keys.Seen);
    }

    [Fact]
    public void Back_reaches_the_newest_live_handler_first_and_stops_where_taken()
    {
        using var host = new HeadlessHost();
        var panel = host.World.CreateRoot("Panel");
        var heard = new List<string>();
        var unhandled = 0;
        host.World.Router.BackUnhandled += () => unhandled++;
        host.World.Router.AddBackHandler(() => { heard.Add("game"); return true; });
        var panelHandler = host.World.Router.AddBackHandler(() => { heard.Add("panel"); return true; }, panel);
        // Registered last, so it is asked first on each press; returning false lets the next older
        // handler have its turn.
        host.World.Router.AddBackHandler(() => { heard.Add("passes"); return false; });

        host.Back();
        panel.SetActive(false);
        host.Back();
        // The panel is live again, so in the third press only the disposal can keep its handler
        // silent.
        panel.SetActive(true);
        panelHandler.Dispose();
        host.Back();
        // Two entries per press: panel takes the first, game the second while the panel is
        // inactive, and game the third after the disposal.
        Assert.Equal(new[] { "passes", "panel", "passes", "game", "passes", "game" }, heard);
        Assert.Equal(0, unhandled);
    }
}
