using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.FirstSession;

/// <summary>A new player's first session, headless, reached step by step through the real taps.</summary>
public static class FirstSessionSteps
{
    public const string Gear = "Canvas/TopBar/SettingsButton";
    public const string Gems = "Canvas/TopBar/Gems";
    public const string LevelUp = "Canvas/LevelBar/LvlUp";

    public static List<string> TipsOnScreen(HeadlessHost host) => host.World.Find("UIRoot/TipsLayer") is { } layer
        ? layer.Children.Select(t => t.Find("bg/title")?.GetComponent<Label>()?.Text ?? "").ToList()
        : new List<string>();

    /// <summary>A fresh first game with its welcome card up.</summary>
    public static GameScene Welcome()
    {
        var scene = new GameScene(newGame: false);
        Tumbleforth.Tests.Backend.NetWait.StepUntil(scene.Host.World, () => !Tumbleforth.Framework.UI.SDialogManager.instance.hasAnyDialog, "the start-up dialogs to close", 60);
        return scene;
    }

    public static GameScene Choice()
    {
        var scene = Welcome();
        scene.Host.Tap("Canvas/TutorialHints/Welcome/Card/Start");
        return scene;
    }

    /// <summary>The first floor is running; the guide waits for an upgrade to become affordable.</summary>
    public static GameScene FirstFloor()
    {
        var scene = Choice();
        var host = scene.Host;
        host.Tap("Canvas/ChooseProductPanel/Card/Done");
        host.RunUntil(() => host.World.Get<UpdateData>().workersMachinery[0].ActiveSelf, 5, "the first floor to open");
        host.Step(30);
        return scene;
    }

    /// <summary>The first floor's upgrade panel, opened from the guide's pointer.</summary>
    public static GameScene UpgradePanel()
    {
        var scene = FirstFloor();
        var host = scene.Host;
        var t = host.World.Get<Tutorial>();
        host.RunUntil(() => t.ObjectStep[(int)TutorialStep.AvailableUpgradeFloor]!.ActiveSelf, 120, "the guide to point at the first floor");
        host.TapAt(HeadlessHost.CentreOf(host.World.Get<UpdateData>().workersMachinery[0]));
        host.Step(5);
        return scene;
    }

    /// <summary>The level-up bonus panel after the guide's first level-up.</summary>
    public static GameScene LevelUpPanel()
    {
        var scene = UpgradePanel();
        var host = scene.Host;
        host.Back();
        host.RunUntil(() => host.World.Get<Lvl>().LevelUpClickable, 600, "the level bar to fill");
        host.Tap(LevelUp);
        host.Step(30);
        return scene;
    }

    /// <summary>A first session at one of its steps, named as the panel tests name them, with that step's panel up.</summary>
    public static GameScene PanelStep(string step)
    {
        switch (step)
        {
            case "welcome": return Welcome();
            case "choice": return Choice();
            case "upgrade panel": return UpgradePanel();
            case "level-up panel": return LevelUpPanel();
            case "delivery panel":
                {
                    var s = FirstFloor();
                    s.Host.TapAt(HeadlessHost.CentreOf(s.Host.Find("Canvas/Factory/Viewport/Content/Road/DELIVERY")));
                    return s;
                }
            case "gem exchange":
                {
                    var s = FirstFloor();
                    s.Host.Tap(Gems);
                    return s;
                }
            case "reward panel":
                {
                    var s = LevelUpPanel();
                    s.Host.Tap("Canvas/PanelBonusLvlUp/Card/Free");
                    return s;
                }
            default: throw new ArgumentOutOfRangeException(nameof(step));
        }
    }

    /// <summary>A node's rectangle on the screen.</summary>
    public static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) WorldRect(Tumbleforth.Engine.Scene.Node node)
    {
        var (min, max) = node.LocalRect;
        var a = System.Numerics.Vector2.Transform(min, node.WorldMatrix);
        var b = System.Numerics.Vector2.Transform(max, node.WorldMatrix);
        return (System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }

    public static bool Overlap((System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) a, (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
