using System.Collections;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// Runs the configured developer start actions once the game has started (only with a usable
/// unlock code). The game a restore or an import restarts into, in the same run of the program,
/// gets only the actions that show something (pages, scrolling, taps): the save it restarts on is
/// shown as it was kept, not changed again by "coins:N" or "floors:N".
/// </summary>
public sealed class DevStartActions : Component
{
    // A restart makes a new world with the program's one configuration object.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine.Config.AppConfig, object> RanFor = [];

    private static readonly HashSet<string> ChangeTheGame = ["choice", "finish-choice", "skip-intro", "coins", "levelup", "offline", "booster", "floors", "notation"];

    private bool _restarted;

    protected override void Start()
    {
        var config = World.Config.Get<DevPanelConfig>(DevPanelConfig.Section);
        if (!config.IsUsable || config.StartActions.Length == 0) return;
        _restarted = !RanFor.TryAdd(World.Config, new object());
        StartRoutine(Run(config.StartActions));
    }

    private IEnumerator Run(string[] actions)
    {
        yield return Wait.Realtime(0.05);
        foreach (var action in actions)
        {
            var colon = action.IndexOf(':');
            if (_restarted && ChangeTheGame.Contains(colon < 0 ? action : action[..colon]))
            {
                Log.Info("dev: start action " + action + " skipped: the game restarted on a restored save, which it would change");
                continue;
            }
            Log.Info("dev: start action " + action);
            if (action.StartsWith("booster:", StringComparison.Ordinal) && BoosterTimer(action[8..]) is { } timer)
            {
                // A booster is ready a frame or two after the game runs.
                yield return Wait.Until(() => timer.state != Timer.State.Timer);
            }
            if (action.StartsWith("wait:", StringComparison.Ordinal))
            {
                yield return Wait.Realtime(SaveRecord.ReadNumber(action[5..]));
                continue;
            }
            if (action.StartsWith("tap:", StringComparison.Ordinal) && TapPoint(action[4..]) is { } at)
            {
                // Press and release on separate frames, as a finger does.
                World.Input.PointerDown(at);
                yield return Wait.Realtime(0.05);
                World.Input.PointerUp(at);
            }
            else Apply(action);
            yield return Wait.Realtime(0.05);
        }
    }

    /// <summary>"top", "bottom", or "floorN" (1-based): that floor's slot in the middle of the factory view.</summary>
    private void Scroll(string where)
    {
        var view = World.Find("Canvas/Factory")?.GetComponent<Engine.UI.ScrollView>();
        if (view == null) return;
        if (where == "top") { view.NormalizedPosition = 1; return; }
        if (where == "bottom") { view.NormalizedPosition = 0; return; }
        if (where.Length > 0 && (char.IsAsciiDigit(where[0]) || where[0] == '.'))
        {
            view.NormalizedPosition = Math.Clamp((float)SaveRecord.ReadNumber(where), 0, 1);
            return;
        }
        var ud = World.Find<UpdateData>();
        if (!where.StartsWith("floor", StringComparison.Ordinal) || ud == null
            || !int.TryParse(where.AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var floor)
            || floor < 1 || floor > ud.emptyFloors.Count)
        {
            Log.Warning("dev: cannot scroll to '" + where + "'");
            return;
        }
        // The slot's origin is its bottom edge.
        var slot = ud.emptyFloors[floor - 1].Parent!;
        var centre = System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, slot.WorldMatrix);
        var middle = System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, view.Viewport.WorldMatrix);
        var range = view.ScrollRange;
        if (range > 0) view.NormalizedPosition = 1 - Math.Clamp((view.Offset - (centre.Y + slot.Size.Y / 2 - middle.Y)) / range, 0, 1);
    }

    /// <summary>The centre of the node at the path, where a tap through the input path lands.</summary>
    private System.Numerics.Vector2? TapPoint(string path)
    {
        var node = World.Find(path);
        if (node == null)
        {
            Log.Warning("dev: nothing to tap at '" + path + "'");
            return null;
        }
        var (min, max) = node.LocalRect;
        return System.Numerics.Vector2.Transform((min + max) / 2, node.WorldMatrix);
    }

    /// <summary>Opens the first floors up to a count, each with its own product, worker and wall, as a long game would.</summary>
    private void OpenFloors(int count)
    {
        var gm = GameManager.GM;
        var ud = World.Get<UpdateData>();
        var n = Math.Min(count, ud.workersMachinery.Count);
        // The first floor's product came from its choice: the others take the products left over.
        var first = ud.workersMachinery[0].GetComponent<WorkerMachineryBehavior>()?.spriteBox?.Sprite;
        var unused = ud.products.Where(p => p != first).ToList();
        for (var i = 1; i < n; i++)
        {
            var line = ud.workersMachinery[i].GetComponent<WorkerMachineryBehavior>();
            if (line == null) continue;
            if (unused.Count >= i) line.SetDesigns(unused[i - 1], ud.workers[i % ud.workers.Count], ud.walls[i % ud.walls.Count]);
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

    /// <summary>Opens a page for checks and screenshots: "settings", "statistics", "keys" or "cloud".</summary>
    private void Open(string page)
    {
        switch (page)
        {
            case "settings": World.Find<Settings.Settings>()?.Open(); break;
            case "statistics": World.FindByName("Statistics")?.GetComponent<StatisticsPanel>()?.Open(); break;
            case "keys": World.FindByName("KeysHelp")?.GetComponent<Ui.KeysHelp>()?.Open(); break;
            // The look of the choice between two factories, with a made-up account factory; the choice only closes it.
            case "cloud": World.Find<CloudChoicePanel>()?.Ask(() => SaveSummary.Of(CloudSaveText.Of(World)), new SaveSummary(12, 4.5e6, 4), World.Services.Clock.UtcNow.AddHours(-2), static _ => { }); break;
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
            case "type":
                {
                    var eq = value.IndexOf('=');
                    var path = eq < 0 ? value : value[..eq];
                    if (World.Find(path)?.GetComponent<Engine.UI.TextInput>() is { } input)
                    {
                        input.Text = eq < 0 ? "" : value[(eq + 1)..];
                    }
                    else Log.Warning("dev: no text field at " + path);
                    break;
                }
            case "settings":
                World.Find<Settings.Settings>()?.Open();
                break;
            case "saves":
                World.Find<SavesPanel>()?.Open();
                break;
            case "scroll":
                Scroll(value);
                break;
            case "floors":
                OpenFloors((int)SaveRecord.ReadNumber(value));
                break;
            case "scroll-tour":
                if (FactoryScroll() is { } tour) StartRoutine(Tour(tour, SaveRecord.ReadNumber(value)));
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
