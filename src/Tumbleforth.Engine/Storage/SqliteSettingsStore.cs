using Microsoft.Data.Sqlite;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Engine.Storage;

/// <summary>
/// The game's stored settings in an SQLite file in the data folder. Reads come from memory;
/// writes stay in memory until Flush, which writes them all in one transaction (WAL journal,
/// synchronous=FULL), so a crash leaves either the old or the new state, never half of one.
/// A damaged or foreign file (or a folder in its place) is moved aside untouched (with a log
/// line) and a fresh store begins; a healthy file that cannot be read stops the start with a
/// <see cref="DataFolderUnusableException"/>; one that cannot be written is played from memory
/// and never replaced (<see cref="IsReadOnly"/>). A second copy of the game on the same folder
/// is refused. A failed flush keeps the changes pending, raises FlushFailed and leaves the last
/// durable state as it was.
/// </summary>
public sealed partial class SqliteSettingsStore : MemorySettingsStore
{
    public const string FileName = "settings.sqlite";

    private DataFolderLock _lock;
    private readonly Dictionary<string, SettingValue?> _pending = new(StringComparer.Ordinal);
    private bool _clearAll;
    private SqliteConnection _connection = null!;
    private bool _disposed;

    /// <summary>Opens (or makes) the store in the folder (null: the user's data folder).</summary>
    /// <exception cref="DataFolderInUseException">Another copy of the game holds the folder.</exception>
    /// <exception cref="DataFolderUnusableException">The folder or the save in it cannot be used; nothing was changed.</exception>
    public SqliteSettingsStore(string? dataFolder = null)
    {
        Folder = DataFolder.Resolve(dataFolder);
        _lock = DataFolderLock.Acquire(Folder);
        FilePath = Path.Combine(Folder, FileName);
        try
        {
            OpenOrRecover();
        }
        catch
        {
            _connection?.Dispose();
            _lock.Dispose();
            throw;
        }
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Where a damaged store file was moved when this one was opened (null: none was).</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Why this store cannot be written (a read-only file or folder), or null when it can.</summary>
    public string? ReadOnlyReason { get; private set; }

    /// <summary>The save was read but cannot be written: progress made now is kept in memory only.</summary>
    public bool IsReadOnly => ReadOnlyReason != null;

    /// <summary>Changes made since the last successful flush.</summary>
    public bool HasPendingChanges => _clearAll || _pending.Count > 0;

    /// <summary>The error of the last flush, or null when it succeeded.</summary>
    public Exception? LastFlushError { get; private set; }

    internal SqliteConnection Connection => _connection;

    /// <summary>
    /// Set by <see cref="ReplaceAll"/>: the store holds a state put in from outside (a restore or
    /// an import) and ignores every later change, so the running game's quit cannot write over it.
    /// </summary>
    public bool IsSealed { get; private set; }

    protected override void Set(string key, SettingValue value)
    {
        if (IsSealed) return;
        base.Set(key, value);
        _pending[key] = value;
    }

    public override void DeleteKey(string key)
    {
        if (IsSealed) return;
        base.DeleteKey(key);
        _pending[key] = null;
    }

    public override void DeleteAll()
    {
        if (IsSealed) return;
        base.DeleteAll();
        _pending.Clear();
        _clearAll = true;
    }

    /// <summary>Writes the pending changes in one transaction; on failure they stay pending and FlushFailed is raised.</summary>
    public override void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        base.Flush();
        if (!HasPendingChanges) return;
        if (IsReadOnly)
        {
            // Logged once: a read-only store fails every flush of the run the same way.
            if (LastFlushError == null) Log.Error($"Settings: '{FilePath}' cannot be written ({ReadOnlyReason}); progress is not saved.");
            LastFlushError ??= new IOException($"The save '{FilePath}' cannot be written: {ReadOnlyReason}.");
            RaiseFlushFailed(LastFlushError);
            return;
        }
        try
        {
            FollowPath();
            WritePending();
            _pending.Clear();
            _clearAll = false;
            LastFlushError = null;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            LastFlushError = e;
            Log.Error($"Settings: saving to '{FilePath}' failed ({e.Message}); the changes are kept and saved on the next flush.");
            RaiseFlushFailed(e);
        }
        TellReplaced();
    }

