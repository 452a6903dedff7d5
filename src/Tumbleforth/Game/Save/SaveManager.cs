using System.Collections;
using System.Globalization;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Game;

/// <summary>
/// Keeps the game in the stored settings: saves after every coin change, at every pause and at
/// quit, loads once at start (a new game opens the first product choice) and pays offline
/// earnings on return. Saves are flushed to disk at most <see cref="FlushInterval"/> real seconds
/// after a change, and at once on pause, quit and the first save.
/// </summary>
public sealed partial class SaveManager : Component, IGameSave, IFirstFloorChoice
{
    public const double OfflineThresholdSeconds = 180;
    public const float OfflineCapSeconds = 86400;
    public const double FlushInterval = 2;

    /// <summary>The largest free offline offer; twice it is still a finite amount.</summary>
    public const double MaxOffer = double.MaxValue / 4;

    public static SaveManager SM => World.Current.Get<SaveManager>();

    public CarArrivalTime? carArrivalTime;
    public TimeSpan timeDifference = TimeSpan.Zero;
    public bool testDeletSave;

    /// <summary>Raised after each flush of a save, with the "QuitTime" code it made durable.</summary>
    public event Action<long>? Flushed;

    private double? _unflushedSince;
    private DateTime _unflushedAtUtc;
    private long _lastQuitTime;

    /// <summary>The "QuitTime" code the offline offer on screen pays from, and the earlier offer it carries.</summary>
    private long? _offeredFrom;
    private double _carried;
    private bool _resumedAtStart;

    protected override void Awake() => RegisterInto(World);

    /// <summary>Registers before the game manager wakes, so its set-up loads through this object.</summary>
    public void RegisterInto(World world)
    {
        world.Register(this);
        world.Register<IGameSave>(this);
        world.Register<IFirstFloorChoice>(this);
    }

    private Engine.Storage.ISettingsStore Store => World.Settings;


    public void Save()
    {
        var gm = GameManager.GM;
        if (testDeletSave || gm.openFloors == 0) return;
        var s = Store;
        s.SetFloat(SaveKeys.Version, SaveKeys.SaveVersion);
        double sum = 0;
        for (var i = 0; i < gm.storageBoxesProfits.Count && i < gm.amountBoxesStore; i++) sum += gm.storageBoxesProfits[i];
        // Amounts on screen and not yet taken are the player's: saved with the balance, a crash
        // before they are taken does not lose them. Taking them changes only where they are counted.
        var floors = gm.openFloors + (gm.openFloors == UpdateData.UD.workersMachinery.Count ? _floorsBeyond : 0);
        var balance = gm.coins + OwedOnScreen(gm);
        // Past the largest number a sum is infinite, which reads back as 0: the most that can be kept is kept.
        if (double.IsPositiveInfinity(balance)) balance = double.MaxValue;
        var record = SaveRecord.Build(balance, gm.amountBoxesStore, sum, floors, Tracks(), _foreignEntries);
        s.SetString(SaveKeys.Save, record);
        var quit = _lastQuitTime = QuitCode.Of(World.Services.Clock.UtcNow);
        s.SetString(SaveKeys.QuitTime, quit.ToString(CultureInfo.InvariantCulture));
        s.SetString(SaveKeys.OfflineEarningsOneSecond, SaveRecord.Number(gm.offlineEarningsOneSecond));
        var lv = World.Find<Lvl>();
        if (lv != null)
        {
            s.SetInt(SaveKeys.Lvl, lv.currentLvl);
            s.SetString(SaveKeys.Exp, SaveRecord.Number(lv.currentExp));
        }
        World.Find<Statistics>()?.Save();
        if (DebugSavePanel.DS is { } ds)
        {
            var cut = record.IndexOf(',');
            ds.PutSave1((cut < 0 ? record : record[..cut]) + "\nConvertCoins = " + NumberSystem.Output(gm.coins));
            ds.PutSave2(cut < 0 ? "" : record[(cut + 1)..]);
            ds.PutSave4("QuitTime = " + quit.ToString(CultureInfo.InvariantCulture) + " , OfflineEarningsOneSecond = " + SaveRecord.Number(gm.offlineEarningsOneSecond)
                + "\nConvertOfflineEarningsOneSecond = " + NumberSystem.Output(gm.offlineEarningsOneSecond));
            if (lv != null) ds.PutSave3("Lvl = " + lv.currentLvl.ToString(CultureInfo.InvariantCulture) + " , Exp = " + SaveRecord.Number(lv.currentExp));
        }
        if (_unflushedSince == null)
        {
            _unflushedSince = Time.RealtimeSinceStartup;
            _unflushedAtUtc = World.Services.Clock.UtcNow;
        }
    }

