/*
 * Checks the small helpers of the framework: log text, stored preferences with their key
 * registries, guide flags, time stamps, the camera adjustment and the persistent singleton. These
 * are mostly static and work on the current world, so a test creates its world before it calls
 * them and looks at that world's settings, clock or services afterwards. The log and camera scale
 * cases are pure calculations and need no world.
 */
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Framework.Util;

namespace Tumbleforth.Tests.Framework;

public class UtilTests
{
    /// <summary>
    /// A missing array prints like an empty one, and both a null value and an empty string print as
    /// null. Numbers keep a decimal point.
    /// </summary>
    public static TheoryData<string, object?[]?, string> LogCases => new()
    {
        { "save", new object?[] { "a", 3 }, "save->a, 3" },
        { "save", new object?[0], "save->" },
        { "save", null, "save->" },
        { "t", new object?[] { null, "", 1.5, true }, "t->null, null, 1.5, True" },
        { "t", new object?[] { -1234.5f }, "t->-1234.5" },
    };

    [Theory]
    [MemberData(nameof(LogCases))]
    public void Log_lines_join_the_values_after_the_tag(string tag, object?[]? values, string expected)
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German writes -1234.5 with a comma, so a line that followed the current culture would
        // fail here. The finally block restores the culture for tests that later run on this
        // thread.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, Util.ToLogMessage(tag, values));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Writing_a_key_twice_keeps_the_last_value_and_registers_it_once()
    {
        using var fw = new FrameworkWorld(withUi: false);
        PlayerPrefsMgr.SetInt("k", 1);
        PlayerPrefsMgr.SetInt("k", 2);
        Assert.Equal(2, PlayerPrefsMgr.GetInt("k"));
        Assert.Equal(new[] { "k" }, PlayerPrefsMgr.IntKeys);
        // Setting a value does not flush the store; deleting a key does, as the next test shows.
        Assert.Equal(0, fw.Settings.FlushCount);
    }

    [Fact]
    public void Deleting_an_unknown_key_is_harmless_and_still_flushes()
    {
        using var fw = new FrameworkWorld(withUi: false);
        PlayerPrefsMgr.DeleteKey("never");
        Assert.Equal(1, fw.Settings.FlushCount);
    }

    [Fact]
    public void Reads_fall_back_to_the_defaults_and_registries_start_empty_per_world()
    {
        using (var first = new FrameworkWorld(withUi: false))
        {
            PlayerPrefsMgr.SetString("s", "v");
        }
        using var fw = new FrameworkWorld(withUi: false);
        // The key written in the first world is missing from both the registry and the values of
        // the second, which has a store of its own.
        Assert.Empty(PlayerPrefsMgr.StringKeys);
        Assert.Equal(("", "d", 0, 7, 0f, 2.5f), (PlayerPrefsMgr.GetString("s"), PlayerPrefsMgr.GetString("s", "d"),
            PlayerPrefsMgr.GetInt("i"), PlayerPrefsMgr.GetInt("i", 7), PlayerPrefsMgr.GetFloat("f"), PlayerPrefsMgr.GetFloat("f", 2.5f)));
    }

    [Fact]
    public void Sign_in_hand_over_keeps_every_value()
    {
        using var fw = new FrameworkWorld(withUi: false);
        PlayerPrefsMgr.SetInt("i", 4);
        PlayerPrefsMgr.SetFloat("f", 1.5f);
        PlayerPrefsMgr.SetString("s", "text");
        // The values are read back through the same plain keys, so callers need not know that a
        // hand-over took place.
        PlayerPrefsMgr.SignInSuccessUpdateKey();
        Assert.Equal((4, 1.5f, "text"), (PlayerPrefsMgr.GetInt("i"), PlayerPrefsMgr.GetFloat("f"), PlayerPrefsMgr.GetString("s")));
    }

    [Fact]
    public void Deleting_an_account_wipes_the_store_and_quits()
    {
        using var fw = new FrameworkWorld(withUi: false);
        PlayerPrefsMgr.SetString("LastEmail", "a@b.c");
        // Written straight to the store, so the registry does not know this key. The wipe must
        // remove it as well, which deleting just the registered keys would not do.
        fw.Settings.SetString("LastEmaila@b.c", "x");
        PlayerPrefsMgr.DeleteAccount("a@b.c");
        Assert.Empty(fw.Settings.Keys);
        Assert.True(fw.World.QuitRequested);
        Assert.Equal(1, ((RecordingQuit)fw.World.Services.Quit).Requests);
    }

