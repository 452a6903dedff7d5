/*
 * Drives the options kept by SDataManager against in-memory settings stores and checks what
 * reaches the store, and when. Most tests put a FrameworkWorld over a store, fetch an option of
 * FwProgress, change its data and call SetDirty, then move time on with Update or Step and look at
 * the store. A change is not written unless the option is marked dirty. The world has to exist
 * before the option is fetched, because the option's first value is read from that world's store.
 */
using System.Text;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Framework.Data;
using Tumbleforth.Framework.Time;
using Tumbleforth.Framework.Util;

namespace Tumbleforth.Tests.Framework;

/// <summary>
/// The declaration order of the properties is the order in the stored JSON, which the round-trip
/// test compares as exact text. The defaults differ from the saved test values, so a fresh object
/// can be told from a loaded one.
/// </summary>
public sealed class FwProgress
{
    public int Level { get; set; }
    public string Name { get; set; } = "new";
    public List<int> Marks { get; set; } = new();
}

public class DataStoreTests
{
    private static string Key => SDataManager.DefaultKey(typeof(FwProgress));

    /// <summary>Counts the writes of one key.</summary>
    private sealed class CountingStore : MemorySettingsStore
    {
        /// <summary>
        /// A key never written has no entry, so readers use GetValueOrDefault and get 0.
        /// </summary>
        public readonly Dictionary<string, int> Writes = new();

        protected override void Set(string key, SettingValue value)
        {
            Writes[key] = Writes.GetValueOrDefault(key) + 1;
            base.Set(key, value);
        }
    }

    [Fact]
    public void The_default_key_is_the_prefix_and_the_full_type_name()
    {
        Assert.Equal("__Option_Tumbleforth.Tests.Framework.FwProgress", Key);
        // The type argument appears without its assembly name, as Type.ToString() writes it;
        // Type.FullName would add the assembly to it.
        Assert.Equal("__Option_System.Collections.Generic.List`1[System.Int32]", SDataManager.DefaultKey(typeof(List<int>)));
    }

    [Fact]
    public void An_absent_option_starts_from_defaults_and_is_not_written_until_dirty()
    {
        var store = new CountingStore();
        using var fw = new FrameworkWorld(settings: store, withUi: false);
        var o = SDataManager.instance.GetOption<FwProgress>();
        Assert.Equal("new", o.data.Name);
        // Twenty seconds is twice the ten-second throttle, so a write of a clean option would have
        // shown by now.
        for (var i = 0; i < 20; i++) SDataManager.instance.Update(1f);
        Assert.False(store.HasKey(Key));
        Assert.Equal(0, store.FlushCount);
    }

    /// <summary>
    /// Frames of one second with the option changed (made dirty) on the listed frames; the row
    /// gives the frames after which the value was written.
    /// </summary>
    [Theory]
    [InlineData(false, "0", "9")]            // dirty 10 s in all: written after the tenth frame
    [InlineData(true, "0", "0")]             // saved on the next frame
    [InlineData(false, "0,3", "9")]          // two changes in one interval: one write
    [InlineData(false, "0,12", "9,21")]
    [InlineData(false, "", "")]
    public void Dirty_options_are_written_on_a_throttle(bool saveOnUpdate, string dirtyFrames, string writeFrames)
    {
        // Only dirty time counts towards the ten seconds. With changes on frames 0 and 12, the
        // first write comes on frame 9, frames 10 and 11 add nothing, and frames 12 to 21 make up
        // the next ten seconds. A second change while dirty, as on frame 3, does not restart the
        // count.
        var store = new CountingStore();
        using var fw = new FrameworkWorld(settings: store, withUi: false);
        var o = SDataManager.instance.GetOption<FwProgress>();
        var dirty = dirtyFrames.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        var writes = new List<int>();
        for (var frame = 0; frame < 30; frame++)
        {
            if (dirty.Contains(frame))
            {
                o.data.Level++;
                o.SetDirty(saveOnUpdate);
            }
            // Both counts are taken after SetDirty, so what the checks below see was done by
            // Update alone.
            var before = store.Writes.GetValueOrDefault(Key);
            var flushes = store.FlushCount;
            SDataManager.instance.Update(1f);
            if (store.Writes.GetValueOrDefault(Key) > before)
            {
                writes.Add(frame);
                Assert.Equal(flushes + 1, store.FlushCount);
            }
        }
        Assert.Equal(writeFrames, string.Join(",", writes));
    }

