using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Tests.Input;

/// <summary>
/// A button shrinks a little while held (its press feedback); a tap anywhere on the button as it
/// was drawn when pressed still clicks it, also on its rim, which the shrunken button no longer covers.
/// </summary>
public sealed class PressFeedbackTests
{
    public static TheoryData<string, float, float, int> Points => new()
    {
        // where, from the centre of a 124 x 42 button, clicks
        { "centre", 0, 0, 1 },
        { "just inside the top edge", 0, 20, 1 },
        { "just inside the bottom edge", 0, -20, 1 },
        { "just inside the left edge", -61, 0, 1 },
        { "just inside the right corner", 61, 20, 1 },
        { "just outside the top edge", 0, 22, 0 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_tap_on_the_button_as_drawn_clicks_it(string _, float dx, float dy, int clicks)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.CreateRoot(host.World, "Canvas");
        var node = canvas.AddChild(new Node("Tab") { AnchoredPosition = new Vector2(66, 186), SizeDelta = new Vector2(124, 42) });
        node.AddComponent<Picture>();
        var button = node.AddComponent<Button>();
        var clicked = 0;
        button.Click += () => clicked++;
        host.Step();
        Assert.NotEqual(1f, button.PressScale); // the feedback this is about

        host.TapAt(HeadlessHost.CentreOf(node) + new Vector2(dx, dy));

        Assert.Equal(clicks, clicked);
        Assert.Equal(Vector2.One, node.Scale);
    }
}
