using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Game;

/// <summary>Keeps a backup of the store every <see cref="Interval"/> seconds of play and at each quit.</summary>
public sealed class BackupSchedule : Component
{
    public const double Interval = 600;

    private double _played;

    protected override void Awake() => World.Register(this);

    protected override void OnDestroy() => World.Unregister(this);

    protected override void Update()
    {
        _played += World.Time.UnscaledDeltaTime;
        if (_played < Interval) return;
        _played = 0;
        BackUp("play");
    }

    protected override void OnApplicationQuit() => BackUp("quit");

    /// <summary>Saves, flushes and backs up now; null when nothing could be kept (no file store, read-only, disk full).</summary>
    public BackupInfo? BackUp(string reason)
    {
        // A sealed store holds a restore the next start plays; the running game's state is not to be kept over it.
        if (World.Settings is not SqliteSettingsStore { IsReadOnly: false, IsSealed: false } store) return null;
        World.Find<SaveManager>()?.Save();
        store.Flush();
        // A game with no floor yet holds nothing to go back to; kept anyway it would push a real game out of the kept five.
        if (!SaveSummary.Of(store.Snapshot()).IsGame) return null;
        return StoreBackups.Create(store, reason, gameKey: StatisticsKeys.Founded);
    }
}
