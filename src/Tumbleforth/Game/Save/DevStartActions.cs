using System.Collections;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>Runs the configured developer start actions once the game has started (only with a usable unlock code).</summary>
public sealed class DevStartActions : Component
{
    protected override void Start()
    {
        var config = World.Config.Get<DevPanelConfig>(DevPanelConfig.Section);
        if (!config.IsUsable || config.StartActions.Length == 0) return;
        StartRoutine(Run(config.StartActions));
    }

    private IEnumerator Run(string[] actions)
    {
        yield return Wait.Realtime(0.05);
        foreach (var action in actions)
        {
            Log.Info("dev: start action " + action);
            if (action.StartsWith("booster:", StringComparison.Ordinal) && BoosterTimer(action[8..]) is { } timer)
            {
                // A booster is ready a frame or two after the game runs.
                yield return Wait.Until(() => timer.state != Timer.State.Timer);
            }
            Apply(action);
            yield return Wait.Realtime(0.05);
        }
    }

    /// <summary>Opens the first floors up to a count, each with its own product, worker and wall, as a long game would.</summary>
    private void OpenFloors(int count)
    {
        var gm = GameManager.GM;
        var ud = World.Get<UpdateData>();
        var n = Math.Min(count, ud.workersMachinery.Count);
        for (var i = 1; i < n; i++)
        {
            var line = ud.workersMachinery[i].GetComponent<WorkerMachineryBehavior>();
            if (line == null) continue;
            if (ud.products.Count > i) line.SetDesigns(ud.products[i], ud.workers[i % ud.workers.Count], ud.walls[i % ud.walls.Count]);
            gm.OpenFloor(i);
        }
    }

    private ScrollView? FactoryScroll() => World.FindByName("Factory")?.GetComponent<ScrollView>();

    /// <summary>Scrolls the factory from top to bottom and back, once per period in real seconds, for as long as the game runs.</summary>
    private static IEnumerator Tour(ScrollView view, double period)
    {
        var started = Environment.TickCount64;
        if (period <= 0) period = 20;
        while (true)
        {
            var phase = (Environment.TickCount64 - started) / 1000.0 / period % 1.0;
            view.NormalizedPosition = (float)(1 - Math.Abs(2 * phase - 1));
            yield return Wait.Frame;
        }
    }

    private Timer? BoosterTimer(string kind)
    {
        var name = kind switch
        {
            "production" => "BoosterProductionSpeed",
            "profit" => "BoosterProfitValue",
            "truck" => "BoosterTruckSpeed",
            _ => kind,
        };
        return World.FindByName(name)?.GetComponent<Timer>();
    }

    private void Apply(string action)
    {
        var colon = action.IndexOf(':');
        var name = colon < 0 ? action : action[..colon];
        var value = colon < 0 ? "" : action[(colon + 1)..];
        var tutorial = Tutorial.T;
        switch (name)
        {
            case "choice":
                if (tutorial is { currentStep: TutorialStep.Welcome }) tutorial.CheckFinishStep();
                break;
            case "finish-choice":
                if (UIChooseProduct.Find() is { IsShown: true } chosen) chosen.FinishChoice();
                break;
            case "skip-intro":
                if (tutorial is { currentStep: TutorialStep.Welcome }) tutorial.CheckFinishStep();
                if (UIChooseProduct.Find() is { IsShown: true } choice) choice.FinishChoice();
                tutorial?.MarkFinished();
                break;
            case "coins":
                Income.I.ChangeCoins(SaveRecord.ReadNumber(value));
                break;
            case "levelup":
                World.Find<Lvl>()?.LvlUp();
                break;
            case "offline":
                var gm = GameManager.GM;
                if (gm.offlineEarningsOneSecond <= 0) gm.offlineEarningsOneSecond = 25;
                var sm = SaveManager.SM;
                sm.timeDifference = TimeSpan.FromSeconds(SaveRecord.ReadNumber(value));
                sm.SetupOfflineEarnings();
                gm.panelOfflineEarnings?.SetActive(true);
                break;
            case "booster":
                BoosterTimer(value)?.OnClick_Activate();
                break;
            case "floors":
                OpenFloors((int)SaveRecord.ReadNumber(value));
                break;
            case "scroll":
                if (FactoryScroll() is { } view) view.NormalizedPosition = (float)SaveRecord.ReadNumber(value);
                break;
            case "scroll-tour":
                if (FactoryScroll() is { } tour) StartRoutine(Tour(tour, SaveRecord.ReadNumber(value)));
                break;
            default:
                Log.Warning("dev: unknown start action '" + action + "'");
                break;
        }
    }
}