    private double OwedOnScreen(GameManager gm)
    {
        var owed = (gm.panelOfflineEarnings?.GetComponent<UIGetBonusCoins>()?.Owed ?? 0)
            + (World.Find<Lvl>()?.panelBonusLvlUp?.GetComponent<UIGetBonusCoins>()?.Owed ?? 0)
            + (gm.rewardPanel?.Owed ?? 0);
        return double.IsFinite(owed) ? owed : 0;
    }

    private IEnumerable<(string, int)> Tracks()
    {
        foreach (var track in UpdateData.UD.updates.Values)
        {
            // A level past this version's table was read as its last level: while it stays there, the stored one is kept.
            var level = track.currentUpdate == track.maxUpdate && _levelsAboveMax.TryGetValue(track.key, out var above) ? above : track.currentUpdate;
            yield return (track.key, level);
        }
    }

    /// <summary>Makes the saved state durable now.</summary>
    public void FlushNow()
    {
        _unflushedSince = null;
        Store.Flush();
        Flushed?.Invoke(_lastQuitTime);
    }

    protected override void Update()
    {
        // Bounded in frame time and on the wall clock alike, so slow frames (whose time is cut) never stretch it.
        if (_unflushedSince is { } since
            && (Time.RealtimeSinceStartup - since >= FlushInterval || (World.Services.Clock.UtcNow - _unflushedAtUtc).TotalSeconds >= FlushInterval))
            FlushNow();
    }

    protected override void Start()
    {
        // The return reported once at start-up, then the guide starts.
        if (!_resumedAtStart)
        {
            _resumedAtStart = true;
            var saved = Store.GetString(SaveKeys.QuitTime) != "";
            OnResume();
            if (saved) CountAway();
        }
        Tutorial.T?.StartTutorial();
        ResumePaidFloor();
    }

