/*
 * Checks which key handler hears a key when layers lie over each other, and what happens to a key
 * nobody takes. The fixture stacks two canvas-sized layers, View and above it a hidden Panel, each
 * owning a handler that writes to the shared Heard list; keys left over land in Unhandled. Tests
 * show, hide, add or destroy layers, press keys through the host and compare both lists. The last
 * test puts a focused text input ahead of the handlers.
 */
using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Tests.Input;

/// <summary>Keys for panels and views: only an active owner that nothing covers hears them.</summary>
public class KeyHandlerTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Node Canvas, View, Panel;
        public readonly List<string> Heard = new();
        public readonly List<Key> Unhandled = new();

        public Fixture()
        {
            Canvas = Host.World.CreateRoot("Canvas");
            Canvas.SizeDelta = Host.World.CanvasSize;
            View = Layer("View", Canvas.SizeDelta);
            // Added after View, so once active it lies over it and covers all of it.
            Panel = Layer("Panel", Canvas.SizeDelta);
            Panel.SetActive(false);
            Host.World.Router.AddKeyHandler(k => Take("View", k), View);
            Host.World.Router.AddKeyHandler(k => Take("Panel", k), Panel);
            Host.World.Router.KeyUnhandled += Unhandled.Add;
            Host.Step();
        }

        /// <summary>A full-size layer with a picture that takes taps, like a panel's backdrop.</summary>
        public Node Layer(string name, Vector2 size)
        {
            var n = new Node(name) { SizeDelta = size };
            Canvas.AddChild(n);
            n.AddComponent<Picture>();
            return n;
        }

        /// <summary>
        /// Refuses F1 without recording it, so a test can follow a key that its handler was offered
        /// and did not take; other keys are logged as "View:Up" and taken.
        /// </summary>
        private bool Take(string who, Key key)
        {
            if (key == Key.F1) return false;
            Heard.Add(who + ":" + key);
            return true;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_view_hears_its_keys_until_a_panel_covers_it_and_then_only_the_panel_does()
    {
        using var f = new Fixture();
        f.Host.PressKey(Key.Up);
        Assert.Equal(["View:Up"], f.Heard);

        f.Panel.SetActive(true);
        f.Host.PressKey(Key.Up);
        Assert.Equal(["View:Up", "Panel:Up"], f.Heard);

        // A key the panel does not take still never reaches the view beneath it.
        f.Host.PressKey(Key.F1);
        Assert.Equal(["View:Up", "Panel:Up"], f.Heard);
        Assert.Equal([Key.F1], f.Unhandled);

        f.Panel.SetActive(false);
        f.Host.Step();
        f.Host.PressKey(Key.Down);
        Assert.Equal("View:Down", f.Heard[^1]);
    }

    [Fact]
    public void A_covering_layer_without_a_handler_blocks_the_keys_and_they_reach_the_unhandled_listeners()
    {
        using var f = new Fixture();
        // The new layer is the last sibling, so it lies above View, and no handler is registered
        // with it as owner.
        var settings = f.Layer("Settings", f.Canvas.SizeDelta);
        f.Host.Step();
        f.Host.PressKey(Key.Up);
        f.Host.PressKey(Key.F1);
        // View would have taken Up, so an empty list shows that it was not even asked.
        Assert.Empty(f.Heard);
        Assert.Equal([Key.Up, Key.F1], f.Unhandled);

        settings.SetActive(false);
        f.Host.Step();
        f.Host.PressKey(Key.Up);
        Assert.Equal(["View:Up"], f.Heard);
    }

    [Fact]
    public void A_small_thing_passing_over_the_centre_does_not_cover_the_view()
    {
        using var f = new Fixture();
        // The box has a picture and lies right over the centre of View, so covering cannot be
        // decided by a hit at the centre alone.
        f.Layer("FlyingBox", new Vector2(60, 60));
        f.Host.Step();
        f.Host.PressKey(Key.PageUp);
        Assert.Equal(["View:PageUp"], f.Heard);
    }

    [Fact]
    public void A_panel_hidden_or_destroyed_hears_nothing_and_a_disposed_handler_leaves()
    {
        using var f = new Fixture();
        f.Panel.SetActive(true);
        f.Host.Step();
        // The panel is active and covering when it is destroyed; its handler is not disposed, so
        // the destroyed owner alone must silence it.
        f.Panel.Destroy();
        f.Host.Step();
        f.Host.PressKey(Key.Home);
        Assert.Equal(["View:Home"], f.Heard);

        var extra = new List<Key>();
        // Shares its owner with the fixture's View handler but is newer, so it is asked first and
        // takes the first End. After its disposal the second End falls through to View, which is
        // why each list holds End once.
        var handler = f.Host.World.Router.AddKeyHandler(k => { extra.Add(k); return true; }, f.View);
        f.Host.PressKey(Key.End);
        handler.Dispose();
        f.Host.PressKey(Key.End);
        Assert.Equal([Key.End], extra);
        Assert.Equal(["View:Home", "View:End"], f.Heard);
    }

    [Fact]
    public void A_focused_text_input_keeps_the_typing_keys_and_back_still_goes_to_the_back_chain()
    {
        using var f = new Fixture();
        var field = new Node("Field") { SizeDelta = new Vector2(200, 40), AnchoredPosition = new Vector2(0, 300) };
        f.View.AddChild(field);
        field.AddComponent<Picture>();
        field.AddComponent<Label>();
        var input = field.AddComponent<TextInput>();
        f.Host.Step();
        // Focus is set directly, with no tap needed. View is active and uncovered, so only the
        // focused input can keep these keys from its handler.
        f.Host.World.Router.SetFocus(input);
        foreach (var key in new[] { Key.Space, Key.U, Key.Digit1, Key.Digit4, Key.Home })
            f.Host.PressKey(key);
        Assert.Empty(f.Heard);
        var backs = 0;
        f.Host.World.Router.AddBackHandler(() => { backs++; return true; });
        f.Host.Back();
        Assert.Equal(1, backs);
        Assert.Empty(f.Heard);
    }
}
