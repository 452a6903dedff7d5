using Tumbleforth.Desktop.Tests.Window;
using Tumbleforth.Engine.Tests.Storage;

namespace Tumbleforth.Desktop.Tests;

/// <summary>
/// The executable with a standard output or error it cannot write: `tumbleforth --help
/// >/dev/full`, a closed stdout, a full stderr. A lost output is one line and status 1, a lost
/// error message changes nothing else; never a stack trace or an abort (status 134).
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class StandardStreamsProcessTests
{
    public static TheoryData<string, string, int, string> Cases => new()
    {
        // the shell's redirection, the arguments, the exit status, what stderr says ("" : nothing to read)
        { ">/dev/full", "--help", 1, "tumbleforth: cannot write to the standard output: No space left on device" },
        { ">/dev/full", "--version", 1, "tumbleforth: cannot write to the standard output: No space left on device" },
        { ">&-", "--help", 1, "tumbleforth: cannot write to the standard output: Bad file descriptor" },
        { ">/dev/full", "format 1234.5", 1, "tumbleforth: cannot write to the standard output: No space left on device" },
        { ">/dev/full", "tables", 1, "tumbleforth: cannot write to the standard output: No space left on device" },
        { ">/dev/full", "backup list --data-dir DATA", 1, "tumbleforth: cannot write to the standard output: No space left on device" },
        { "2>/dev/full", "--no-such-option", 2, "" },
        { "2>&-", "--no-such-option", 2, "" },
        { "2>/dev/full", "format 1,5", 2, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stream_that_cannot_be_written_gives_one_line_and_a_plain_exit_status(string redirection, string arguments, int exit, string said)
    {
        using var data = new TempFolder();
        var args = arguments.Split(' ').Select(a => a == "DATA" ? data.Path : a);
        // The shell sets the stream up and then becomes the game.
        string[] launcher = ["/bin/sh", "-c", $"exec \"$0\" \"$@\" {redirection}"];

        var r = GameProcess.Run(args, null, TimeSpan.FromSeconds(60), data.Path, launcher);

        Assert.True(r.ExitCode == exit, r.ToString());
        if (said == "") Assert.Equal("", r.Stderr);
        else Assert.Equal(said + "\n", r.Stderr.ReplaceLineEndings("\n"));
    }
}