    /// <summary>
    /// Replaces every value with the given ones in one transaction, then seals the store (see
    /// <see cref="IsSealed"/>); the game restarts on it. Throws when it cannot be written, leaving
    /// the durable state as it was.
    /// </summary>
    public void ReplaceAll(IReadOnlyDictionary<string, SettingValue> values)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsReadOnly) throw new IOException($"The save '{FilePath}' cannot be written: {ReadOnlyReason}.");
        var before = Snapshot();
        var pendingBefore = new Dictionary<string, SettingValue?>(_pending, StringComparer.Ordinal);
        var clearBefore = _clearAll;
        base.DeleteAll();
        _pending.Clear();
        _clearAll = true;
        foreach (var (key, value) in values) Set(key, value);
        try
        {
            WritePending();
        }
        catch
        {
            // Nothing of the failed replacement may reach a later flush: back to the state before it.
            Values.Clear();
            foreach (var (key, value) in before) Values[key] = value;
            _pending.Clear();
            foreach (var (key, value) in pendingBefore) _pending[key] = value;
            _clearAll = clearBefore;
            throw;
        }
        _pending.Clear();
        _clearAll = false;
        IsSealed = true;
    }

    /// <summary>Writes a consistent copy of the durable state to a new file (SQLite's VACUUM INTO, safe beside a live journal).</summary>
    public void CopyTo(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsReadOnly) throw new IOException($"The save '{FilePath}' cannot be copied from here: {ReadOnlyReason}.");
        // Left closed by a save that could not be made anew after its file was deleted (see FollowPath).
        if (_connection.State != System.Data.ConnectionState.Open) throw new IOException($"The save '{FilePath}' is not open now; it is made anew at the next save.");
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "VACUUM INTO $path";
        cmd.Parameters.AddWithValue("$path", path);
        cmd.ExecuteNonQuery();
    }

    private void WritePending()
    {
        using var tx = _connection.BeginTransaction();
        if (_clearAll)
        {
            using var clear = _connection.CreateCommand();
            clear.Transaction = tx;
            clear.CommandText = "DELETE FROM settings";
            clear.ExecuteNonQuery();
        }
        using var upsert = _connection.CreateCommand();
        upsert.Transaction = tx;
        upsert.CommandText = "INSERT INTO settings(key, kind, int_value, float_value, text_value) VALUES ($k, $kind, $i, $f, $t) " +
                             "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, float_value = excluded.float_value, text_value = excluded.text_value";
        var pk = upsert.Parameters.Add("$k", SqliteType.Text);
        var pkind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        var pi = upsert.Parameters.Add("$i", SqliteType.Integer);
        var pf = upsert.Parameters.Add("$f", SqliteType.Real);
        var pt = upsert.Parameters.Add("$t", SqliteType.Text);
        using var delete = _connection.CreateCommand();
        delete.Transaction = tx;
        delete.CommandText = "DELETE FROM settings WHERE key = $k";
        var dk = delete.Parameters.Add("$k", SqliteType.Text);
        foreach (var (key, value) in _pending)
        {
            if (value is not { } v)
            {
                dk.Value = key;
                delete.ExecuteNonQuery();
                continue;
            }
            pk.Value = key;
            pkind.Value = (int)v.Kind;
            pi.Value = v.Kind == SettingKind.Int ? v.Int : DBNull.Value;
            // SQLite keeps NaN as NULL, so a NaN float is written as text instead.
            var nan = v.Kind == SettingKind.Float && float.IsNaN(v.Float);
            pf.Value = v.Kind == SettingKind.Float && !nan ? (double)v.Float : DBNull.Value;
            pt.Value = v.Kind == SettingKind.String ? v.Text ?? string.Empty : nan ? "NaN" : DBNull.Value;
            upsert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>Flushes what is pending, then closes the file and frees the folder.</summary>
    public override void Dispose()
    {
        if (_disposed) return;
        try
        {
            Flush();
        }
        finally
        {
            _disposed = true;
            _connection?.Dispose();
            _lock.Dispose();
        }
    }
}
