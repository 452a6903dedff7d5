using System.Numerics;
using Tumbleforth.Engine.Hosting;

namespace Tumbleforth.Tests.Game.FirstSession;

/// <summary>
/// A tap near the rim of a small button (the log-in page's Phone tab, 42 units tall) is no lost tap:
/// the button shrinks while held, and the release at the same point still counts as on it.
/// </summary>
public sealed class ButtonRimTests
{
    private const string Page = "UIRoot/DialogLayer/LoginPage";

    [Theory]
    [InlineData(0f)]
    [InlineData(20.5f)] // near the top edge, outside the held button's shrunken picture
    [InlineData(-20.5f)]
    public void The_phone_tab_switches_wherever_on_it_it_is_tapped(float dy)
    {
        using var scene = new GameScene();
        var host = scene.Host;
        host.Tap("Canvas/AccountBtn");
        host.RunUntil(() => host.World.Find("UIRoot/DialogLayer/AccountPage") != null, 5, "the account page to show");
        host.Tap("UIRoot/DialogLayer/AccountPage/noUser/login");
        host.RunUntil(() => host.World.Find(Page) is { ActiveInHierarchy: true }, 5, "the login page to show");
        host.Step(60);
        var tab = host.Find(Page + "/ButtonGroup/PhoneBtn");

        host.TapAt(HeadlessHost.CentreOf(tab) + new Vector2(0, dy));

        Assert.True(host.Find(Page + "/InputContent/phone").ActiveInHierarchy, "the phone field did not show");
        Assert.False(host.Find(Page + "/InputContent/email").ActiveInHierarchy);
    }
}
