using Tumbleforth.Engine.Platform;
using static Tumbleforth.Tests.Game.FirstSession.FirstSessionSteps;

namespace Tumbleforth.Tests.Game.FirstSession;

/// <summary>
/// The links of the account pages (terms, privacy, contact) on a computer where no program takes
/// them: the tap is not lost, a tip says where the page or the address is.
/// </summary>
public sealed class PageLinkTests
{
    private sealed class NothingOpens : IUrlOpener
    {
        public List<string> Asked { get; } = new();

        public bool Open(string url)
        {
            Asked.Add(url);
            return false;
        }
    }

    private static GameScene AccountPage(IUrlOpener? urls)
    {
        var scene = new GameScene(urls: urls);
        scene.Host.Tap("Canvas/AccountBtn");
        scene.Host.RunUntil(() => scene.Host.World.Find("UIRoot/DialogLayer/AccountPage") != null, 5, "the account page to show");
        scene.Host.Step(20);
        return scene;
    }

    public static TheoryData<string, string, string> Links => new()
    {
        // the link, the shipped configuration's address for it, the tip when nothing opens it
        { "TAC", "https://localhost:8443/terms.html", "No web browser opened. The page is at https://localhost:8443/terms.html" },
        { "PP", "https://localhost:8443/privacy.html", "No web browser opened. The page is at https://localhost:8443/privacy.html" },
        { "CU", "mailto:support@localhost", "No mail program opened. Write to support@localhost" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_nothing_opens_says_where_the_page_is(string link, string url, string tip)
    {
        var urls = new NothingOpens();
        using var scene = AccountPage(urls);

        scene.Host.Tap("UIRoot/DialogLayer/AccountPage/" + link);
        scene.Host.Step(2);

        Assert.Equal(new[] { url }, urls.Asked);
        Assert.Equal(new[] { tip }, TipsOnScreen(scene.Host));
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_a_program_opens_shows_no_tip(string link, string url, string tip)
    {
        using var scene = AccountPage(null);

        scene.Host.Tap("UIRoot/DialogLayer/AccountPage/" + link);
        scene.Host.Step(2);

        Assert.Equal(new[] { url }, scene.Urls.Opened);
        Assert.DoesNotContain(tip, TipsOnScreen(scene.Host));
        Assert.Empty(TipsOnScreen(scene.Host));
    }
}
