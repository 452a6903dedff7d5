using System.Globalization;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>
/// Counts what the factory did: coins earned, boxes shipped, deliveries, level-ups, floors and
/// upgrade levels bought, gems earned and spent, time played and away, the best coins-per-second
/// rate and when the factory was founded. The stored settings are the only copy of each count
/// (read, added to and written back at each event), so a restored or imported store is what the
/// page shows from then on; only the seconds played gather in memory and go to the store with
/// each save.
/// </summary>
public sealed class Statistics : Component
{
    private double _unsavedSeconds;

    /// <summary>The statistics of the running world, or null where the scene has none (bare test scenes).</summary>
    public static Statistics? Current => World.CurrentOrNull?.Find<Statistics>();

    protected override void Awake() => World.Register(this);

    protected override void OnDestroy() => World.Unregister(this);

    protected override void Update()
    {
        // Counted from the first floor on, like the save; the window does not step while minimised.
        if (World.Find<GameManager>() is { openFloors: > 0 }) _unsavedSeconds += Time.UnscaledDeltaTime;
    }

    private Engine.Storage.ISettingsStore Store => World.Settings;

    /// <summary>A stored count; unreadable text, like a negative one (never written), reads as 0.</summary>
    public double Read(string key) => Math.Max(0, SaveRecord.ReadNumber(Store.GetString(key)));

    /// <summary>The founding moment (UTC), or null before the first save.</summary>
    public DateTime? Founded =>
        DateTime.TryParseExact(Store.GetString(StatisticsKeys.Founded), "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)
            ? at.ToUniversalTime()
            : null;

    /// <summary>Seconds played, with those not yet stored.</summary>
    public double SecondsPlayed => Read(StatisticsKeys.SecondsPlayed) + _unsavedSeconds;

    // A deleted save stores nothing more in this run; its statistics went with it.
    private bool SaveDeleted => World.Find<SaveManager>() is { testDeletSave: true };

    private void Add(string key, double amount)
    {
        if (!(amount > 0) || double.IsPositiveInfinity(amount) || SaveDeleted) return;
        var sum = Read(key) + amount;
        // A sum beyond a double's range would be written as text that reads back as 0.
        if (!double.IsFinite(sum)) sum = double.MaxValue;
        Store.SetString(key, SaveRecord.Number(sum));
    }

    /// <summary>Every coin gain (deliveries, rewards, offline earnings, bonuses); spending is not earning.</summary>
    public void CoinsChanged(double coins) => Add(StatisticsKeys.CoinsEarned, coins);

    /// <summary>A truck took a stock of boxes; the rate it set may be the best yet.</summary>
    public void Delivered(double boxes, double coinsPerSecond)
    {
        if (!(boxes > 0)) return;
        Add(StatisticsKeys.BoxesShipped, boxes);
        Add(StatisticsKeys.Deliveries, 1);
        if (coinsPerSecond > Read(StatisticsKeys.BestCoinsPerSecond) && double.IsFinite(coinsPerSecond) && !SaveDeleted)
            Store.SetString(StatisticsKeys.BestCoinsPerSecond, SaveRecord.Number(coinsPerSecond));
    }

    public void LevelUp() => Add(StatisticsKeys.LevelUps, 1);

    public void FloorBought() => Add(StatisticsKeys.FloorsBought, 1);

    public void UpgradesBought(int levels) => Add(StatisticsKeys.UpgradesBought, levels);

    /// <summary>A change of the gem count by the game: gains are earned, losses spent.</summary>
    public void GemsChanged(int delta)
    {
        if (delta > 0) Add(StatisticsKeys.GemsEarned, delta);
        else Add(StatisticsKeys.GemsSpent, -(double)delta);
    }

    /// <summary>Time the game was closed or in the background.</summary>
    public void Away(TimeSpan away) => Add(StatisticsKeys.SecondsAway, away.TotalSeconds);

    /// <summary>Stores the seconds played so far and, at the first save, the founding moment. Called with each save.</summary>
    public void Save()
    {
        if (_unsavedSeconds > 0)
        {
            var seconds = _unsavedSeconds;
            _unsavedSeconds = 0;
            Add(StatisticsKeys.SecondsPlayed, seconds);
        }
        if (Founded == null && !SaveDeleted) Store.SetString(StatisticsKeys.Founded, World.Services.Clock.UtcNow.ToString("o", CultureInfo.InvariantCulture));
    }

    /// <summary>A deleted save takes its factory's statistics with it.</summary>
    public void Clear()
    {
        _unsavedSeconds = 0;
        foreach (var key in StatisticsKeys.All) Store.SetString(key, "");
    }
}
