using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Tests.Input;

/// <summary>
/// A button that opens a page whose own button lies where the pointer is: a double click on the
/// opener opens the page and leaves it open; the page's button is not clicked by the second click.
/// </summary>
public sealed class DoubleClickOpenerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Node _page;
    private int _opened, _closed;
    private static readonly Vector2 At = new(0, 0);

    public DoubleClickOpenerTests()
    {
        var canvas = _host.World.CreateRoot("Canvas");
        var opener = canvas.AddChild(new Node("Opener") { SizeDelta = new Vector2(100, 60) });
        opener.AddComponent<Picture>();
        _page = canvas.AddChild(new Node("Page") { SizeDelta = new Vector2(400, 400) });
        _page.AddComponent<Picture>();
        var close = _page.AddChild(new Node("Close") { SizeDelta = new Vector2(60, 60) });
        close.AddComponent<Picture>();
        var closeButton = close.AddComponent<Button>();
        closeButton.IgnoresClickThatOpenedIt = true;
        closeButton.Click += () => { _closed++; _page.SetActive(false); };
        _page.SetActive(false);
        opener.AddComponent<Button>().Click += () => { _opened++; _page.SetActive(true); };
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private void Click(Vector2 at)
    {
        _host.World.Input.PointerDown(at);
        _host.World.Input.PointerUp(at);
    }

    public static TheoryData<string, int, bool> Scripts => new()
    {
        // what the player does at the opener's place, clicks the page's close took, page open after
        { "double click in one frame", 0, true },
        { "double click over four frames", 0, true },
        { "click, wait, click", 1, false },        // a second click after the moment is meant for the page
        { "click, click beside", 1, false },        // a click elsewhere on the close button is no double click
        { "triple click", 1, false },               // the third click is a click again
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_second_click_of_a_double_click_on_the_opener_is_not_the_page_s(string script, int closes, bool open)
    {
        switch (script)
        {
            case "double click in one frame": Click(At); Click(At); _host.Step(); break;
            case "double click over four frames": _host.TapAt(At); _host.TapAt(At); break;
            case "click, wait, click": _host.TapAt(At); _host.RunFor(InputRouter.DoubleClickSeconds + 0.1); _host.TapAt(At); break;
            case "click, click beside": _host.TapAt(At); _host.TapAt(At + new Vector2(20, 20)); break;
            case "triple click": _host.TapAt(At); _host.TapAt(At); _host.TapAt(At); break;
        }

        Assert.Equal(1, _opened);
        Assert.Equal(closes, _closed);
        Assert.Equal(open, _page.ActiveSelf);
    }
}
