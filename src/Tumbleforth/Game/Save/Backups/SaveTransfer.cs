using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Game;

/// <summary>What a restore or an import did, in a sentence for the player.</summary>
public readonly record struct TransferResult(bool Ok, string Message);

/// <summary>
/// The whole save as one text and back (<see cref="Export"/>, <see cref="Import"/>), and restoring
/// a backup. Each change first keeps the current state as a backup, replaces every stored value
/// in one transaction and restarts the game on it; a text or backup that holds no game is
/// refused with the reason and changes nothing.
/// </summary>
public static class SaveTransfer
{
    /// <summary>The running game's save as text, with everything up to this moment.</summary>
    public static string Export(World world)
    {
        world.Find<SaveManager>()?.Save();
        return TextOf(world.Settings is MemorySettingsStore store ? store.Snapshot() : new Dictionary<string, SettingValue>());
    }

    /// <summary>
    /// The save text of these values. This computer's own keys (its login, the protected password,
    /// the gem count the account holds) stay out: a text is pasted into chats and carried to other
    /// computers, where they would be a secret in the open and would change that computer's login.
    /// </summary>
    public static string TextOf(IReadOnlyDictionary<string, SettingValue> values) => SaveText.Write(CloudSaveText.Shared(values));

    /// <summary>Reads a save text and, when it holds a game, puts it into the running game, which restarts on it.</summary>
    public static TransferResult Import(World world, string text)
    {
        if (world.Settings is not SqliteSettingsStore store) return new(false, "This game keeps no save file to import into.");
        var (values, refused) = ReadText(text);
        if (values == null) return refused;
        // Only now, with a text that holds a game: the running game's latest state goes into the backup.
        world.Find<SaveManager>()?.Save();
        var result = Replace(store, "before-import", WithLocalKeys(store, values), "the imported save", Now(world));
        if (result.Ok) world.Restart();
        return result;
    }

    /// <summary>Puts values already read (the cloud save) into the running game, which restarts on it; the game before is kept as a backup.</summary>
    public static TransferResult Take(World world, IReadOnlyDictionary<string, SettingValue> values, string reason, string what)
    {
        if (world.Settings is not SqliteSettingsStore store) return new(false, "This game keeps no save file.");
        if (!SaveSummary.Of(values).IsGame) return Refused("it holds no started Tumbleforth game");
        world.Find<SaveManager>()?.Save();
        var result = Replace(store, reason, values, what);
        if (result.Ok) world.Restart();
        return result;
    }

    /// <summary>Imports into a store that no game plays (the command line).</summary>
    public static TransferResult ImportInto(SqliteSettingsStore store, string text)
    {
        var (values, refused) = ReadText(text);
        return values == null ? refused : Replace(store, "before-import", WithLocalKeys(store, values), "the imported save", ComputerNow());
    }

    private static (IReadOnlyDictionary<string, SettingValue>? Values, TransferResult Refused) ReadText(string text)
    {
        var read = SaveText.Read(text);
        if (!read.Ok) return (null, Refused(read.Reason));
        if (!SaveSummary.Of(read.Values).IsGame) return (null, Refused("it holds no started Tumbleforth game"));
        return (read.Values, default);
    }

    /// <summary>Restores a backup into the running game, which restarts on it.</summary>
    public static TransferResult Restore(World world, BackupInfo backup)
    {
        if (world.Settings is not SqliteSettingsStore store) return new(false, "This game keeps no save file to restore into.");
        var (values, refused) = ReadBackup(backup);
        if (values == null) return refused;
        world.Find<SaveManager>()?.Save();
        var result = Replace(store, "before-restore", WithLocalKeys(store, values), BackupName(backup), Now(world), backup.Path);
        if (result.Ok) world.Restart();
        return result;
    }

    /// <summary>Restores a backup into a store that no game plays (the command line).</summary>
    public static TransferResult RestoreInto(SqliteSettingsStore store, BackupInfo backup)
    {
        var (values, refused) = ReadBackup(backup);
        return values == null ? refused : Replace(store, "before-restore", WithLocalKeys(store, values), BackupName(backup), ComputerNow(), backup.Path);
    }

