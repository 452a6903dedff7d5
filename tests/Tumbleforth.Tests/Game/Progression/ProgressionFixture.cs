using Tumbleforth.Content.Factory;
using Tumbleforth.Content.Progression;
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.Progression;

/// <summary>
/// The factory with progression in a headless host, on a manual clock and a store that outlives
/// the world, so a test can quit and start again on the same saved settings.
/// </summary>
public sealed class ProgressionFixture : IDisposable
{
    public const string DevCode = "123321";
    public static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public ProgressionFixture(KeptStore? store = null, ManualClock? clock = null, int seed = 7, Random? random = null)
    {
        Store = store ?? new KeptStore();
        Store.Reopen();
        Clock = clock ?? new ManualClock(Start);
        var config = AppConfig.FromJson("{\"DevPanel\":{\"UnlockCode\":\"" + DevCode + "\"}}");
        Host = new HeadlessHost(Store, PlatformServices.Silent(Clock), config);
        FactoryScene.Build(Host.World, (world, canvas) =>
        {
            ProgressionScene.Build(world, canvas);
            world.Get<UIChooseProduct>().random = random ?? new Random(seed);
        });
        Host.Step(2);
    }

    public KeptStore Store { get; }
    public ManualClock Clock { get; }
    public HeadlessHost Host { get; }
    public GameManager GM => Host.World.Get<GameManager>();
    public UpdateData UD => Host.World.Get<UpdateData>();
    public Lvl LV => Host.World.Get<Lvl>();
    public Tutorial T => Host.World.Get<Tutorial>();
    public SaveManager SM => Host.World.Get<SaveManager>();
    public UIChooseProduct Choice => Host.World.Get<UIChooseProduct>();

    public const string Welcome = "Canvas/TutorialHints/Welcome";
    public const string ChoiceCard = "Canvas/ChooseProductPanel/Card";
    public const string LevelUp = "Canvas/LevelBar/LvlUp";
    public const string BonusPanel = "Canvas/PanelBonusLvlUp";
    public const string OfflinePanel = "Canvas/PanelOfflineEarnings";

    /// <summary>Through the welcome card and a choice left to chance: the first floor runs.</summary>
    public void StartNewGame()
    {
        Host.Tap(Welcome + "/Card/Start");
        Host.Tap(ChoiceCard + "/Done");
        Host.RunUntil(() => UD.workersMachinery[0].ActiveSelf, 5, "the first floor to open after the choice");
    }

    /// <summary>Quits the game (which saves and flushes) and frees the world; the store stays.</summary>
    public void Quit()
    {
        Host.Quit();
        Host.Dispose();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A memory store that survives its world: disposing only marks it, reading continues in the next world.</summary>
public sealed class KeptStore : MemorySettingsStore
{
    public bool Closed { get; private set; }
    public int Flushes { get; private set; }
    public override void Flush() { Flushes++; base.Flush(); }
    public override void Dispose() => Closed = true;
    public void Reopen() => Closed = false;
}
