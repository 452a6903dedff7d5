using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.Tests.Storage;

namespace Tumbleforth.Engine.Tests.Hardening;

/// <summary>
/// SQLite refuses file names past 511 bytes, which a deep folder (or one of accented names, two
/// bytes a letter) reaches long before the system does. The first start there ended in a stack
/// trace; it now stops in one sentence that names the path and says it is too long.
/// </summary>
public sealed class LongPathTests
{
    [Theory]
    [InlineData('x', 160)]
    [InlineData('é', 80)]
    public void A_data_folder_whose_path_is_too_long_for_the_database_stops_in_one_sentence_saying_so(char letter, int perName)
    {
        using var root = new TempFolder();
        var deep = root.Path;
        for (var i = 0; i < 4; i++) deep = Path.Combine(deep, new string(letter, perName));
        Directory.CreateDirectory(deep);

        var e = Assert.Throws<DataFolderUnusableException>(() => new SqliteSettingsStore(deep));

        Assert.Contains("path is too long", e.Message, StringComparison.Ordinal);
        Assert.Contains(deep, e.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(deep, SqliteSettingsStore.FileName)));
    }

    [Fact]
    public void A_data_folder_just_short_enough_keeps_the_save()
    {
        using var root = new TempFolder();
        var deep = root.Path;
        // Leaves the store's full name (and its journal's) within the 511 bytes.
        var room = 511 - "/settings.sqlite-journal".Length - deep.Length - 1;
        deep = Path.Combine(deep, new string('y', room / 2), new string('z', room - room / 2 - 1));
        Directory.CreateDirectory(deep);

        using (var s = new SqliteSettingsStore(deep))
        {
            s.SetInt("Lvl", 4);
            s.Flush();
            Assert.Null(s.LastFlushError);
        }
        using var again = new SqliteSettingsStore(deep);
        Assert.Equal(4, again.GetInt("Lvl"));
    }
}
