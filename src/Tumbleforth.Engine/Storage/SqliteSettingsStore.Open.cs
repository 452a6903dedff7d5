using System.Globalization;
using Microsoft.Data.Sqlite;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Engine.Storage;

public sealed partial class SqliteSettingsStore
{
    private const int SchemaVersion = 1;

    private static readonly string[] Columns = ["key", "kind", "int_value", "float_value", "text_value"];

    private static readonly string[] JournalSuffixes = ["-wal", "-shm", "-journal"];

    private void OpenOrRecover()
    {
        // A folder where the store belongs holds nothing of the game's: kept under another name, untouched.
        if (Directory.Exists(FilePath)) MovedAsidePath = SetAside.Move(FilePath, "the store is a folder, not a file");
        // A pipe or a device (or a link to one) holds no save either; SQLite would wait on it for
        // ever or read it without end.
        if (SpecialFile.Is(FilePath)) MovedAsidePath = SetAside.Move(FilePath, "the store is " + SpecialFile.Describe(FilePath));
        // A folder where SQLite makes its journal fails every open with an I/O error that looks like
        // damage; it is not the save's, so it goes aside and the healthy save beside it stays.
        foreach (var suffix in JournalSuffixes)
        {
            if (Directory.Exists(FilePath + suffix)) SetAside.Move(FilePath + suffix, "a journal of the store is a folder, not a file");
            else if (SpecialFile.Is(FilePath + suffix)) SetAside.Move(FilePath + suffix, "a journal of the store is " + SpecialFile.Describe(FilePath + suffix));
        }
        var exists = File.Exists(FilePath);
        if (exists) CheckReadable();
        ReadOnlyReason = WhyNotWritable(exists);
        if (exists)
        {
            // A later version's save is that version's to change: written over by this one it could
            // lose what only the later one knows, and set aside it would look lost.
            var newer = NewerVersion(ReadOnlyReason != null);
            if (newer != null) ReadOnlyReason ??= "it was made by a newer version of Tumbleforth (store version " + newer.Value.ToString(CultureInfo.InvariantCulture) + "); update the game to save again";
            var damage = Probe(ReadOnlyReason != null);
            if (damage != null && newer != null)
                throw new DataFolderUnusableException(FilePath, "the save was made by a newer version of Tumbleforth and this one cannot read it (" + damage + "); nothing was changed, update the game");
            if (damage != null)
            {
                // Whether the new game can be saved is the folder's question alone: the damaged file
                // may be read-only itself (another user's, or mode 444). When it cannot, the damaged
                // file stays where it is: set aside by a start that then stops, the next start would
                // begin a new game without a word about it.
                if (WhyNotWritable(exists: false) is { } folderReason)
                    throw new DataFolderUnusableException(FilePath, "the save cannot be read (" + damage + ") and no new one can be made beside it (" + folderReason + "); nothing was changed");
                MoveAside(damage);
                ReadOnlyReason = null;
            }
            else if (ReadOnlyReason != null)
            {
                // A healthy save that cannot be written: played on from memory, never replaced.
                Log.Warning($"Settings: the store '{FilePath}' cannot be written ({ReadOnlyReason}); the game runs on it but cannot save progress.");
                LoadReadOnly();
                return;
            }
        }
        if (ReadOnlyReason != null)
            throw new DataFolderUnusableException(Folder, ReadOnlyReason + ", so no save can be made there");
        try
        {
            _connection = ConnectMade(FilePath);
        }
        catch (SqliteException e) when (CannotOpenNow(e.SqliteErrorCode))
        {
            throw new DataFolderUnusableException(FilePath, "the save cannot be made there (" + e.Message + ")" + PathTooLongHint() + "; nothing was changed", e);
        }
        try
        {
            Prepare(_connection);
            Load();
        }
        catch (SqliteException e) when (exists && MovedAsidePath == null && e.SqliteErrorCode is 11 or 26)
        {
            // Damage the quick check does not see (SQLITE_CORRUPT, SQLITE_NOTADB) shows when the rows are read.
            _connection.Dispose();
            Values.Clear();
            MoveAside(e.Message);
            _connection = ConnectMade(FilePath);
            Prepare(_connection);
            Load();
        }
        _opened = FileIdentity.Of(FilePath, out _openedLook);
    }

