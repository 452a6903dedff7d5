/*
 * Starts the game on a virtual screen 768 pixels high, where its usual portrait window cannot fit,
 * and checks the size and place it settles on. The theory stores a remembered placement, or none,
 * runs a few frames, then compares the screenshot with the placement the game saved on quitting.
 * The fact passes a size on the command line and expects it untouched. Both use a display made for
 * this class, not the shared fixture.
 */
using Tumbleforth.Desktop.Platform;

namespace Tumbleforth.Desktop.Tests.Window;

/// <summary>
/// The real window on a screen smaller than the game's portrait window (a 1024 x 768 laptop or
/// projector): it opens whole on the screen, with room for a title bar, unless the command
/// line asked for its size.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SmallScreenTests : IDisposable
{
    private const int ScreenWidth = 1024, ScreenHeight = 768;
    /// <summary>
    /// xUnit makes a new instance for each case, so each one gets its own screen and folder, and no
    /// placement carries over from the case before.
    /// </summary>
    private readonly XvfbDisplay _screen = XvfbDisplay.WithScreen($"{ScreenWidth}x{ScreenHeight}x24");
    private readonly string _temp = Directory.CreateTempSubdirectory("tumbleforth-small-screen-").FullName;

    public void Dispose()
    {
        _screen.Dispose();
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Null stands for a data folder with no placement yet. The other two are both taller than 768,
    /// with shapes of 540 / 960 = 0.5625 and 600 / 1200 = 0.5.
    /// </summary>
    public static TheoryData<string, WindowPlacement?> Starts => new()
    {
        { "a first start", null },
        { "a place kept from a larger screen", new WindowPlacement(0, 0, 540, 960, false) },
        { "a tall place kept from a larger screen, lower down", new WindowPlacement(200, 100, 600, 1200, false) },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_window_taller_than_the_screen_opens_shrunk_to_fit_in_its_shape(string start, WindowPlacement? remembered)
    {
        var data = Path.Combine(_temp, "data");
        Directory.CreateDirectory(data);
        remembered?.Save(data);
        // The shape to be kept is that of the remembered window, or of the default one on a first
        // start.
        var (width, height) = remembered is null ? (DesktopHost.DefaultWidth, DesktopHost.DefaultHeight) : (remembered.Width, remembered.Height);
        var shot = Path.Combine(_temp, "shot.png");

        var r = GameProcess.Run(["--no-audio", "--frames", "20", "--screenshot", shot, "--data-dir", data], _screen.Require(), TimeSpan.FromSeconds(90), _temp);

        Assert.True(r.ExitCode == 0, start + "\n" + r);
        var png = PngImage.Load(shot);
        // The run has replaced the placement saved above, so this reads where the window really
        // stood.
        var placed = WindowPlacement.Load(data)!;
        Assert.Equal((png.Width, png.Height), (placed.Width, placed.Height));
        Assert.True(placed.Height <= ScreenHeight - WindowPlacement.FrameAllowance && placed.Y >= 0 && placed.Y + placed.Height <= ScreenHeight,
            $"{start}: the window stands at {placed}, on a {ScreenWidth} x {ScreenHeight} screen");
        Assert.True(placed.X >= 0 && placed.X + placed.Width <= ScreenWidth, $"{start}: {placed}");
        // The game's portrait shape is kept, within a pixel's rounding.
        Assert.True(Math.Abs((double)placed.Width / placed.Height - (double)width / height) < 0.01, $"{start}: {placed} is not {width} x {height} in shape");
        // The lower bound matters as much as the upper: a tiny window would pass the checks above.
        // Two pixels are left for rounding.
        Assert.True(placed.Height >= ScreenHeight - WindowPlacement.FrameAllowance - 2, $"{start}: shrunk further than the screen needs: {placed}");
    }

    [Fact]
    public void A_size_asked_for_on_the_command_line_is_kept()
    {
        var data = Path.Combine(_temp, "data");
        var shot = Path.Combine(_temp, "shot.png");

        var r = GameProcess.Run(["--no-audio", "--frames", "20", "--screenshot", shot, "--data-dir", data, "--window-size", "540x960"],
            _screen.Require(), TimeSpan.FromSeconds(90), _temp);

        Assert.True(r.ExitCode == 0, r.ToString());
        var png = PngImage.Load(shot);
        // 960 is more than the screen's 768, so this size can only come from the command line
        // being obeyed over the fitting.
        Assert.Equal((540, 960), (png.Width, png.Height));
    }
}
