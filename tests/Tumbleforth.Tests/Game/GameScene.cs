using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game;

/// <summary>The whole game as it starts (factory, accounts, rewards, start-up object), headless at a fixed 1/60 s.</summary>
public sealed class GameScene : IDisposable
{
    /// <param name="urls">What opens links (default: one that records them and says each opened).</param>
    public GameScene(int gems = 0, string[]? config = null, ISettingsStore? settings = null, bool newGame = true, IUrlOpener? urls = null, IClock? clock = null)
    {
        Analytics = new RecordingAnalytics();
        Urls = new RecordingUrlOpener();
        var services = PlatformServices.Silent();
        services = new PlatformServices
        {
            Audio = services.Audio,
            Urls = urls ?? Urls,
            Analytics = Analytics,
            Notifications = services.Notifications,
            Device = services.Device,
            Quit = services.Quit,
            Clock = clock ?? services.Clock,
        };
        Host = new HeadlessHost(settings ?? new MemorySettingsStore(), services, config == null ? null : AppConfig.FromJson(config));
        GameApp.Build(Host.World);
        Host.Step(3);
        if (newGame) StartNewGame();
        // Without a stored account the automatic login of the first frame has set the count to 0.
        if (gems != 0) Tumbleforth.Backend.Gems.SGameDataManager.SetGems(gems);
    }

    public HeadlessHost Host { get; }
    public RecordingAnalytics Analytics { get; }
    public RecordingUrlOpener Urls { get; }
    public GameManager GM => Host.World.Get<GameManager>();
    public int Gems => Host.Settings.GetInt("GemCount");

    /// <summary>Through the welcome card and the first product choice; the rest of the guide is marked done.</summary>
    public void StartNewGame()
    {
        Tumbleforth.Tests.Backend.NetWait.StepUntil(Host.World, () => !Tumbleforth.Framework.UI.SDialogManager.instance.hasAnyDialog, "the start-up dialogs to close", 60);
        Host.Tap("Canvas/TutorialHints/Welcome/Card/Start");
        Host.Tap("Canvas/ChooseProductPanel/Card/Done");
        Host.RunUntil(() => Host.World.Get<UpdateData>().workersMachinery[0].ActiveSelf, 5, "the first floor to open after the choice");
        Host.World.Get<Tutorial>().MarkFinished();
        Host.Step(2);
    }

    /// <summary>
    /// Levels up and pays for every floor up to index <paramref name="floor"/>, each through a tap
    /// on its buy button and, but for the last when <paramref name="chooseLast"/> is false, the
    /// choice panel's DONE. Leaves the last floor's choice open when asked.
    /// </summary>
    public void OpenFloorsUpTo(int floor, bool chooseLast = true)
    {
        var ud = Host.World.Get<UpdateData>();
        var lv = Host.World.Get<Lvl>();
        while (lv.currentLvl < floor * ud.openFloorEachAmountLvl) lv.LvlUp();
        foreach (var panel in new[] { "Canvas/PanelBonusLvlUp", "Canvas/RewardPanel" }) Host.Find(panel).SetActive(false);
        for (var k = GM.openFloors; k <= floor; k++)
        {
            Income.I.ChangeCoins(1e12);
            Host.Step(2);
            Host.Find<Tumbleforth.Engine.UI.ScrollView>("Canvas/Factory").ScrollIntoView(ud.emptyFloors[k].Parent!);
            Host.Step();
            Host.TapAt(HeadlessHost.CentreOf(ud.emptyFloors[k].GetChild(1)));
            Host.Step(2);
            if (!Host.Find("Canvas/ChooseProductPanel").ActiveInHierarchy) throw new InvalidOperationException("the choice panel for floor index " + k + " did not open");
            if (k == floor && !chooseLast) return;
            Host.Tap("Canvas/ChooseProductPanel/Card/Done");
            var opened = k;
            Host.RunUntil(() => ud.workersMachinery[opened].ActiveSelf, 5, "floor index " + k + " to open");
        }
    }

    /// <summary>Stops the floors, so only the test moves coins.</summary>
    public void StopProduction()
    {
        foreach (var n in Host.World.Get<UpdateData>().workersMachinery)
        {
            if (n.GetComponent<WorkerMachineryBehavior>() is { } line) line.Enabled = false;
        }
    }

    public void Dispose() => Host.Dispose();
}
