using Tumbleforth.Desktop.Tests.Window;
using Tumbleforth.Engine.Tests.Storage;

namespace Tumbleforth.Desktop.Tests.Hardening;

/// <summary>
/// The real executable on a system without the ICU library (the tar.gz unpacked on a lean
/// system): the library's files are covered by an empty file in a mount namespace of the game's
/// own, so only that process misses them. It refuses in one line, whatever it was asked to do.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class MissingIcuProcessTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public static TheoryData<string> Starts => new() { "--version", "window", "tables", "backup list" };

    [SkippableTheory]
    [MemberData(nameof(Starts))]
    public void Without_ICU_the_game_says_what_to_install_in_one_line_and_exits_1(string command)
    {
        using var cwd = new TempFolder();
        var data = Path.Combine(cwd.Path, "data");
        string[] args = command == "window" ? ["--no-audio", "--frames", "2", "--data-dir", data] : [.. command.Split(' '), .. command == "backup list" ? ["--data-dir", data] : Array.Empty<string>()];

        var r = GameProcess.Run(args, null, Timeout, cwd.Path, launcher: WithoutIcu(cwd.Path));

        Assert.True(r.ExitCode == 1, r.ToString());
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tumbleforth: the ICU library (libicuuc) is not installed", line);
        Assert.Contains("install it", line);
        Assert.Equal("", r.Stdout);
        Assert.False(Directory.Exists(data), "a data folder was made");
    }

    [SkippableFact]
    public void Told_to_do_without_ICU_the_game_is_not_refused()
    {
        using var cwd = new TempFolder();

        var r = GameProcess.Run(["--version"], null, Timeout, cwd.Path, launcher: WithoutIcu(cwd.Path),
            environment: new Dictionary<string, string> { ["DOTNET_SYSTEM_GLOBALIZATION_INVARIANT"] = "1" });

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.StartsWith("tumbleforth ", r.Stdout);
    }

    private static bool MayMakeMountNamespace()
    {
        using var probe = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/usr/bin/unshare", ["-m", "sh", "-c", "mount --bind /dev/null /dev/null"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        probe.StandardError.ReadToEnd();
        return probe.WaitForExit(10_000) && probe.ExitCode == 0;
    }

    /// <summary>A launcher that covers every libicuuc file of the system with an empty one, for the game alone.</summary>
    private static string[] WithoutIcu(string scratch)
    {
        Skip.If(!Environment.IsPrivilegedProcess, "needs root to hide a library in a mount namespace");
        Skip.If(!File.Exists("/usr/bin/unshare"), "needs unshare to hide a library");
        Skip.If(!MayMakeMountNamespace(), "this machine does not let root make a mount namespace (a container without the right)");
        var libraries = new[] { "/lib", "/usr/lib", "/lib64", "/usr/lib64", "/usr/local/lib" }
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "libicuuc.so*", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 1 }))
            .Select(f => new FileInfo(f))
            .Where(f => f.LinkTarget == null)
            .Select(f => f.FullName)
            .ToList();
        Skip.If(libraries.Count == 0, "this system has no ICU library to hide");
        var empty = Path.Combine(scratch, "empty");
        File.WriteAllBytes(empty, []);
        var mounts = string.Join(" && ", libraries.Select(f => $"mount --bind '{empty}' '{f}'"));
        return ["/usr/bin/unshare", "-m", "sh", "-c", mounts + " && exec \"$@\"", "sh"];
    }
}
