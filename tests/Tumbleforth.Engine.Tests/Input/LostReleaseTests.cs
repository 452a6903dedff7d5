using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Tests.Input;

/// <summary>
/// A press clicks only where it was both pressed and released: a press whose release never came
/// (the window system lost it) or that was cancelled (the window lost the focus) clicks nothing.
/// </summary>
public sealed class LostReleaseTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _clicks = new();
    private readonly Button _left, _right;
    private static readonly Vector2 OnLeft = new(-100, 0), OnRight = new(100, 0);

    public LostReleaseTests()
    {
        var canvas = _host.World.CreateRoot("Canvas");
        _left = MakeButton(canvas, "Left", OnLeft);
        _right = MakeButton(canvas, "Right", OnRight);
        _host.Step();
    }

    private Button MakeButton(Node parent, string name, Vector2 at)
    {
        var n = parent.AddChild(new Node(name) { AnchoredPosition = at, SizeDelta = new Vector2(100, 100) });
        n.AddComponent<Picture>();
        var b = n.AddComponent<Button>();
        b.Click += () => _clicks.Add(name);
        return b;
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, string[]> Scripts => new()
    {
        { "down-left up-left", ["Left"] },                               // the plain click, for contrast
        { "down-left down-right up-right", ["Right"] },                  // the first release was lost
        { "down-left down-left up-left", ["Left"] },                     // lost, then a whole click on the same button: one click
        { "down-left cancel up-left", [] },                              // the focus went while held; the release made up after it
        { "down-left cancel down-left up-left", ["Left"] },              // the next whole click still counts
        { "down-left cancel down-right up-right", ["Right"] },
        { "cancel down-left up-left", ["Left"] },                        // a cancel with nothing held changes nothing
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Only_a_press_released_on_its_button_clicks(string script, string[] expected)
    {
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "down-left": _host.World.Input.PointerDown(OnLeft); break;
                case "down-right": _host.World.Input.PointerDown(OnRight); break;
                case "up-left": _host.World.Input.PointerUp(OnLeft); break;
                case "up-right": _host.World.Input.PointerUp(OnRight); break;
                case "cancel": _host.World.Input.PointerCancel(); break;
            }
            _host.Step();
        }

        Assert.Equal(expected, _clicks);
        Assert.False(_left.IsPressed, "the left button still looks pressed");
        Assert.False(_right.IsPressed, "the right button still looks pressed");
    }

    [Fact]
    public void A_cancelled_drag_ends_and_the_next_press_is_a_click()
    {
        var list = _host.World.Roots[0].AddChild(new Node("List") { AnchoredPosition = new Vector2(0, -300), SizeDelta = new Vector2(200, 200) });
        list.AddComponent<Picture>();
        var view = list.AddComponent<ScrollView>();
        view.Inertia = false;
        var content = view.Content;
        content.SizeDelta = new Vector2(0, 2000);
        _host.Step();
        _host.World.Input.PointerDown(new Vector2(0, -300));
        _host.Step();
        _host.World.Input.PointerMove(new Vector2(0, -250));
        _host.Step();
        Assert.True(view.Offset > 0, "the drag never moved the list");
        var dragged = content.AnchoredPosition;
        _host.World.Input.PointerCancel();
        _host.World.Input.PointerMove(new Vector2(0, -100)); // the pointer moves on, no longer held
        _host.Step();
        Assert.Equal(dragged, content.AnchoredPosition);

        _host.World.Input.PointerDown(OnLeft);
        _host.World.Input.PointerUp(OnLeft);
        _host.Step();
        Assert.Equal(["Left"], _clicks);
    }
}
