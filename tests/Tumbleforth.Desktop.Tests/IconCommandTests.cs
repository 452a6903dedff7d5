/*
 * Runs the `icon` command in a child process with no display and judges it by its exit code, its
 * output and the PNG it leaves behind. xUnit builds a new instance for each case, so each gets its
 * own temporary folder, which Dispose deletes afterwards.
 */
using Tumbleforth.Desktop.Tests.Window;

namespace Tumbleforth.Desktop.Tests;

/// <summary>`tumbleforth icon`: the packaged icons come from the game's own drawing, at the size asked.</summary>
public sealed class IconCommandTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("tumbleforth-icon-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    public void Draws_a_square_icon_of_the_size_asked_with_clear_corners(int size)
    {
        // The "sub" folder does not exist yet, so the case passes only if the command makes the
        // missing folder itself.
        var file = Path.Combine(_temp, "sub", $"icon{size}.png");
        var result = GameProcess.Run(["icon", "--size", size.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", file], display: null, TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, result.ToString());
        var png = PngImage.Load(file);
        Assert.Equal((size, size), (png.Width, png.Height));
        Assert.Equal(0, png.Pixel(0, 0).A);                  // a rounded tile: the corners stay clear
        Assert.Equal(255, png.Pixel(size / 2, size / 2).A);  // and its middle is opaque
        Assert.True(png.DistinctColours() > 8, "the icon is not a picture");
    }

    [Theory]
    [InlineData("icon")]
    [InlineData("icon", "--size", "8", "--out", "x.png")]
    [InlineData("icon", "--size", "big", "--out", "x.png")]
    [InlineData("icon", "--size", "64")]
    public void A_wrong_request_says_how_and_exits_2(params string[] args)
    {
        // The child works in the temporary folder, so a relative "x.png" written despite the
        // refusal would turn up there and be caught below.
        var result = GameProcess.Run(args, display: null, TimeSpan.FromSeconds(60), _temp);

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains("usage: tumbleforth icon", result.Stderr);
        Assert.False(File.Exists(Path.Combine(_temp, "x.png")));
    }

    [Fact]
    public void An_unwritable_place_is_reported_and_exits_1()
    {
        // The output path is the temporary folder itself, an existing directory, so no file can be
        // written under that name.
        var result = GameProcess.Run(["icon", "--size", "32", "--out", _temp], display: null, TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("icon: cannot write", result.Stdout);
    }
}