    [Fact]
    public void Values_round_trip_as_base64_json()
    {
        var store = new MemorySettingsStore();
        using (var fw = new FrameworkWorld(settings: store, withUi: false))
        {
            var o = SDataManager.instance.GetOption<FwProgress>();
            o.data = new FwProgress { Level = 7, Name = "café", Marks = { 1, 2 } };
            o.SetDirty();
            o.SaveNow();
        }
        var json = Encoding.UTF8.GetString(Convert.FromBase64String(store.GetString(Key)));
        Assert.Equal("""{"Level":7,"Name":"caf\u00E9","Marks":[1,2]}""", json);
        using var again = new FrameworkWorld(settings: store, withUi: false);
        var loaded = SDataManager.instance.GetOption<FwProgress>().data;
        Assert.Equal((7, "café"), (loaded.Level, loaded.Name));
        Assert.Equal(new[] { 1, 2 }, loaded.Marks);
    }

    [Fact]
    public void GetOption_returns_an_option_added_under_a_custom_key()
    {
        using var fw = new FrameworkWorld(withUi: false);
        var custom = SDataManager.instance.AddOption<FwProgress>("mine");
        // The lookup goes by the data type, so no second option is made under the default key.
        Assert.Same(custom, SDataManager.instance.GetOption<FwProgress>());
        Assert.Single(SDataManager.instance.Options);
    }

    [Fact]
    public void Return_to_the_foreground_saves_every_dirty_option_on_the_next_frame_and_quit_saves_at_once()
    {
        var store = new CountingStore();
        using var fw = new FrameworkWorld(settings: store, withUi: false);
        var player = SPlayer.instance;
        var a = SDataManager.instance.GetOption<FwProgress>();
        var b = SDataManager.instance.AddOption<FwProgress>("second");
        var clean = SDataManager.instance.AddOption<FwProgress>("clean");
        a.SetDirty();
        b.SetDirty();
        player.CheckInit();

        fw.World.Pause(true);
        fw.World.Pause(false);
        // Neither the pause nor the return writes by itself; the save comes with the next Step.
        Assert.False(store.HasKey(Key));
        fw.Step();
        Assert.True(store.HasKey(Key));
        Assert.True(store.HasKey("second"));
        Assert.False(store.HasKey("clean"));

        a.data.Level = 99;
        a.SetDirty();
        fw.World.Quit();
        // No Step follows Quit, so the write must have happened inside it.
        Assert.Contains("99", Encoding.UTF8.GetString(Convert.FromBase64String(store.GetString(Key))));
        Assert.False(clean.isDirty);
    }

    /// <summary>
    /// Each row fails at a later stage than the one before: Base64 decoding, JSON parsing, then
    /// fitting an array to an object type.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("eyJMZXZlbCI6")]          // Base64 of a cut JSON text
    [InlineData("WzEsMiwzXQ==")]          // Base64 of [1,2,3]: JSON, but not of the type
    public void A_damaged_value_is_kept_aside_and_the_option_starts_from_defaults(string stored)
    {
        var store = new MemorySettingsStore();
        store.SetString(Key, stored);
        using var fw = new FrameworkWorld(settings: store, withUi: false);

        var o = SDataManager.instance.GetOption<FwProgress>();

        Assert.Equal(0, o.data.Level);
        Assert.Equal(stored, store.GetString(Key + SDataManager.DamagedSuffix));
        Assert.True(fw.World.Lines.Contains("cannot be read"));
        SDataManager.instance.Update(0.1f);
        // One update of 0.1 s is enough, so the flush of the set-aside copy does not wait for the
        // throttle.
        Assert.Equal(1, store.FlushCount);
    }

    [Fact]
    public void Setting_the_held_object_to_another_type_fails_with_a_cast_error()
    {
        var o = new SDataOption<FwProgress>("x");
        Assert.Throws<InvalidCastException>(() => o.storeObject = "text");
        // Null passes the cast to a reference type, so data can become null.
        o.storeObject = null;
        Assert.Null(o.data);
    }
}
