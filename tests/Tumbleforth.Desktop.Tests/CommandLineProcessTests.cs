using Tumbleforth.Desktop.Tests.Window;

namespace Tumbleforth.Desktop.Tests;

/// <summary>The executable's answers to a wrong command line: usage on stderr, exit 2, no window.</summary>
public sealed class CommandLineProcessTests
{
    /// <summary>
    /// The first string is the text the message must name, the rest are the arguments. For --frames
    /// abc that is the bad value, not the option.
    /// </summary>
    [Theory]
    [InlineData("abc", "--frames", "abc")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("no-such-command", "no-such-command")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--versoin", "--versoin")]
    public void A_bad_argument_is_named_in_one_line_on_stderr_with_exit_2(string named, params string[] args)
    {
        var result = GameProcess.Run(args, display: null, TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 2, result.ToString());
        // Dropping empty pieces removes the one after the final newline, so Single fails on no
        // message as well as on two lines.
        var line = Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tumbleforth: ", line);
        Assert.Contains(named, line);
        Assert.Contains("--help", line);
        Assert.Equal("", result.Stdout);
    }

    [Fact]
    public void Help_prints_usage_and_exits_0()
    {
        var result = GameProcess.Run(["--help"], display: null, TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("--screenshot PATH", result.Stdout);
        Assert.Contains("--version", result.Stdout);
        Assert.Equal("", result.Stderr);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--no-audio", "--version")]
    public void Version_prints_the_shipped_version_then_the_notice_of_the_copyright_file_and_exits_0(params string[] args)
    {
        var result = GameProcess.Run(args, display: null, TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, result.ToString());
        // Output ending in a newline splits into one extra empty piece, so three printed lines
        // give four entries with the last one empty. A missing final newline would give three and
        // fail.
        var lines = result.Stdout.ReplaceLineEndings("\n").Split('\n');
        Assert.True(lines.Length == 4 && lines[3] == "", result.ToString());
        Assert.Equal($"tumbleforth {ShippedVersion()}", lines[0]);
        // The same holder, year and terms the package's copyright file states.
        var copyright = File.ReadAllText(Path.Combine(RepositoryRoot(), "packaging", "linux", "copyright.head"));
        var holder = System.Text.RegularExpressions.Regex.Match(copyright, @"^Files: \*\nCopyright: (\d{4}) (.+)$", System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.True(holder.Success, "the copyright file names no holder for the game's own files");
        Assert.Equal($"Copyright {holder.Groups[1].Value} {holder.Groups[2].Value}. All rights reserved.", lines[1]);
        Assert.Contains("all rights are", copyright);
        Assert.Contains("not free software", lines[2]);
        Assert.Contains("no licence is granted to copy", lines[2]);
        Assert.Contains("no licence is granted to copy,\n modify or redistribute", copyright);
        Assert.Equal("", result.Stderr);
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding Tumbleforth.slnx. Past the
    /// file system root Parent is null, which ends the loop and fails the assertion.
    /// </summary>
    private static string RepositoryRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Tumbleforth.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        return root!.FullName;
    }

    /// <summary>The version the game's own configuration file gives, which the packages are named after.</summary>
    private static string ShippedVersion()
    {
        // GetProperty throws when Game or Version is absent, so only a null or empty version
        // reaches the assertion below.
        using var game = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(RepositoryRoot(), "src", "Tumbleforth", "config", "game.json")));
        var version = game.RootElement.GetProperty("Game").GetProperty("Version").GetString();
        Assert.False(string.IsNullOrEmpty(version));
        return version!;
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_1()
    {
        var data = Directory.CreateTempSubdirectory("tumbleforth-nodisplay-").FullName;
        try
        {
            // These arguments are valid, so the start gets past parsing and must fail on the
            // display, with exit 1 instead of the 2 of a usage mistake.
            var result = GameProcess.Run(["--frames", "1", "--data-dir", data], display: null, TimeSpan.FromSeconds(60), data);

            Assert.True(result.ExitCode == 1, result.ToString());
            Assert.Contains("no display", result.Stderr);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
    /// <summary>
    /// The string picks the setup: either nothing listens on the display, or a running server turns
    /// the game away. Both must end in the same message.
    /// </summary>
    [Theory]
    [InlineData("no server")]
    [InlineData("a server that refuses this user")]
    public void A_display_that_cannot_be_reached_is_named_with_what_to_check_and_exits_1(string display)
    {
        var data = Directory.CreateTempSubdirectory("tumbleforth-baddisplay-").FullName;
        // A server whose access list holds one cookie nobody else has refuses every other client.
        var cookies = Path.Combine(data, "server-cookies");
        if (display != "no server")
        {
            var xauth = XvfbDisplay.FindOnPath("xauth");
            Assert.True(xauth != null, "this test writes the server's cookie with xauth, which is not installed (on Debian: apt-get install xauth)");
            // The 16 random bytes become the 32 hexadecimal digits xauth takes as a cookie.
            var add = System.Diagnostics.Process.Start(xauth!, ["-f", cookies, "add", ":0", "MIT-MAGIC-COOKIE-1", Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16))]);
            // ExitCode throws while the process is still running, so the wait comes first and a
            // timeout skips the second test.
            Assert.True(add.WaitForExit(30_000) && add.ExitCode == 0, "xauth could not write the cookie");
        }
        // Disposing null does nothing, so the case without a server needs no branch. The server is
        // stopped at the end of the method, after the finally block has deleted the folder.
        using var refusing = display == "no server" ? null : XvfbDisplay.WithScreen("640x480x24", "-auth", cookies);
        try
        {
            var name = refusing?.Require() ?? ":987";
            // XAUTHORITY names a file that is not created, so the game has no cookie from there to
            // offer the server.
            var result = GameProcess.Run(["--frames", "1", "--data-dir", data, "--no-audio"], name, TimeSpan.FromSeconds(60), data,
                environment: new Dictionary<string, string> { ["XAUTHORITY"] = Path.Combine(data, "no-cookies") });

            Assert.True(result.ExitCode == 1, result.ToString());
            // Other lines on stderr are ignored, but exactly one may start with the game's name.
            var ours = Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("tumbleforth", StringComparison.Ordinal));
            Assert.Contains($"cannot open the X display '{name}'", ours);
            Assert.Contains("DISPLAY and XAUTHORITY", ours);
            // Stack trace lines in .NET start with this text, so an exception dumped on the
            // terminal fails the test.
            Assert.DoesNotContain("   at ", result.Stderr);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
