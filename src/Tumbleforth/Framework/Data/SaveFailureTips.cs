using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Framework.UI;

namespace Tumbleforth.Framework.Data;

/// <summary>
/// Tells the player when the stored settings cannot be written (a full or failing disk): one tip
/// at the first failed flush of a streak. The store keeps the changes and writes them at a later
/// flush; once a flush succeeds again, the next failure starts a new streak and a new tip.
/// </summary>
public sealed class SaveFailureTips : Component
{
    public const string Tip = "Your progress could not be saved. The game keeps it and tries again.";

    /// <summary>Shown when a streak that was told ends: the player need not wonder whether it worked.</summary>
    public const string SavedAgainTip = "Your progress is saved again.";

    private ISettingsStore? _store;
    private bool _inStreak;
    private bool _told;

    /// <summary>Tips shown so far (one per failure streak).</summary>
    public int TipsShown { get; private set; }

    /// <summary>Adds the watcher to the world, once.</summary>
    public static SaveFailureTips InstallInto(World world)
    {
        var existing = world.Find<SaveFailureTips>();
        if (existing != null) return existing;
        var node = world.CreateRoot("SaveFailureTips");
        return node.AddComponent<SaveFailureTips>();
    }

    protected override void Awake()
    {
        World.Register(this);
        _store = World.Settings;
        if (_store != null) _store.FlushFailed += OnFlushFailed;
    }

    protected override void Update()
    {
        // A store that reports its last error shows when the streak has ended.
        if (!_inStreak || _store is not SqliteSettingsStore { LastFlushError: null, HasPendingChanges: false }) return;
        _inStreak = false;
        if (!_told) return;
        _told = false;
        Show(SavedAgainTip);
    }

    private void OnFlushFailed(Exception e)
    {
        if (_inStreak) return;
        _inStreak = true;
        // A save that cannot be written at all was told at start ("Progress cannot be saved"); "tries again" would not be true.
        if (_store is SqliteSettingsStore { IsReadOnly: true }) return;
        TipsShown++;
        _told = true;
        Show(Tip);
    }

    private static void Show(string tip)
    {
        var ui = UIManager.instance;
        if (ui != null) ui.ShowTips(tip);
        else Log.Warning("SaveFailureTips->no UI for the tip: " + tip);
    }

    protected override void OnDestroy()
    {
        if (_store != null) _store.FlushFailed -= OnFlushFailed;
    }
}
