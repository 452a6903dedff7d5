/*
 * Opens each page by the taps or key a player would use and checks that what it draws fits the
 * screen. Pages supplies the names, Open turns a name into input and returns the path of the panel
 * to inspect, and the theory compares the panel's visible texts and pictures with the canvas box.
 * Each case has its own game, so no page is left open for the next.
 */
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.UI;
using Tumbleforth.Tests.Game.Progression;

namespace Tumbleforth.Tests.Content;

/// <summary>Every picture and text of a page opened over the factory lies on the screen, none cut by its edge.</summary>
public sealed class PageBoundsTests
{
    public static TheoryData<string> Pages => new() { "keys", "settings", "statistics", "saves", "level-up", "delivery", "floor" };

    /// <summary>
    /// Leaves the page open and returns the path of its panel. A name without a case of its own
    /// falls to the default and opens the saves page, so a new entry in Pages needs a case here, or
    /// it would test saves twice.
    /// </summary>
    private static string Open(ProgressionFixture f, string page)
    {
        switch (page)
        {
            case "keys":
                f.Host.PressKey(Key.F1);
                return "Canvas/KeysHelp/Panel";
            case "settings":
                f.Host.Tap("Canvas/TopBar/SettingsButton");
                return "Canvas/Settings/Panel";
            case "statistics":
                f.Host.Tap("Canvas/TopBar/SettingsButton");
                f.Host.Tap("Canvas/Settings/Panel/Card/StatisticsButton");
                return "Canvas/Statistics/Panel";
            case "level-up":
                f.Host.World.Get<Tumbleforth.Game.Lvl>().LvlUp();
                f.Host.Step(30);
                return ProgressionFixture.BonusPanel;
            case "delivery":
                f.Host.Tap("Canvas/Factory/Viewport/Content/Road/DELIVERY");
                f.Host.Step(2);
                return "Canvas/UpgradeDeliveryPanel";
            case "floor":
                var floor = f.Host.World.Get<Tumbleforth.Game.UpdateData>().workersMachinery[0].Find("Level")!;
                // The tap goes to the position of the floor's level button, so it reaches whatever
                // lies on top there, as a player's would.
                f.Host.TapAt(Tumbleforth.Engine.Hosting.HeadlessHost.CentreOf(floor));
                f.Host.Step(2);
                return "Canvas/UpgradeFloorPanel";
            default:
                f.Host.Tap("Canvas/TopBar/SettingsButton");
                f.Host.Tap("Canvas/Settings/Panel/Card/RestoreSave");
                return "Canvas/Saves/Panel";
        }
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void Nothing_of_the_page_is_cut_by_the_screen_edge(string page)
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        var panel = f.Host.Find(Open(f, page));
        Assert.True(panel.ActiveInHierarchy, page + " opens");
        var screen = LayoutBoxes.WorldBox(f.Host.Find("Canvas"));
        // A picture without a sprite is left out, and so is the node named Backdrop. Labels count
        // even when their text is empty.
        var drawn = panel.Descendants()
            .Where(n => n.ActiveInHierarchy && n.Name != "Backdrop" && (n.GetComponent<Label>() != null || n.GetComponent<Picture>() is { Sprite: not null }))
            .ToList();
        // Without this check a panel with nothing drawn would pass, as the loop below would have
        // nothing to compare.
        Assert.NotEmpty(drawn);
        foreach (var n in drawn)
        {
            var box = LayoutBoxes.WorldBox(n);
            Assert.True(LayoutBoxes.Inside(box, screen), $"{n.Path} at {box} is cut by the screen {screen}");
        }
    }
}
