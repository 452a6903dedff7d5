/*
 * Runs options and the clock record through a real SQLite store in a temporary folder, using one
 * world to write and a new store on the same folder to read. The first world must be disposed
 * before the second opens the database, which the using blocks ensure.
 */
using Tumbleforth.Engine.Storage;
using Tumbleforth.Framework.Data;
using Tumbleforth.Framework.Time;

namespace Tumbleforth.Tests.Framework;

/// <summary>Framework data through the real settings database: write, flush at the frame, close, reopen, read.</summary>
public sealed class StoredRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the tests do not share a database.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tumbleforth-fw-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Options_and_the_time_record_survive_a_restart_once_the_frame_has_flushed_them()
    {
        var store = new SqliteSettingsStore(_folder);
        using (var fw = new FrameworkWorld(settings: store, withUi: false))
        {
            var o = SDataManager.instance.GetOption<FwProgress>();
            o.data.Level = 12;
            o.SetDirty(true);
            var clock = SDateManager.instance;
            clock.CheckInit();
            clock.OnTimeResponse(1_800_000_000);
            fw.Step(0.1f);
            SPlayer.instance.CheckInit();
            // Changes are still pending once SPlayer is initialised; the next step writes them.
            // Checking this inside the block shows that the frame did the flush, not the closing
            // of the world.
            Assert.True(store.HasPendingChanges);
            fw.Step(0.1f);
            Assert.False(store.HasPendingChanges);
        }

        using var again = new FrameworkWorld(settings: new SqliteSettingsStore(_folder), withUi: false);
        Assert.Equal(12, SDataManager.instance.GetOption<FwProgress>().data.Level);
        var reloaded = SDateManager.instance;
        reloaded.CheckInit();
        Assert.Equal(1_800_000_000, reloaded.data.time);
    }

    [Fact]
    public void A_damaged_option_is_still_kept_aside_after_a_restart()
    {
        using (var seed = new SqliteSettingsStore(_folder))
        {
            // Text that is not valid JSON is planted before any framework code runs.
            seed.SetString(SDataManager.DefaultKey(typeof(FwProgress)), "{broken");
            seed.Flush();
        }
        using (var fw = new FrameworkWorld(settings: new SqliteSettingsStore(_folder), withUi: false))
        {
            Assert.Equal(0, SDataManager.instance.GetOption<FwProgress>().data.Level);
            // SPlayer is not started here, so the data manager is stepped by hand.
            SDataManager.instance.Update(0.1f);
        }
        using var check = new SqliteSettingsStore(_folder);
        Assert.Equal("{broken", check.GetString(SDataManager.DefaultKey(typeof(FwProgress)) + SDataManager.DamagedSuffix));
    }
}
