using Tumbleforth.Desktop.Tests.Window;

namespace Tumbleforth.Desktop.Tests;

/// <summary>The executable's answers to a wrong command line: usage on stderr, exit 2, no window.</summary>
public sealed class CommandLineProcessTests
{
    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--bogus")]
    [InlineData("no-such-command")]
    [InlineData("--data-dir")]
    public void A_bad_argument_prints_usage_and_exits_2(params string[] args)
    {
        var result = GameProcess.Run(args, display: null, TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains("usage: tumbleforth", result.Stderr);
    }

    [Fact]
    public void Help_prints_usage_and_exits_0()
    {
        var result = GameProcess.Run(["--help"], display: null, TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("--screenshot PATH", result.Stdout);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_1()
    {
        var data = Directory.CreateTempSubdirectory("tumbleforth-nodisplay-").FullName;
        try
        {
            var result = GameProcess.Run(["--frames", "1", "--data-dir", data], display: null, TimeSpan.FromSeconds(60), data);

            Assert.True(result.ExitCode == 1, result.ToString());
            Assert.Contains("no display", result.Stderr);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
