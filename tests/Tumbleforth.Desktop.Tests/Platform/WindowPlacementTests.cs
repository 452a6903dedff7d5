/*
 * Checks that the window's position and size survive a save and load, and that a stored placement
 * is usable on the monitors present now. Load answers null for a missing or damaged file. The
 * geometry tests use made-up monitors, mainly Left and Right, which stand side by side and meet at
 * x = 1920. Each test case has its own temporary folder, deleted by Dispose.
 */
using Tumbleforth.Desktop.Platform;

namespace Tumbleforth.Desktop.Tests.Platform;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tumbleforth-place-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly ScreenArea Left = new(0, 0, 1920, 1080);
    private static readonly ScreenArea Right = new(1920, 0, 2560, 1440);

    [Fact]
    public void A_saved_placement_loads_back_the_same()
    {
        var p = new WindowPlacement(-40, 25, 600, 1000, true);
        p.Save(_dir);

        Assert.Equal(p, WindowPlacement.Load(_dir));
        // No temporary file may stay behind after a save.
        Assert.False(File.Exists(Path.Combine(_dir, WindowPlacement.FileName + ".tmp")));
    }

    /// <summary>
    /// Besides broken JSON, these rows hold well-formed JSON with unusable values: a zero size, a
    /// huge width, text for a number, and an X of 2147483647, where adding the width would overflow
    /// an int.
    /// </summary>
    public static TheoryData<string> Damaged => new()
    {
        "",
        "{",
        "null",
        "[1,2,3]",
        "{\"X\":0,\"Y\":0,\"Width\":0,\"Height\":0,\"Fullscreen\":false}",
        "{\"X\":0,\"Y\":0,\"Width\":99999999,\"Height\":900,\"Fullscreen\":false}",
        "{\"X\":2147483647,\"Y\":0,\"Width\":540,\"Height\":960,\"Fullscreen\":false}",
        "{\"X\":\"left\",\"Y\":0,\"Width\":540,\"Height\":960,\"Fullscreen\":false}",
        "\u0000\u0001\u0002 not json",
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_ignored(string text)
    {
        File.WriteAllText(Path.Combine(_dir, WindowPlacement.FileName), text);
        Assert.Null(WindowPlacement.Load(_dir));
    }

    [Fact]
    public void A_folder_in_the_files_place_or_no_file_is_ignored()
    {
        Assert.Null(WindowPlacement.Load(_dir));
        Directory.CreateDirectory(Path.Combine(_dir, WindowPlacement.FileName));
        Assert.Null(WindowPlacement.Load(_dir));
        new WindowPlacement(0, 0, 540, 960, false).Save(_dir); // logged, not thrown
    }

    /// <summary>
    /// The window is 540 wide, so at x = -480 it shows 60 px and at -530 only 10. At y = 1070 just
    /// 10 px of the left monitor's height remain, and 5000 lies past the right monitor's edge at
    /// 1920 + 2560 = 4480.
    /// </summary>
    public static TheoryData<int, int, bool> Places => new()
    {
        { 100, 100, true },       // on the left monitor
        { 2500, 300, true },      // on the right monitor
        { 1700, 50, true },       // across the two
        { -480, 100, true },      // partly off the left edge, 60 px of it still there
        { -530, 100, false },     // only a sliver left
        { 100, 1070, false },     // its top below the left monitor, beside no other
        { 5000, 100, false },     // where a third monitor used to be
        { 100, -2000, false },    // above everything
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_window_is_reachable_only_where_a_monitor_shows_its_top(int x, int y, bool reachable)
    {
        var p = new WindowPlacement(x, y, 540, 960, false);
        Assert.Equal(reachable, p.IsReachableOn([Left, Right]));
    }

    [Fact]
    public void An_unreachable_window_comes_back_centred_and_no_larger_than_the_monitor()
    {
        var p = new WindowPlacement(9000, 9000, 1080, 1920, true).CentredOn(Left);

        Assert.True(p.IsReachableOn([Left]));
        // The height is cut from 1920 to the monitor's 1080 while the width stays 1080, so the
        // shape is not kept here. X is (1920 - 1080) / 2 = 420, and the fullscreen flag is carried
        // over.
        Assert.Equal(new WindowPlacement(420, 0, 1080, 1080, true), p);
    }
    private static readonly ScreenArea Laptop = new(0, 0, 1366, 768);

    /// <summary>
    /// The title bar takes FrameAllowance, 64 px, from the height. On a 1024 px monitor that leaves
    /// 960, so 960 fits and 961 does not; the laptop leaves 768 - 64 = 704.
    /// </summary>
    public static TheoryData<WindowPlacement, ScreenArea, bool> Fits => new()
    {
        { new WindowPlacement(0, 0, 540, 960, false), Left, true },       // 1080 high: room for 960 and a title bar
        { new WindowPlacement(0, 0, 540, 960, false), new(0, 0, 1280, 1024), true }, // exactly the room left
        { new WindowPlacement(0, 0, 540, 961, false), new(0, 0, 1280, 1024), false },
        { new WindowPlacement(0, 0, 540, 960, false), Laptop, false },
        { new WindowPlacement(0, 0, 2000, 600, false), Left, false },     // wider than the monitor
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_window_fits_when_the_monitor_has_room_for_it_and_a_title_bar(WindowPlacement p, ScreenArea monitor, bool fits)
    {
        Assert.Equal(fits, p.FitsOn(monitor));
    }

    [Fact]
    public void A_window_too_tall_for_the_monitor_is_shrunk_in_its_shape_and_centred_on_it()
    {
        var p = new WindowPlacement(50, 0, 540, 960, false).FittedOn(Right with { Height = 768 });

        Assert.Equal(768 - WindowPlacement.FrameAllowance, p.Height);
        // 704 / 960 of the width 540 is 396.
        Assert.Equal(396, p.Width); // 540 x 960 is 9 : 16
        // The monitor's own left edge has to be added, giving 1920 + 1082 = 3002; without it the
        // window would land on the left monitor.
        Assert.Equal(1920 + (2560 - 396) / 2, p.X);
        Assert.Equal((768 - 704) / 2, p.Y);
        Assert.True(p.FitsOn(Right with { Height = 768 }));
    }

    [Fact]
    public void A_window_is_mostly_on_the_monitor_that_holds_most_of_its_top()
    {
        // From 1700 to 2240 the window has 220 px on the left monitor and 320 on the right.
        // Starting at 1500 it has 420 and 120, so the answer changes. At 5000 it touches neither
        // and the result is null.
        Assert.Equal(Right, new WindowPlacement(1700, 50, 540, 960, false).MostlyOn([Left, Right]));
        Assert.Equal(Left, new WindowPlacement(1500, 50, 540, 960, false).MostlyOn([Left, Right]));
        Assert.Null(new WindowPlacement(5000, 100, 540, 960, false).MostlyOn([Left, Right]));
    }
}