    [Theory]
    [InlineData("Level", "_LevelJumpToClose")]
    [InlineData("GameDuration", "_GameDurationJumpToClose")]
    [InlineData("LevelFirst", "_LevelFirstGuide")]
    [InlineData("GameDurationFirst", "_GameDurationFirstGuide")]
    public void Guide_flags_are_unset_on_a_fresh_install_and_stored_under_the_game_name(string flag, string suffix)
    {
        var settings = new MemorySettingsStore();
        // A plain World is used so that the test can supply its own game name, which becomes the
        // prefix of the stored keys.
        using var world = new World(settings, config: AppConfig.FromJson("""{ "Game": { "GameName": "Forge" } }"""));
        (Func<bool> get, Action update) = flag switch
        {
            "Level" => ((Func<bool>)Util.GetLevelJumpToClose, (Action)Util.UpdateLevelJumpToClose),
            "GameDuration" => (Util.GetGameDurationJumpToClose, Util.UpdateGameDurationJumpToClose),
            "LevelFirst" => (Util.GetLevelFirstGuide, Util.UpdateLevelFirstGuide),
            _ => (Util.GetGameDurationFirstGuide, Util.UpdateGameDurationFirstGuide),
        };
        // The getter answers true while nothing is stored and false once the update has written 1,
        // so true means the guide has not been dealt with yet.
        Assert.True(get());
        update();
        Assert.False(get());
        Assert.Equal(1, settings.GetInt("Forge" + suffix));
        // The flags go directly to the settings and leave no trace in the key registry.
        Assert.Empty(PlayerPrefsMgr.IntKeys);
    }

    [Fact]
    public void Time_stamps_follow_the_device_clock_and_zone()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus8", TimeSpan.FromHours(8), "plus8", "plus8");
        using var fw = new FrameworkWorld(zone, withUi: false);
        fw.Clock.UtcNow = new DateTime(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc);
        var expected = new DateTimeOffset(fw.Clock.UtcNow).ToUnixTimeSeconds();

        Assert.Equal(expected, Util.localTimeStamp);
        Assert.Equal(expected * 1000 + 678, Util.localTimeStampMill);
        // 03:04:05 UTC is 11:04:05 in the +8 zone; the milliseconds are already gone from the
        // stamp.
        Assert.Equal(new DateTime(2026, 1, 2, 11, 4, 5), Util.TimeStampToDate(expected));
        // A date without a kind is read as local time of the device zone, while the UTC date below
        // is taken as it is. Both lose their fraction.
        Assert.Equal(expected, Util.DateToTimeStamp(new DateTime(2026, 1, 2, 11, 4, 5, 900)));
        Assert.Equal(expected, Util.DateToTimeStamp(fw.Clock.UtcNow));
        // This moment is 1.5 s before the epoch. The result of -1 shows that fractions are cut
        // towards zero; rounding down would give -2.
        Assert.Equal(-1, Util.DateToTimeStamp(new DateTime(1969, 12, 31, 23, 59, 58, 500, DateTimeKind.Utc)));
    }

    /// <summary>
    /// The scale is the screen's height-to-width ratio divided by 16/9, held between 1 and the cap.
    /// 2400/1080 is 2.222, which gives 1.25; 3240/1080 is 3, which gives 1.6875 and is cut to the
    /// cap; 2048/1536 would fall below 1 and stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 1.5f, 1.25f)]
    [InlineData(1080, 1920, 1.5f, 1f)]
    [InlineData(1536, 2048, 1.5f, 1f)]
    [InlineData(1080, 3240, 1.5f, 1.5f)]
    [InlineData(1080, 3240, 1.3f, 1.3f)]
    [InlineData(720, 1600, 1.5f, 1.25f)]
    public void The_camera_widens_on_screens_taller_than_16_by_9(int w, int h, float cap, float expected)
    {
        Assert.Equal(expected, SCameraAdjust.ScaleFor(w, h, cap), 5);
    }

    [Fact]
    public void The_camera_adjustment_scales_the_field_of_view_and_tells_its_listeners()
    {
        using var fw = new FrameworkWorld(withUi: false);
        fw.World.ScreenSize = new System.Numerics.Vector2(1080, 2400);
        var camera = fw.World.CreateRoot("Camera");
        var view = camera.AddComponent(new CameraView { FieldOfView = 40 });
        var adjust = camera.AddComponent<SCameraAdjust>();
        var told = 0;
        // Registered before the first step, because the adjustment and its notice happen in that
        // step.
        adjust.listener.OnFieldOfViewUpdate(this, () => told++);
        fw.Step();
        Assert.Equal(1.25f, adjust.fixScale);
        // 40 degrees times the scale of 1.25.
        Assert.Equal(50f, view.FieldOfView, 4);
        Assert.Equal(1, told);
        Assert.Same(adjust, SCameraAdjust.instance);
    }

    [Fact]
    public void The_persistent_singleton_is_made_once_per_world()
    {
        using var a = new FrameworkWorld(withUi: false);
        var first = Tumbleforth.Framework.Time.SPlayer.instance;
        Assert.Same(first, Tumbleforth.Framework.Time.SPlayer.instance);
        Assert.Equal("SPlayer", first.Node.Name);
        using var b = new FrameworkWorld(withUi: false);
        // The first world is still open here, yet the lookup already answers for the newer one.
        Assert.NotSame(first, Tumbleforth.Framework.Time.SPlayer.instance);
    }
}
