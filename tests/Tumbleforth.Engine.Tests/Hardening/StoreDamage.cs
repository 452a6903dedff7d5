/*
 * Damages an existing store file in place, in a way picked by name, so tests can check what the
 * next start makes of it. The random kinds use fixed seeds, so every run writes the same bytes.
 */
using Microsoft.Data.Sqlite;

namespace Tumbleforth.Engine.Tests.Hardening;

/// <summary>Ways a store file gets damaged: cut short, emptied, overwritten whole or in some pages, replaced by a text file or by another program's database.</summary>
public static class StoreDamage
{
    /// <summary>
    /// The last name has no case of its own in Apply and lands in the default, as would any
    /// misspelt name.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "cut short", "zero length", "random bytes", "random pages", "text file", "another program's database" };

    public static void Apply(string file, string how)
    {
        switch (how)
        {
            case "cut short":
                // A file of 90000 bytes keeps its first 30000: the header survives, but later
                // pages are gone.
                using (var f = new FileStream(file, FileMode.Open)) f.SetLength(f.Length / 3);
                break;
            case "random pages":
                // Pages 2 and 3 (of 4096 bytes) overwritten in place: the header still says SQLite.
                using (var f = new FileStream(file, FileMode.Open))
                {
                    var page = new byte[4096 * 2];
                    new Random(4343).NextBytes(page);
                    // SQLite counts pages from 1, so page 2 starts at byte 4096; the write ends at
                    // 12288.
                    f.Position = 4096;
                    f.Write(page);
                }
                break;
            case "text file":
                File.WriteAllText(file, "These are my notes, not a database.\nLine two.\n");
                break;
            case "zero length":
                File.WriteAllBytes(file, []);
                break;
            case "random bytes":
                var bytes = new byte[16 * 1024];
                new Random(4242).NextBytes(bytes);
                File.WriteAllBytes(file, bytes);
                break;
            default:
                // Without this the tables would be added to the store's own database.
                File.Delete(file);
                // With pooling, the file could stay open after the connection is disposed.
                using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // A sound database that would pass an integrity check; only its tables show it
                    // is not a store, though one is even called settings.
                    cmd.CommandText = "CREATE TABLE photos(id INTEGER PRIMARY KEY, taken TEXT, data BLOB); INSERT INTO photos(taken, data) VALUES ('2026-01-01', x'00ff00ff');" +
                                      "CREATE TABLE settings(name TEXT, value TEXT); INSERT INTO settings VALUES ('theme', 'dark');";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
    }

}