    /// <summary>A floor bought in an earlier run whose choice was never finished opens its choice again.</summary>
    private void ResumePaidFloor()
    {
        var s = Store;
        if (!s.HasKey(SaveKeys.PaidFloor)) return;
        var paid = s.GetInt(SaveKeys.PaidFloor, -1);
        var ud = UpdateData.UD;
        var gm = GameManager.GM;
        if (paid >= 1 && paid == gm.openFloors && paid < ud.emptyFloors.Count
            && ud.emptyFloors[paid].GetComponent<InicCostEmptyFloor>() is { } cover)
        {
            cover.ResumePaidChoice();
            return;
        }
        // Not the next floor of this game (an older or an edited store): nothing is owed.
        Log.Warning("load: the stored paid floor " + paid.ToString(CultureInfo.InvariantCulture) + " is not the next floor (" + gm.openFloors.ToString(CultureInfo.InvariantCulture) + " open); ignored");
        s.DeleteKey(SaveKeys.PaidFloor);
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause) GoToBackground();
        else
        {
            OnResume();
            CountAway();
        }
    }

    // Only a start and a return from the background end an absence: an unfocused window keeps playing.
    private void CountAway()
    {
        if (timeDifference > TimeSpan.Zero) World.Find<Statistics>()?.Away(timeDifference);
    }

    protected override void OnApplicationFocus(bool focus)
    {
        if (!focus) GoToBackground();
        else OnResume();
    }

    protected override void OnApplicationQuit() => GoToBackground();

    private void GoToBackground()
    {
        Save();
        FlushNow();
    }

    /// <summary>Coming back: pays offline earnings for an absence of three minutes or more.</summary>
    public void OnResume()
    {
        var code = long.TryParse(Store.GetString(SaveKeys.QuitTime), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0;
        var clock = World.Services.Clock;
        // Counted between moments, not wall-clock readings: an hour put forward or back for summer
        // time, or a new zone, is no time away. A code that names no moment means the year 1.
        timeDifference = clock.UtcNow - (QuitCode.ToUtc(code, clock.LocalZone) ?? DateTime.MinValue);
        var gm = GameManager.GM;
        // A rate read back below zero (a damaged store) earns nothing rather than taking coins.
        OfflineEarningsDue = timeDifference.TotalSeconds >= OfflineThresholdSeconds && gm.offlineEarningsOneSecond > 0;
        if (!OfflineEarningsDue) return;
        // An offer still on screen from an earlier absence (the window left with it open) is the
        // player's: a new absence adds to it. The same absence reported again (the start, then the
        // focus) is offered as before, with what it carried.
        if (code != _offeredFrom)
        {
            _carried = gm.panelOfflineEarnings?.GetComponent<UIGetBonusCoins>()?.Owed ?? 0;
            _offeredFrom = code;
        }
        SetupOfflineEarnings(_carried);
        if (Tutorial.T is { finished: true, openPanelEarnings: true }) gm.panelOfflineEarnings?.SetActive(true);
    }

    /// <summary>Whether the last return was long enough away to pay offline earnings.</summary>
    public bool OfflineEarningsDue { get; private set; }

    /// <summary>A tenth of the rate for every second away (single precision), between 1 s and one day.</summary>
    public void SetupOfflineEarnings() => SetupOfflineEarnings(0);

    /// <param name="owed">An earlier offer not yet taken, added to this one.</param>
    private void SetupOfflineEarnings(double owed)
    {
        var gm = GameManager.GM;
        var seconds = Math.Clamp((float)timeDifference.TotalSeconds, 1f, OfflineCapSeconds);
        var free = gm.offlineEarningsOneSecond * seconds / 10 + owed;
        // An absurd stored rate must not offer an infinite (or NaN) amount: the balance would be lost
        // at the next save, which reads non-finite numbers as 0. The doubled offer stays finite too.
        if (!(free >= 0)) free = 0;
        else if (free > MaxOffer) free = MaxOffer;
        gm.panelOfflineEarnings?.GetComponent<UIGetBonusCoins>()?.Offer(free, 2 * free);
    }

    /// <summary>The new game's first floor: the product choice for floor 0, then the floor and the truck start.</summary>
    public void BeginFirstChoice()
    {
        Income.I.OutputProcessing();
        var chooser = UIChooseProduct.Find();
        var ud = UpdateData.UD;
        if (chooser == null || ud.workersMachinery.Count == 0) return;
        var line = ud.workersMachinery[0].GetComponent<WorkerMachineryBehavior>();
        if (line == null) return;
        chooser.Show(line);
        GameHooks.PlaySound(nameof(Sounds.OpenPanel));
        StartRoutine(StartFirstFloor(chooser));
    }

    private IEnumerator StartFirstFloor(UIChooseProduct chooser)
    {
        while (chooser.IsShown) yield return Wait.Seconds(0.01);
        GameManager.GM.OpenFloor(0);
        if (carArrivalTime != null) carArrivalTime.Enabled = true;
        FlushNow();
    }

    public void DeleteSave()
    {
        var s = Store;
        foreach (var key in new[] { SaveKeys.Save, SaveKeys.QuitTime, SaveKeys.OfflineEarningsOneSecond, SaveKeys.Products, SaveKeys.Workers, SaveKeys.Walls })
            s.SetString(key, "");
        s.SetInt(SaveKeys.Lvl, 0);
        s.SetString(SaveKeys.Exp, "0");
        s.SetInt(SaveKeys.RatePressed, 0);
        s.SetInt(SaveKeys.TutorialStep, 0);
        var gm = GameManager.GM;
        gm.openFloors = 0;
        gm.amountBoxesStore = 0;
        gm.coins = 0;
        World.Find<Statistics>()?.Clear();
        testDeletSave = true;
        FlushNow();
    }

    public void Check(string stateSave)
    {
        Log.Info("Products = " + Store.GetString(SaveKeys.Products));
        Log.Info("Workers = " + Store.GetString(SaveKeys.Workers));
        Log.Info("Walls = " + Store.GetString(SaveKeys.Walls));
    }
}
