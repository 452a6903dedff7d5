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
}
