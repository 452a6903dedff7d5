using Microsoft.Data.Sqlite;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Engine.Storage;

public sealed partial class SqliteSettingsStore
{
    /// <summary>The file the connection writes, as it was named at the store's path when opened.</summary>
    private FileIdentity _opened;
    private FileIdentity.Look _openedLook;
    private bool _replacedToldPending;

    /// <summary>
    /// Another file took the store's place while the game ran (a copy put there by hand, a sync
    /// tool). It is left as it is and never written; this game goes on in a file of its own beside
    /// it (<see cref="KeptAsPath"/>) and in its backups.
    /// </summary>
    public bool ReplacedWhileOpen { get; private set; }

    /// <summary>It was a second copy of the game that took the save's place (see <see cref="ReplacedWhileOpen"/>).</summary>
    public bool AnotherCopyTookFolder { get; private set; }

    /// <summary>Where the game goes on saving after its file was replaced (null: it was not).</summary>
    public string? KeptAsPath { get; private set; }

    /// <summary>Raised once, after the flush that found another file at the store's path.</summary>
    public event Action? Replaced;

    /// <summary>
    /// Before a write: an open file is written even after it was deleted or renamed, so a save
    /// whose path has gone (the file or the whole data folder deleted or moved while the game ran)
    /// would land nowhere and the next start would find a new game. Such a save is made anew at
    /// its path from what the game holds in memory.
    /// </summary>
    private void FollowPath()
    {
        if (ReplacedWhileOpen || _openedLook != FileIdentity.Look.Found) return;
        var now = FileIdentity.Of(FilePath, out var look);
        if (look == FileIdentity.Look.Found && now == _opened)
        {
            // A lock file deleted while the game ran locks nothing: a second copy could start on the
            // folder and the two would write over each other's saves. Taken again; when a second
            // copy already holds it, that copy has the save and this game goes on beside it.
            if (!_lock.StillHeld && !RetakeLock())
            {
                AnotherCopyTookFolder = true;
                GoOnBeside("another copy of the game took the data folder while its lock file was gone");
                return;
            }
            // The journal holds every change since the last checkpoint; deleted, SQLite goes on
            // writing it unlinked, and a kill would take them all. Written anew beside a new journal.
            FileIdentity.Of(FilePath + "-wal", out var journal);
            if (journal == FileIdentity.Look.Missing)
            {
                Log.Warning($"Settings: the journal of the save '{FilePath}' was deleted while the game ran; the save is written anew with a new journal.");
                WriteAnew(FilePath);
            }
            return;
        }
        if (look == FileIdentity.Look.Unknown) return;
        if (look == FileIdentity.Look.Missing)
        {
            Log.Warning($"Settings: the save '{FilePath}' was deleted or moved while the game ran; it is written anew there from the game's memory.");
            if (WriteAnew(FilePath)) return;
            AnotherCopyTookFolder = true;
        }
        // Another copy started on a folder deleted under this one made a save of its own there.
        else if (!_lock.StillHeld && !RetakeLock()) AnotherCopyTookFolder = true;
        GoOnBeside(AnotherCopyTookFolder ? "another copy of the game took the data folder" : "another file took the place of the save");
    }

    /// <summary>Leaves the file at the save's path as it is and writes this game in a file of its own beside it.</summary>
    private void GoOnBeside(string why)
    {
        // The journal at the path is this game's: left with frames in it, SQLite would lay them over
        // the new file when it is next opened. Emptied, it is ignored.
        try
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Log.Warning($"Settings: the journal of the replaced save could not be emptied ({e.Message}).");
        }
        var stamp = FilePath + ".replaced-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var kept = stamp;
        for (var n = 2; File.Exists(kept); n++) kept = stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        WriteAnew(kept);
        ReplacedWhileOpen = true;
        KeptAsPath = kept;
        _replacedToldPending = true;
        Log.Warning($"Settings: {why} ('{FilePath}') while the game ran; it is left as it is, and this game goes on in '{kept}'.");
    }

    /// <summary>Takes the folder's lock anew; false when another copy of the game holds it now.</summary>
    private bool RetakeLock()
    {
        DataFolderLock fresh;
        try
        {
            fresh = DataFolderLock.Acquire(Folder);
        }
        catch (DataFolderInUseException)
        {
            return false;
        }
        Log.Warning($"Settings: the lock file of '{Folder}' was deleted while the game ran; it is taken again.");
        _lock.Dispose();
        _lock = fresh;
        return true;
    }

    /// <summary>Makes a new store file at the path holding every value; false when another copy of the game holds the folder now.</summary>
    private bool WriteAnew(string path)
    {
        Directory.CreateDirectory(Folder);
        // A file of its own beside another copy's save needs no lock; the save itself does.
        if (path == FilePath && !_lock.StillHeld && !RetakeLock()) return false;
        // Closed first: a second connection beside it would share its journal's index, which
        // describes a journal no longer at the path. What it held is written again below.
        _connection.Dispose();
        var connection = ConnectMade(path);
        try
        {
            Prepare(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        _connection = connection;
        _opened = FileIdentity.Of(path, out _openedLook);
        _clearAll = true;
        foreach (var (key, value) in Values) _pending[key] = value;
        return true;
    }

    private void TellReplaced()
    {
        if (!_replacedToldPending) return;
        _replacedToldPending = false;
        Replaced?.Invoke();
    }
}
