using System.Collections;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;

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

    /// <summary>Opens a page for checks and screenshots: "settings", "statistics" or "keys".</summary>
    private void Open(string page)
    {
        switch (page)
        {
            case "settings": World.Find<Settings.Settings>()?.Open(); break;
            case "statistics": World.FindByName("Statistics")?.GetComponent<StatisticsPanel>()?.Open(); break;
            case "keys": World.FindByName("KeysHelp")?.GetComponent<Ui.KeysHelp>()?.Open(); break;
            default: Log.Warning("dev: no page '" + page + "' to open"); break;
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
            case "notation":
                if (NotationNames.TryParse(value, out var notation)) NumberNotation.Of(World).Set(notation);
                break;
            case "open":
                Open(value);
                break;
            default:
                Log.Warning("dev: unknown start action '" + action + "'");
                break;
        }
    }
}
