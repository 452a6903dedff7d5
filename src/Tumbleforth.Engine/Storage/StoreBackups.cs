using System.Globalization;
using Microsoft.Data.Sqlite;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Engine.Storage;

/// <summary>One kept copy of the store.</summary>
public sealed record BackupInfo(string Path, DateTime TakenUtc, string Reason);

/// <summary>
/// Rolling backups of the store in the data folder's "backups" folder: each a consistent SQLite
/// copy made by SQLite itself (never a raw copy of a live journaled file), the newest
/// <see cref="Keep"/> kept. A restore puts a backup's values into the store in one transaction
/// after the current state was backed up, so a restore can itself be undone.
/// </summary>
public static class StoreBackups
{
    public const string FolderName = "backups";
    public const int Keep = 5;
    private const string Prefix = "save-";
    private const string Extension = ".sqlite";
    private const string StampFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    public static string FolderOf(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>
    /// Why no backup can be kept in the data folder now, in words for the player; null when one can.
    /// It writes, syncs and removes a file as large as the store in the "backups" folder: a nearly
    /// full disk takes a small write and still refuses a whole copy.
    /// </summary>
    public static string? Problem(string dataFolder)
    {
        var folder = FolderOf(dataFolder);
        var probe = Path.Combine(folder, ".probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (File.Exists(folder)) return "a file named \"" + FolderName + "\" is in its place";
            Directory.CreateDirectory(folder);
            // Left by a run killed mid-probe.
            foreach (var stale in Directory.GetFiles(folder, ".probe-*")) File.Delete(stale);
            using (var f = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                // A copy holds what the file and its journal hold together.
                long held = 0;
                foreach (var part in new[] { SqliteSettingsStore.FileName, SqliteSettingsStore.FileName + "-wal" })
                    if (new FileInfo(Path.Combine(dataFolder, part)) is { Exists: true } file) held += file.Length;
                var size = Math.Clamp(held, 4096, 64L * 1024 * 1024);
                var chunk = new byte[64 * 1024];
                for (long done = 0; done < size; done += chunk.Length) f.Write(chunk, 0, (int)Math.Min(chunk.Length, size - done));
                f.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FaultWords.Of(e);
        }
        return null;
    }

    /// <summary>
    /// Backs up the store's durable state (flush first for the latest); null when it cannot
    /// (read-only, disk full). A backup named in <paramref name="spare"/> (the one a restore is
    /// about to read back) is not pruned to make room: the restore may still fail. With a
    /// <paramref name="gameKey"/>, the value under that key names the game a backup holds, and the
    /// newest backup of every other game is kept too (see <see cref="Prune"/>).
    /// </summary>
    public static BackupInfo? Create(SqliteSettingsStore store, string reason, DateTime? utcNow = null, string? spare = null, string? gameKey = null)
    {
        var taken = utcNow ?? DateTime.UtcNow;
        var folder = FolderOf(store.Folder);
        string? partial = null;
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, Prefix + taken.ToString(StampFormat, CultureInfo.InvariantCulture) + "-" + Clean(reason) + Extension);
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, Prefix + taken.ToString(StampFormat, CultureInfo.InvariantCulture) + "-" + Clean(reason) + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension);
            // Made under a temporary name, synced, then renamed: a kill mid-copy never leaves a half backup in the list.
            partial = path + ".partial";
            // Its rollback journal too (a kill mid-copy leaves "NAME.partial-journal").
            foreach (var stale in Directory.GetFiles(folder, "*.partial*")) File.Delete(stale);
            store.CopyTo(partial);
            using (var f = new FileStream(partial, FileMode.Open, FileAccess.ReadWrite)) f.Flush(flushToDisk: true);
            File.Move(partial, path);
            Prune(folder, path, taken, spare, gameKey);
            Log.Info($"Backups: kept the save as '{path}' ({reason}).");
            return new BackupInfo(path, taken, reason);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Backups: no backup could be made in '{folder}' ({e.Message}).");
            // A copy cut short by a full disk would keep the space the save itself needs.
            if (partial != null)
            {
                try
                {
                    File.Delete(partial);
                }
                catch (Exception d) when (d is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Backups: the unfinished copy '{partial}' could not be removed ({d.Message}).");
                }
            }
            return null;
        }
    }

    /// <summary>
    /// Keeps values that no store holds (a save from elsewhere) as a backup of the data folder: they
    /// are written into a store of their own in a temporary folder, which is then backed up as usual.
    /// </summary>
    public static BackupInfo? CreateFrom(IReadOnlyDictionary<string, SettingValue> values, string dataFolder, string reason, string? gameKey = null)
    {
        var scratch = Path.Combine(FolderOf(dataFolder), ".incoming-" + Guid.NewGuid().ToString("N"));
        try
        {
            // One game holds a data folder at a time: what an earlier run left here was cut off by a kill.
            if (Directory.Exists(FolderOf(dataFolder)))
                foreach (var stale in Directory.GetDirectories(FolderOf(dataFolder), ".incoming-*")) Directory.Delete(stale, recursive: true);
            BackupInfo? made;
            using (var store = new SqliteSettingsStore(scratch))
            {
                store.ReplaceAll(values);
                made = Create(store, reason);
            }
            if (made == null) return null;
            var path = Path.Combine(FolderOf(dataFolder), Path.GetFileName(made.Path));
            File.Move(made.Path, path);
            Prune(FolderOf(dataFolder), path, made.TakenUtc, null, gameKey);
            return made with { Path = path };
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or DataFolderException)
        {
            Log.Warning($"Backups: the other save could not be kept in '{FolderOf(dataFolder)}' ({e.Message}).");
            return null;
        }
        finally
        {
            try
            {
                if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Backups: '{scratch}' could not be removed ({e.Message}).");
            }
        }
    }

    /// <summary>The backups of a data folder, newest first (none when the folder cannot be read).</summary>
    public static IReadOnlyList<BackupInfo> List(string dataFolder) => List(dataFolder, out _);

    /// <summary>The backups of a data folder, newest first; a folder this user may not read gives none, and why.</summary>
    public static IReadOnlyList<BackupInfo> List(string dataFolder, out string? unreadable)
    {
        unreadable = null;
        var folder = FolderOf(dataFolder);
        if (!Directory.Exists(folder)) return [];
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, Prefix + "*" + Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Its backups are there all the same: said, never taken for none.
            unreadable = FaultWords.Of(e);
            Log.Warning($"Backups: '{folder}' cannot be read ({e.Message}).");
            return [];
        }
        var found = new List<BackupInfo>();
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file)[Prefix.Length..];
            var dash = name.IndexOf('-', StringComparison.Ordinal);
            var stamp = dash < 0 ? name : name[..dash];
            if (!DateTime.TryParseExact(stamp, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var taken)) continue;
            // A pipe or a device under a backup's name holds no save, and reading it would never end.
            if (SpecialFile.Is(file))
            {
                Log.Warning($"Backups: '{file}' is {SpecialFile.Describe(file)}; it is left out of the backups.");
                continue;
            }
            found.Add(new BackupInfo(file, taken, dash < 0 ? "" : name[(dash + 1)..]));
        }
        found.Sort((a, b) => b.TakenUtc.CompareTo(a.TakenUtc) is var c && c != 0 ? c : string.CompareOrdinal(b.Path, a.Path));
        return found;
    }

    /// <summary>The values a backup holds, read without changing it; throws when it is no store.</summary>
    public static IReadOnlyDictionary<string, SettingValue> Read(string backupPath)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = backupPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var c = new SqliteConnection(cs);
        c.Open();
        return SqliteSettingsStore.ReadRows(c);
    }

    /// <summary>
    /// Puts a backup's values into the store: reads it, backs the current state up, then replaces
    /// every value in one transaction (the store is sealed after; restart the game on it).
    /// </summary>
    public static void Restore(SqliteSettingsStore store, BackupInfo backup)
    {
        var values = Read(backup.Path);
        store.Flush();
        Create(store, "before-restore", spare: backup.Path);
        store.ReplaceAll(values);
        Log.Info($"Backups: restored the save of {backup.TakenUtc:u} from '{backup.Path}'.");
    }

    /// <summary>
    /// Removes the oldest backups beyond <see cref="Keep"/>, never the one just made: with the
    /// clock set back it is stamped older than the rest, yet it holds the latest game. Nor the
    /// newest backup of a game that none of the kept ones holds (by <paramref name="gameKey"/>):
    /// after a save was set aside, a new game played for an hour would otherwise push the last
    /// copies of the old one out.
    /// </summary>
    /// <remarks>
    /// A backup stamped later than the one just made was made while the clock ran ahead (or before
    /// it was set back): it is older than every backup stamped at or before now, whatever its stamp
    /// says. Ranked by the stamp alone, four stale copies from a clock a year ahead outlived every
    /// backup of the weeks played after the clock was put right.
    /// </remarks>
    private static void Prune(string folder, string made, DateTime madeUtc, string? spare, string? gameKey)
    {
        // OrderBy is stable: newest first within either group.
        var all = List(Path.GetDirectoryName(folder)!).Where(b => b.Path != made).OrderBy(b => b.TakenUtc > madeUtc ? 1 : 0).ToList();
        var games = new HashSet<string>(StringComparer.Ordinal);
        if (gameKey != null)
        {
            games.Add(GameOf(made, gameKey));
            for (var i = 0; i < Math.Min(Keep - 1, all.Count); i++) games.Add(GameOf(all[i].Path, gameKey));
        }
        for (var i = Keep - 1; i < all.Count; i++)
        {
            if (all[i].Path == spare) continue;
            if (gameKey != null && games.Add(GameOf(all[i].Path, gameKey))) continue;
            try
            {
                File.Delete(all[i].Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Backups: an old backup '{all[i].Path}' could not be removed ({e.Message}).");
            }
        }
    }

    /// <summary>The game a backup holds, by the value under the key ("" when it has none or cannot be read).</summary>
    private static string GameOf(string path, string gameKey)
    {
        try
        {
            return Read(path).TryGetValue(gameKey, out var v) ? v.Text ?? "" : "";
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static string Clean(string reason)
    {
        var chars = reason.Where(c => char.IsAsciiLetterOrDigit(c) || c == '-').ToArray();
        return chars.Length == 0 ? "backup" : new string(chars);
    }
}
