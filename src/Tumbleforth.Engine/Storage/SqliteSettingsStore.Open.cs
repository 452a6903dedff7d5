using System.Globalization;
using Microsoft.Data.Sqlite;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Engine.Storage;

public sealed partial class SqliteSettingsStore
{
    private const int SchemaVersion = 1;

    private void OpenOrRecover()
    {
        var damage = Probe();
        if (damage != null)
        {
            MoveAside(damage);
        }
        _connection = Connect();
        Prepare(_connection);
        Load();
    }

    private SqliteConnection Connect()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // a pooled handle would keep the file open after Dispose
            DefaultTimeout = 2, // a file locked by some other tool fails the flush soon instead of freezing the game
        }.ToString();
        var c = new SqliteConnection(cs);
        c.Open();
        return c;
    }

    /// <summary>Why the existing file cannot serve as the store, or null when it can (or there is none).</summary>
    private string? Probe()
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists) return null;
        if (info.Length == 0) return "the file is empty";
        try
        {
            using var c = Connect();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            var result = cmd.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.Ordinal)) return "the integrity check reported: " + result;
            cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name <> 'settings'";
            var foreign = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            if (foreign > 0) return "the file holds other tables than the settings";
            return null;
        }
        catch (SqliteException e)
        {
            return e.Message;
        }
    }

    /// <summary>Keeps the damaged file (and its journal files) under a timestamped name, never deleting it.</summary>
    private void MoveAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = FilePath + ".damaged-" + stamp;
        for (var n = 2; File.Exists(target); n++) target = FilePath + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(FilePath, target);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, target + suffix);
        }
        MovedAsidePath = target;
        Log.Warning($"Settings: the store '{FilePath}' could not be used ({reason}); it was moved to '{target}' and a fresh store was started.");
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
        using var cmd = _connection.CreateCommand();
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
            Values[key] = value.Value;
        }
    }
}
