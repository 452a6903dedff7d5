using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Game;

/// <summary>Keeps a backup of the store every <see cref="Interval"/> seconds of play and at each quit.</summary>
public sealed class BackupSchedule : Component
{
    public const double Interval = 600;

    private const string Replaced = "Your save file was replaced by another while you played. That file is left as it is; ";
    private const string Taken = "Another copy of Tumbleforth took this data folder while you played. Its save is left to it; ";
    private const string AsBackup = "this game is kept as a backup (Settings, Restore an earlier save).";

    public const string ReplacedTip = Replaced + AsBackup;
    public const string TakenTip = Taken + AsBackup;

    private double _played;
    private SqliteSettingsStore? _watched;
    private bool _replaced;

    protected override void Awake()
    {
        World.Register(this);
        _watched = World.Settings as SqliteSettingsStore;
        if (_watched != null) _watched.Replaced += OnReplaced;
    }

    protected override void OnDestroy()
    {
        if (_watched != null) _watched.Replaced -= OnReplaced;
        World.Unregister(this);
    }

    // Raised inside a flush: the backup (which saves and flushes) is made on the next frame.
    private void OnReplaced() => _replaced = true;

    protected override void Update()
    {
        if (_replaced)
        {
            _replaced = false;
            // The game played here is no longer at the save's path: its backups are all that keep it.
            var kept = BackUp("replaced");
            if (kept == null) Log.Info("BackupSchedule->no backup was made of the game whose save was replaced (no floor yet, or none can be written now); tried again at the quit");
            var what = _watched is { AnotherCopyTookFolder: true } ? Taken : Replaced;
            // Without a backup (a game with no floor yet, a full disk) the file it goes on in is all there is to name.
            Framework.UI.UIManager.instance?.ShowTips(what + (kept != null ? AsBackup : "this game goes on in " + _watched?.KeptAsPath + "."));
        }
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