    private static (IReadOnlyDictionary<string, SettingValue>? Values, TransferResult Refused) ReadBackup(BackupInfo backup)
    {
        try
        {
            var values = StoreBackups.Read(backup.Path);
            // A file that holds no game would put an empty factory in place of the one played.
            return SaveSummary.Of(values).IsGame ? (values, default) : (null, Refused("the backup holds no started Tumbleforth game"));
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            return (null, Refused("the backup cannot be read (" + e.Message + ")"));
        }
    }

    /// <summary>
    /// The factory of a text or a backup with this computer's own keys as they are now: the copies
    /// it carries (older texts do; every backup does) are ignored, so the login here stays open and
    /// gems already handed to the account are not counted again.
    /// </summary>
    private static Dictionary<string, SettingValue> WithLocalKeys(SqliteSettingsStore store, IReadOnlyDictionary<string, SettingValue> values)
    {
        var merged = CloudSaveText.Shared(values);
        foreach (var (k, v) in store.Snapshot())
            if (CloudSaveText.IsLocal(k)) merged[k] = v;
        return merged;
    }

    /// <summary>
    /// A restored or imported factory goes on from the later of its own quit time and the replaced
    /// game's: it did not run while it lay in a backup or a text, so that time earns nothing offline.
    /// In the game the replaced game has just saved, so the time away starts at the restore.
    /// </summary>
    private static void ContinueFromLaterQuit(SqliteSettingsStore store, Dictionary<string, SettingValue> values, (DateTime Utc, TimeZoneInfo Zone) now)
    {
        // A replaced game that never saved (a new game, a save set aside) gives the moment of the change.
        var current = store.GetString(SaveKeys.QuitTime);
        var currentAt = QuitCode.ToUtc(current, now.Zone);
        if (currentAt == null)
        {
            current = QuitCode.Of(now.Utc).ToString(System.Globalization.CultureInfo.InvariantCulture);
            currentAt = now.Utc;
        }
        var own = values.TryGetValue(SaveKeys.QuitTime, out var v) && v.Kind == SettingKind.String ? QuitCode.ToUtc(v.Text, now.Zone) : null;
        if (own is { } t && t >= currentAt) return;
        values[SaveKeys.QuitTime] = SettingValue.Of(current);
    }

    /// <summary>Now and the zone the game's quit times are read in, by the world's clock.</summary>
    private static (DateTime Utc, TimeZoneInfo Zone) Now(World world) => (world.Services.Clock.UtcNow, world.Services.Clock.LocalZone);

    private static (DateTime Utc, TimeZoneInfo Zone) ComputerNow() => (DateTime.UtcNow, TimeZoneInfo.Local);

    /// <param name="restored">The backup being restored, never pruned for the backup made first: the replacement may still fail.</param>
    private static TransferResult Replace(SqliteSettingsStore store, string reason, IReadOnlyDictionary<string, SettingValue> values, string what, (DateTime Utc, TimeZoneInfo Zone)? continueAt = null, string? restored = null)
    {
        if (store.IsReadOnly) return Refused("this save cannot be written (" + store.ReadOnlyReason + ")");
        // What would be written now lands beside the file put there, not in it: the next start plays that file.
        if (store.ReplacedWhileOpen) return Refused("the save file was replaced while the game ran; quit and start the game again first");
        store.Flush();
        if (store.LastFlushError is { } unsaved) return Refused("the current game could not be saved first (" + FaultWords.Of(unsaved) + ")");
        if (StoreBackups.Create(store, reason, spare: restored, gameKey: StatisticsKeys.Founded) == null)
            return Refused("the current game could not be kept as a backup first (" + StoreBackups.FolderOf(store.Folder) + ": " + (StoreBackups.Problem(store.Folder) ?? "it cannot be written") + ")");
        // The restarted game (or the next start after the command line) tells the player what is now played.
        var told = new Dictionary<string, SettingValue>(values, StringComparer.Ordinal) { [SaveKeys.RestoredNotice] = SettingValue.Of(what) };
        if (continueAt is { } at) ContinueFromLaterQuit(store, told, at);
        try
        {
            store.ReplaceAll(told);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException)
        {
            return Refused("it could not be written (" + e.Message + ")");
        }
        Log.Info($"SaveTransfer: {what} replaced the save; the game before it is in the backups.");
        return new(true, "Done: your earlier game is kept as a backup.");
    }

    private static string BackupName(BackupInfo backup) => "the backup of " + backup.TakenUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);

    private static TransferResult Refused(string reason) => new(false, "Nothing was changed: " + reason + ".");
}
