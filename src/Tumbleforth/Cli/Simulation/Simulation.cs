using System.Diagnostics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Game;

namespace Tumbleforth.Cli.Simulation;

/// <summary>
/// The real game, built by <see cref="GameApp"/> into a headless world and stepped at a fixed
/// frame length, played by a <see cref="PlayerBot"/>, sampled into a <see cref="Timeline"/>.
/// </summary>
public sealed class Simulation : IDisposable
{
    /// <summary>Game seconds between two decisions of the bot.</summary>
    public const double DecisionSeconds = 0.5;

    private readonly ManualClock _clock;
    private readonly TimeSpan _frameSpan;
    private double _nextSample;
    private double _nextDecision;
    private int _lastLevel;
    private long _frozenFrames;

    public Simulation(SimulationOptions options, ISettingsStore? store = null)
    {
        Options = options;
        if (!(options.Step > 0) || options.Step > 5) throw new ArgumentOutOfRangeException(nameof(options), options.Step, "the step must lie in (0, 5] game seconds");
        _clock = new ManualClock(DateTime.UtcNow);
        _frameSpan = TimeSpan.FromSeconds(options.Step);
        Store = store ?? new MemorySettingsStore();
        Host = new HeadlessHost(Store, PlatformServices.Silent(_clock), frameSeconds: options.Step);
        GameApp.Build(Host.World);
        Seed(options.Seed);
        Host.Step(2);
        Bot = new PlayerBot(Host, options.Strategy, StepAndObserve);
    }

    public SimulationOptions Options { get; }
    public HeadlessHost Host { get; }
    public ISettingsStore Store { get; }
    public PlayerBot Bot { get; }
    public Timeline Timeline { get; } = new();

    /// <summary>Game seconds played (the scaled game clock).</summary>
    public double GameSeconds => Host.Time.Time;

    public GameManager GM => Host.World.Get<GameManager>();
    public UpdateData UD => Host.World.Get<UpdateData>();
    public Lvl LV => Host.World.Get<Lvl>();

    /// <summary>The player's gem count.</summary>
    public int Gems => Host.World.Find<IGemWallet>()?.Gem ?? 0;

    /// <summary>Real time spent in <see cref="RunFor"/>.</summary>
    public TimeSpan Elapsed => _watch.Elapsed;

    private readonly Stopwatch _watch = new();

    private void Seed(int seed)
    {
        if (Host.World.Find<UIChooseProduct>() is { } choice) choice.random = new Random(seed);
        var k = 1;
        foreach (var root in Host.World.Roots)
        {
            foreach (var box in root.GetComponentsInChildren<BonusBoxMover>(includeInactive: true)) box.Seed(seed * 7919 + k++);
        }
    }

    /// <summary>Plays until the game clock reaches <paramref name="untilGameSeconds"/> or the token is cancelled.</summary>
    public void RunFor(double untilGameSeconds, CancellationToken cancel = default, Action<Simulation>? progress = null)
    {
        _watch.Start();
        try
        {
            var nextReport = 0L;
            while (GameSeconds < untilGameSeconds && !cancel.IsCancellationRequested)
            {
                Frame();
                if (progress != null && _watch.ElapsedMilliseconds >= nextReport)
                {
                    progress(this);
                    nextReport = _watch.ElapsedMilliseconds + 200;
                }
            }
        }
        finally
        {
            _watch.Stop();
        }
    }

    /// <summary>One frame of the game, then the bot's turn when due, then the sample when due.</summary>
    public void Frame()
    {
        var before = GameSeconds;
        StepAndObserve();
        if (GameSeconds == before)
        {
            // A frozen clock (the welcome card) waits for a tap: let the bot look every frame.
            if (++_frozenFrames > 10_000) throw new InvalidOperationException("The game clock stood still for 10000 frames; the bot found nothing to tap.");
            Bot.Act();
            return;
        }
        _frozenFrames = 0;
        if (GameSeconds >= _nextDecision)
        {
            _nextDecision = GameSeconds + DecisionSeconds;
            Bot.Act();
        }
    }

    /// <summary>A frame of the game without the bot's turn: the clock moves on, the timeline samples.</summary>
    private void StepAndObserve()
    {
        Host.Step();
        _clock.Advance(_frameSpan);
        Observe();
    }

    private void Observe()
    {
        var gm = GM;
        // The game begins when the first floor opens (a new game waits on the welcome and the first choice).
        if (gm.openFloors == 0) return;
        for (var k = 0; k < gm.openFloors; k++) Timeline.FloorOpened.TryAdd(k, GameSeconds);
        var level = LV.currentLvl;
        if (level != _lastLevel)
        {
            for (var l = Math.Max(_lastLevel + 1, 1); l <= level; l++) Timeline.LevelReached.TryAdd(l, GameSeconds);
            _lastLevel = level;
        }
        if (Timeline.GemPriceReached == null && Gems >= AdsManager.GemPrice) Timeline.GemPriceReached = GameSeconds;
        if (GameSeconds >= _nextSample)
        {
            Sample();
            _nextSample += Options.SampleSeconds;
            if (_nextSample <= GameSeconds) _nextSample = GameSeconds + Options.SampleSeconds;
        }
    }

    /// <summary>
    /// Every coin the factory has made so far: the balance plus the price of each level bought on
    /// every track and of each floor bought. Unlike the balance it does not dip at each purchase.
    /// </summary>
    public double CoinsEarned()
    {
        var gm = GM;
        var ud = UD;
        var total = gm.coins;
        foreach (var track in ud.updates.Values)
        {
            for (var i = 0; i < track.currentUpdate && i < track.allCostUpdates.Length; i++) total += track.allCostUpdates[i];
        }
        for (var k = 1; k < gm.openFloors && k - 1 < ud.costsFloors.Count; k++) total += ud.costsFloors[k - 1];
        return total;
    }

    /// <summary>Adds a row with the state of now.</summary>
    public TimelineRow Sample()
    {
        var gm = GM;
        var ud = UD;
        var floors = new int[ud.workersMachinery.Count];
        for (var i = 0; i < floors.Length; i++)
            floors[i] = i < gm.openFloors && ud.updates.TryGetValue(UpdateData.FloorKey(i), out var t) ? t.currentUpdate + 1 : 0;
        var row = new TimelineRow(GameSeconds, gm.coins, gm.offlineEarningsOneSecond, LV.currentLvl, gm.openFloors, ud.Delivery.currentUpdate + 1, floors);
        Timeline.Rows.Add(row);
        if (Environment.GetEnvironmentVariable("TUMBLEFORTH_SIM_TRACE") == "1")
            Console.Error.WriteLine($"t={GameSeconds:0.0} earned={CoinsEarned():0} lvl={LV.currentLvl} exp={LV.currentExp:0} floors={gm.openFloors} deliv={ud.Delivery.currentUpdate} f0={floors[0]} f1={floors[1]} rate={gm.offlineEarningsOneSecond:0}");
        return row;
    }

    /// <summary>Ends the run: a last row at the final moment, then the game saves as it does when quit.</summary>
    public void Finish()
    {
        if (Timeline.Rows.Count == 0 || Timeline.Rows[^1].GameSeconds < GameSeconds) Sample();
        GameHooks.Save?.Save();
    }

    public void Dispose() => Host.Dispose();
}
