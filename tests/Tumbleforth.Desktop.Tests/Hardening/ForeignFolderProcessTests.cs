using Tumbleforth.Desktop.Tests.Window;
using Tumbleforth.Engine.Tests.Storage;

namespace Tumbleforth.Desktop.Tests.Hardening;

/// <summary>
/// The real executable started as root on another user's data folder (sudo keeping the player's
/// HOME): it refuses in one line and leaves no file of root's there, so the player's next start
/// can still save and log.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ForeignFolderProcessTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private const int PlayerUid = 54321;

    public static TheoryData<string[]> Starts => new()
    {
        // {home} is the player's home; its folder "save" exists and is the player's.
        new[] { "--no-audio", "--frames", "2" },  // the default folder, not made yet: the home above it is the player's
        new[] { "--no-audio", "--frames", "2", "--data-dir", "{home}/save" },
        new[] { "backup", "list", "--data-dir", "{home}/save" },
        new[] { "play-headless", "--data-dir", "{home}/save/new", "--frames", "3" },
    };

    [SkippableTheory]
    [MemberData(nameof(Starts))]
    public void Root_refuses_another_users_data_folder_in_one_line_and_makes_nothing_there(string[] args)
    {
        Skip.If(!Environment.IsPrivilegedProcess, "needs root, the one user who could write another's folder");
        using var scratch = new TempFolder();
        File.SetUnixFileMode(scratch.Path, (UnixFileMode)0x1ED); // 0755: the player's home lies inside
        var home = Path.Combine(scratch.Path, "player");
        Directory.CreateDirectory(Path.Combine(home, "save"));
        Assert.Equal(0, chown(home, PlayerUid, PlayerUid));
        Assert.Equal(0, chown(Path.Combine(home, "save"), PlayerUid, PlayerUid));
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = "", ["XDG_CONFIG_HOME"] = "" };

        var r = GameProcess.Run(args.Select(a => a.Replace("{home}", home, StringComparison.Ordinal)), null, Timeout, scratch.Path, environment: env);

        Assert.True(r.ExitCode == 1, r.ToString());
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"belongs to uid {PlayerUid}", line);
        Assert.Contains("without sudo", line);
        Assert.Equal(["save"], Directory.GetFileSystemEntries(home).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(home, "save")));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int chown(string path, int owner, int group);
}