    /// <summary>The temporary name a new store is made under: shorter than the store's, so any path that fits SQLite fits it.</summary>
    private const string MakingName = "settings.new";

    /// <summary>
    /// A connection to the store at the path, made first when there is none. A new store is made
    /// under a temporary name and renamed into place only once SQLite has written its header and
    /// table: made in place, a kill in its first milliseconds left an empty file, which the next
    /// start took for a damaged save and set aside with the "Save set aside" dialog.
    /// </summary>
    private SqliteConnection ConnectMade(string path)
    {
        if (!File.Exists(path))
        {
            var making = Path.Combine(Path.GetDirectoryName(path)!, MakingName);
            if (Directory.Exists(making) || SpecialFile.Is(making)) SetAside.Move(making, "it is in the way of a new store");
            // Only ever an empty store cut off while being made: nothing of a game is in it.
            foreach (var suffix in new[] { "", "-journal", "-wal", "-shm" }) File.Delete(making + suffix);
            try
            {
                using (var c = Connect(SqliteOpenMode.ReadWriteCreate, path: making)) Prepare(c);
                File.Move(making, path);
            }
            finally
            {
                foreach (var suffix in new[] { "", "-journal", "-wal", "-shm" })
                {
                    try { File.Delete(making + suffix); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
            }
        }
        return Connect(SqliteOpenMode.ReadWriteCreate, path: path);
    }

    /// <summary>A save this process may not read is the player's all the same: stop, never judge it damaged.</summary>
    private void CheckReadable()
    {
        try
        {
            using var f = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException && new FileInfo(FilePath).LinkTarget is { } target)
        {
            // A link to a save elsewhere (another drive, a synced folder) that is not there now: a new
            // game made through it, or the link set aside, would lose the one it leads to.
            throw new DataFolderUnusableException(FilePath, "the save is a link to '" + target + "', which is not there now (a drive or a folder that is not mounted?); nothing was changed, make it reachable and start again", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderUnusableException(FilePath, "the save cannot be read (" + e.Message + "); nothing was changed, fix its permissions and start again", e);
        }
    }

    /// <summary>Why the store cannot be written here (read-only file, folder or mount), or null when it can.</summary>
    private string? WhyNotWritable(bool exists)
    {
        // A lock file this user may only read still locks (flock needs no write access); whether the
        // folder takes the store's writes is for the probe below, not for the lock file's mode.
        if (exists)
        {
            try
            {
                using var f = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "the save file is read-only (" + e.Message + ")";
            }
        }
        try
        {
            // SQLite makes its journal files beside the store, so the folder must take new files too.
            var probe = Path.Combine(Folder, ".write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            using (var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                // A page, as SQLite's first write needs: an empty file still fits on a full disk.
                f.Write(new byte[4096]);
                f.Flush();
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FaultWords.IsDiskFull(e) ? "the disk is full" : "the folder is read-only (" + e.Message + ")";
        }
    }

    private SqliteConnection Connect(SqliteOpenMode mode, bool immutable = false, string? path = null)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            // immutable: read without locks or a shared-memory file, which a read-only folder cannot hold.
            DataSource = immutable ? "file:" + Uri.EscapeDataString(FilePath).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1" : path ?? FilePath,
            Mode = mode,
            Pooling = false, // a pooled handle would keep the file open after Dispose
            DefaultTimeout = 2, // a file locked by some other tool fails the flush soon instead of freezing the game
        }.ToString();
        var c = new SqliteConnection(cs);
        c.Open();
        return c;
    }

    /// <summary>
    /// A connection that never writes. Where the store cannot be written it is opened immutable
    /// (no locks, no shared-memory file to make), unless a journal holds committed changes that
    /// only an ordinary reader sees; that one is tried first and must answer a query.
    /// </summary>
    private SqliteConnection ConnectForReading(bool notWritable)
    {
        var wal = new FileInfo(FilePath + "-wal");
        if (notWritable && !(wal.Exists && wal.Length > 0)) return Connect(SqliteOpenMode.ReadOnly, immutable: true);
        SqliteConnection? c = null;
        try
        {
            c = Connect(SqliteOpenMode.ReadOnly);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM sqlite_master";
            cmd.ExecuteScalar();
            return c;
        }
        catch (SqliteException) when (notWritable)
        {
            c?.Dispose();
            return Connect(SqliteOpenMode.ReadOnly, immutable: true);
        }
    }

    /// <summary>The store's version when a later version of the game made it, else null (also when it cannot be read: the probe judges that).</summary>
    private int? NewerVersion(bool notWritable)
    {
        if (new FileInfo(FilePath).Length == 0) return null;
        try
        {
            using var c = ConnectForReading(notWritable);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version";
            var version = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            return version > SchemaVersion ? (int)version : null;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    /// <summary>Why the existing file cannot serve as the store, or null when it can. Opens it read-only: probing never changes it.</summary>
    private string? Probe(bool readOnly, bool journalPlayed = false)
    {
        var info = new FileInfo(FilePath);
        if (info.Length == 0) return "the file is empty";
        try
        {
            using var c = ConnectForReading(readOnly);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            var result = cmd.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.Ordinal)) return "the integrity check reported: " + result;
            cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name <> 'settings'";
            var foreign = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            if (foreign > 0) return "the file holds other tables than the settings";
            cmd.CommandText = "SELECT name FROM pragma_table_info('settings') ORDER BY cid";
            var columns = new List<string>();
            using (var r = cmd.ExecuteReader())
            {
                while (r.Read()) columns.Add(r.GetString(0));
            }
            // No table at all is a store that was made but never prepared (a run killed at its first start).
            if (columns.Count > 0 && !columns.SequenceEqual(Columns)) return "its settings table is another program's (columns " + string.Join(", ", columns) + ")";
            return null;
        }
        catch (SqliteException e) when (e.SqliteExtendedErrorCode == ReadOnlyRollback && !readOnly && !journalPlayed)
        {
            // A rollback journal beside the store (a write cut off, or a stray file) is played back or
            // dropped by the first writer; a reader only refuses, which says nothing of the save itself.
            PlayJournal();
            return Probe(readOnly, journalPlayed: true);
        }
        catch (SqliteException e) when (CannotOpenNow(e.SqliteErrorCode))
        {
            // Locked by another program, an I/O fault, no memory: the file may be whole; setting it aside would lose it.
            if (UnreadableJournal() is { } journal)
                throw new DataFolderUnusableException(journal.Path, "a journal of the save cannot be read (" + journal.Why + "); nothing was changed, fix its permissions and start again", e);
            if (PathTooLongHint() is { Length: > 0 } tooLong)
                throw new DataFolderUnusableException(FilePath, "the save could not be opened (" + e.Message + ")" + tooLong + "; nothing was changed", e);
            throw new DataFolderUnusableException(FilePath, "the save could not be opened (" + e.Message + "); nothing was changed, close what holds it and start again", e);
        }
        catch (SqliteException e)
        {
            return e.Message;
        }
    }

    /// <summary>SQLite takes file names (its journals' too) of at most this many bytes.</summary>
    private const int MaxSqlitePathBytes = 511;

    /// <summary>Words saying the folder's path is too long for SQLite, or "" when it is not.</summary>
    private string PathTooLongHint()
    {
        var bytes = System.Text.Encoding.UTF8.GetByteCount(Path.GetFullPath(FilePath + "-journal"));
        return bytes <= MaxSqlitePathBytes ? "" :
            ": its path is too long for the save's database (" + bytes.ToString(CultureInfo.InvariantCulture) + " bytes with its journal's name, at most " +
            MaxSqlitePathBytes.ToString(CultureInfo.InvariantCulture) + "); choose a data folder with a shorter path (--data-dir)";
    }

    /// <summary>A journal beside the store that this user may not read (its changes may be the latest), or null.</summary>
    private (string Path, string Why)? UnreadableJournal()
    {
        foreach (var suffix in JournalSuffixes)
        {
            var path = FilePath + suffix;
            if (!File.Exists(path)) continue;
            try
            {
                using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (path, FaultWords.Of(e));
            }
        }
        return null;
    }

    /// <summary>SQLITE_READONLY_ROLLBACK: a reader met a journal that only a writer may play back.</summary>
    private const int ReadOnlyRollback = 776;

    /// <summary>
    /// Lets SQLite play back (or, when it is not a journal of this file, drop) the rollback journal
    /// beside the store. SQLite deletes the journal after, so a copy is kept aside first.
    /// </summary>
    private void PlayJournal()
    {
        var journal = FilePath + "-journal";
        var copy = SetAside.Target(journal);
        try
        {
            File.Copy(journal, copy);
            Log.Warning($"Settings: a journal beside '{FilePath}' is played back by SQLite; a copy is kept as '{copy}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderUnusableException(journal, "the store's journal must be played back and no copy of it can be kept (" + e.Message + "); nothing was changed", e);
        }
        try
        {
            using var c = Connect(SqliteOpenMode.ReadWrite);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM sqlite_master";
            cmd.ExecuteScalar();
        }
        catch (SqliteException e) when (!CannotOpenNow(e.SqliteErrorCode))
        {
            // Damage in the store itself: the probe that follows judges it.
        }
        catch (SqliteException e)
        {
            throw new DataFolderUnusableException(FilePath, "the save could not be opened (" + e.Message + "); close what holds it and start again", e);
        }
    }

    /// <summary>SQLITE_PERM, BUSY, LOCKED, NOMEM, IOERR, FULL, CANTOPEN, PROTOCOL: the file could not be used, which says nothing of its contents.</summary>
    private static bool CannotOpenNow(int code) => code is 3 or 5 or 6 or 7 or 10 or 13 or 14 or 15;

    /// <summary>Keeps the damaged file (and its journal files) under a timestamped name, never deleting it.</summary>
    private void MoveAside(string reason)
    {
        var target = SetAside.Move(FilePath, reason);
        foreach (var suffix in JournalSuffixes)
        {
            try
            {
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, target + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Settings: the journal '{FilePath + suffix}' could not be moved beside '{target}' ({e.Message}).");
            }
        }
        MovedAsidePath = target;
        Log.Warning($"Settings: a fresh store was started in place of '{FilePath}'; the old one is kept as '{target}'.");
    }

    /// <summary>Reads every value of a store that cannot be written, then lets go of the file.</summary>
    private void LoadReadOnly()
    {
        _connection = ConnectForReading(notWritable: true);
        try
        {
            Load();
        }
        finally
        {
            _connection.Dispose();
            _connection = null!;
        }
    }

    private static void Prepare(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText =
            "PRAGMA journal_mode = WAL;" +
            "PRAGMA synchronous = FULL;" +
            "CREATE TABLE IF NOT EXISTS settings (" +
            " key TEXT PRIMARY KEY NOT NULL," +
            " kind INTEGER NOT NULL," +
            " int_value INTEGER," +
            " float_value REAL," +
            " text_value TEXT);" +
            $"PRAGMA user_version = {SchemaVersion};";
        cmd.ExecuteNonQuery();
    }

    /// <summary>Reads every stored value into memory; a row that makes no sense is logged and skipped.</summary>
    private void Load()
    {
        foreach (var (key, value) in ReadRows(_connection)) Values[key] = value;
    }

    /// <summary>Every readable row of a settings table (the store's, a backup's); nonsense rows are logged and skipped.</summary>
    internal static Dictionary<string, SettingValue> ReadRows(SqliteConnection connection)
    {
        var values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, int_value, float_value, text_value FROM settings";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.IsDBNull(0) ? null : r.GetString(0);
            var kind = r.IsDBNull(1) ? 0 : r.GetInt64(1);
            SettingValue? value = kind switch
            {
                (long)SettingKind.Int when !r.IsDBNull(2) && r.GetFieldType(2) == typeof(long) && r.GetInt64(2) is >= int.MinValue and <= int.MaxValue
                    => SettingValue.Of((int)r.GetInt64(2)),
                (long)SettingKind.Float when !r.IsDBNull(3) => SettingValue.Of((float)r.GetDouble(3)),
                (long)SettingKind.Float when !r.IsDBNull(4) && r.GetString(4) == "NaN" => SettingValue.Of(float.NaN),
                (long)SettingKind.String when !r.IsDBNull(4) => SettingValue.Of(r.GetString(4)),
                _ => null,
            };
            if (key == null || value == null)
            {
                Log.Warning($"Settings: skipped an unreadable stored value '{key ?? "(no key)"}' of kind {kind.ToString(CultureInfo.InvariantCulture)}.");
                continue;
            }
            values[key] = value.Value;
        }
        return values;
    }
}
