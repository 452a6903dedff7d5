using System.Numerics;
using Tumbleforth.Content;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.Tests.Storage;
using Tumbleforth.Game;
using static Tumbleforth.Tests.Game.FirstSession.FirstSessionSteps;

namespace Tumbleforth.Tests.Game.FirstSession;

/// <summary>
/// The pages a player opens from the settings, the account button or a login (the saves page, its
/// question and notice, the choice between two factories, the account pages): a tap on their
/// dimmed backdrop over a control is never lost, and the amounts they show follow a change of
/// notation made over them.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PageBackdropTests : IDisposable
{
    private const string Notation = "Canvas/Settings/Panel/Card/NotationRow/Notation";
    private const string SavesCard = "Canvas/Saves/Panel/Card";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>A game on a real data folder with one backup of a balance of 1.5M, kept at quit.</summary>
    private GameScene WithBackup()
    {
        using (var first = new GameScene(settings: new SqliteSettingsStore(_folder.Path)))
        {
            first.StopProduction();
            first.Host.World.Get<Income>().ChangeCoins(1_500_000 - first.GM.coins);
            first.Host.Quit();
        }
        var scene = new GameScene(settings: new SqliteSettingsStore(_folder.Path), newGame: false);
        scene.StopProduction();
        return scene;
    }

    private GameScene Open(string page)
    {
        var scene = page == "saves" || page == "restore question" ? WithBackup() : FirstFloor();
        var host = scene.Host;
        switch (page)
        {
            case "saves":
                host.Tap(Gear);
                host.Tap("Canvas/Settings/Panel/Card/RestoreSave");
                break;
            case "restore question":
                host.Tap(Gear);
                host.Tap("Canvas/Settings/Panel/Card/RestoreSave");
                host.Tap(SavesCard + "/Row0/Restore");
                break;
            case "two factories":
                host.World.Get<CloudChoicePanel>().Ask(() => new SaveSummary(3, 1_500_000, 2), new SaveSummary(12, 4_500_000, 4), null, _ => { });
                break;
            case "log in":
                host.Tap("Canvas/AccountBtn");
                host.RunUntil(() => host.World.Find("UIRoot/DialogLayer/AccountPage") != null, 5, "the account page to show");
                host.Tap("UIRoot/DialogLayer/AccountPage/noUser/login");
                host.RunUntil(() => host.World.Find("UIRoot/DialogLayer/LoginPage") is { ActiveInHierarchy: true }, 5, "the login page to show");
                break;
            default: throw new ArgumentOutOfRangeException(nameof(page));
        }
        host.Step(15);
        return scene;
    }

    /// <summary>A point of the control that the page's dimmed backdrop covers (not its card).</summary>
    private static Vector2 UnderBackdrop(HeadlessHost host, string control, string backdrop)
    {
        var node = host.Find(control);
        var target = host.Find(backdrop);
        var (min, max) = node.LocalRect;
        for (var fy = 0.5f; fy >= 0; fy -= 0.1f)
        {
            for (var fx = 0.5f; fx >= 0; fx -= 0.1f)
            {
                foreach (var f in new[] { new Vector2(fx, fy), new Vector2(1 - fx, 1 - fy), new Vector2(fx, 1 - fy), new Vector2(1 - fx, fy) })
                {
                    var at = Vector2.Transform(min + (max - min) * f, node.WorldMatrix);
                    if (host.World.Router.HitTestAt(at) == target) return at;
                }
            }
        }
        throw new InvalidOperationException($"no point of {control} lies under {backdrop} alone");
    }

    public static TheoryData<string, string, string, string> Covered => new()
    {
        // page, its backdrop, a control beneath, the tip ("" when the control works: the gear opens the settings over the page)
        { "saves", "Canvas/Saves/Panel", Gear, "" },
        { "saves", "Canvas/Saves/Panel", Gems, PanelTaps.CloseFirstTip },
        { "restore question", "Canvas/Saves/Panel/Confirm", Gear, "" },
        { "restore question", "Canvas/Saves/Panel/Confirm", Gems, PanelTaps.RestoreQuestionTip },
        { "two factories", "Canvas/CloudSave/Panel", Gear, "" },
        { "two factories", "Canvas/CloudSave/Panel", LevelUp, PanelTaps.CloudChoiceTip },
        { "two factories", "Canvas/CloudSave/Panel", "Canvas/AccountBtn", PanelTaps.CloudChoiceTip },
        // Above the canvas the settings would open out of sight: the gear gets the tip as well.
        { "log in", "UIRoot/DialogLayer/LoginPage/shade", Gear, PanelTaps.AccountPageTip },
        { "log in", "UIRoot/DialogLayer/LoginPage/shade", "Canvas/AccountBtn", PanelTaps.AccountPageTip },
    };

    [Theory]
    [MemberData(nameof(Covered))]
    public void A_control_under_a_page_s_backdrop_answers_a_tap(string page, string backdrop, string control, string tip)
    {
        using var scene = Open(page);
        var host = scene.Host;
        var settings = host.World.Get<Tumbleforth.Game.Settings.Settings>();
        var at = UnderBackdrop(host, control, backdrop);

        host.TapAt(at);
        host.Step(2);

        if (tip == "")
        {
            Assert.True(settings.IsOpen, "the gear did not open the settings");
            Assert.Empty(TipsOnScreen(host));
            // On top of the page: their own buttons take the taps, and Esc comes back to the page.
            Assert.True(host.World.Router.HitTestAt(HeadlessHost.CentreOf(host.Find(Notation))) is { } hit && HitTest(hit, Notation));
            host.Back();
            Assert.False(settings.IsOpen);
            Assert.True(host.Find(backdrop).ActiveInHierarchy, "Esc closed the page under the settings too");
        }
        else
        {
            Assert.False(settings.IsOpen);
            Assert.Equal(new[] { tip }, TipsOnScreen(host));
            Assert.True(host.Find(backdrop).ActiveInHierarchy);
        }
    }

    private static bool HitTest(Node hit, string path)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            if (n.Path == path) return true;
        }
        return false;
    }

    /// <summary>Opens the settings over the page through the gear, presses Numbers once (suffixes to scientific) and comes back.</summary>
    private static void ScientificThroughTheGear(HeadlessHost host, string backdrop)
    {
        host.TapAt(UnderBackdrop(host, Gear, backdrop));
        host.Tap(Notation);
        Assert.Equal("Scientific", host.ReadLabel(Notation + "/Caption"));
        host.Back();
    }

    [Fact]
    public void The_two_factories_follow_a_change_of_notation_at_once()
    {
        using var scene = Open("two factories");
        var host = scene.Host;
        Assert.Contains("1.5M coins", host.ReadLabel("Canvas/CloudSave/Panel/Card/This/Text"));
        Assert.Contains("4.5M coins", host.ReadLabel("Canvas/CloudSave/Panel/Card/Cloud/Text"));

        ScientificThroughTheGear(host, "Canvas/CloudSave/Panel");

        Assert.Contains("1.50e6 coins", host.ReadLabel("Canvas/CloudSave/Panel/Card/This/Text"));
        Assert.Contains("4.50e6 coins", host.ReadLabel("Canvas/CloudSave/Panel/Card/Cloud/Text"));
        Assert.Contains("Level 12", host.ReadLabel("Canvas/CloudSave/Panel/Card/Cloud/Text"));
    }

    [Fact]
    public void The_saves_list_and_its_question_follow_a_change_of_notation_at_once()
    {
        using var scene = Open("saves");
        var host = scene.Host;
        Assert.Contains("1.5M coins", host.ReadLabel(SavesCard + "/Row0/What"));

        ScientificThroughTheGear(host, "Canvas/Saves/Panel");
        Assert.Contains("1.50e6 coins", host.ReadLabel(SavesCard + "/Row0/What"));

        host.Tap(SavesCard + "/Row0/Restore");
        Assert.Contains("1.50e6 coins", host.ReadLabel("Canvas/Saves/Panel/Confirm/Card/Text"));
        host.TapAt(UnderBackdrop(host, Gear, "Canvas/Saves/Panel/Confirm"));
        host.Tap(Notation); // scientific to engineering
        host.Back();
        Assert.Contains(NumberSystem.Output(1_500_000, Tumbleforth.Game.Notation.Engineering) + " coins", host.ReadLabel("Canvas/Saves/Panel/Confirm/Card/Text"));
        Assert.Contains(NumberSystem.Output(1_500_000, Tumbleforth.Game.Notation.Engineering) + " coins", host.ReadLabel(SavesCard + "/Row0/What"));
    }
}
