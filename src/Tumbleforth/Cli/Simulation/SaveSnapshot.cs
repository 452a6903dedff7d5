/*
 * Copies the rows of the settings table in a SQLite file into a new in-memory store, which the
 * caller may change without touching the file. The kind column selects the typed setter for each
 * row, and a row that fits no case is skipped without an error.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Cli.Simulation;

/// <summary>
/// Copies the player's stored settings into memory. The file is opened read-only for one query
/// and closed again, so the player's store is never written and never held open.
/// </summary>
public static class SaveSnapshot
{
    /// <exception cref="FileNotFoundException">The folder holds no stored settings.</exception>
    public static MemorySettingsStore Read(string dataFolder)
    {
        var path = Path.Combine(dataFolder, SqliteSettingsStore.FileName);
        if (!File.Exists(path)) throw new FileNotFoundException($"no saved game at {path}", path);
        var store = new MemorySettingsStore();
        // With pooling off, disposing the connection really closes the file instead of parking it
        // in a pool. Read-only mode also keeps SQLite from creating a file.
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var c = new SqliteConnection(cs);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, int_value, float_value, text_value FROM settings";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) continue;
            var key = r.GetString(0);
            switch (r.IsDBNull(1) ? 0 : r.GetInt64(1))
            {
                case (long)SettingKind.Int when !r.IsDBNull(2):
                    // SQLite integers have 64 bits: 3000000000 is stored as 2147483647, where a
                    // bare cast would wrap to a negative number.
                    store.SetInt(key, (int)Math.Clamp(r.GetInt64(2), int.MinValue, int.MaxValue));
                    break;
                case (long)SettingKind.Float when !r.IsDBNull(3):
                    store.SetFloat(key, (float)r.GetDouble(3));
                    break;
                // Reached only when the float column is null, so the numeric column wins over the
                // text. Text such as "1.5" is parsed the same way in every locale; text that does
                // not parse leaves the key unset.
                case (long)SettingKind.Float when !r.IsDBNull(4)
                    && float.TryParse(r.GetString(4), NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                    store.SetFloat(key, f);
                    break;
                case (long)SettingKind.String when !r.IsDBNull(4):
                    store.SetString(key, r.GetString(4));
                    break;
            }
        }
        return store;
    }
}
