using Tumbleforth.Desktop.Tests.Window;
using Tumbleforth.Engine.Tests.Storage;

namespace Tumbleforth.Desktop.Tests.Hardening;

/// <summary>
/// The real executable with a HOME that names no absolute folder, run as a user the account
/// database does not know (a container's bare uid): it refuses in one line, and nothing appears
/// under the folder it was started from.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class HomeFolderProcessTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    // Far above any account a Debian system makes, and not "nobody" (65534).
    private const string UnknownUid = "54321";

    public static TheoryData<string, string> Starts => new()
    {
        // HOME (empty: unset as far as the rules go), the command
        { "relative-home", "window" },
        { "", "window" },
        { "relative-home", "backup list" },
        { "./h", "backup export" },
    };

    [SkippableTheory]
    [MemberData(nameof(Starts))]
    public void Without_an_absolute_home_the_game_refuses_in_one_line_and_writes_nothing_where_it_started(string home, string command)
    {
        // Only root can become a user with no account; as any other user the account's home fills in.
        Skip.If(!Environment.IsPrivilegedProcess, "needs root to run as a user without an account");
        Skip.If(!File.Exists("/usr/bin/setpriv"), "needs setpriv to run as a user without an account");
        using var cwd = new TempFolder();
        // Open to that user, so a relative data folder could be made here if the game took one.
        File.SetUnixFileMode(cwd.Path, (UnixFileMode)0x1FF);
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = "", ["XDG_CONFIG_HOME"] = "" };
        string[] args = command == "window" ? [] : command.Split(' ');

        var r = GameProcess.Run(args, null, Timeout, cwd.Path,
            launcher: ["/usr/bin/setpriv", "--reuid", UnknownUid, "--regid", UnknownUid, "--clear-groups"], environment: env);

        Assert.True(r.ExitCode == 1, r.ToString());
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, r.ToString());
        Assert.Contains("no folder for its data", lines[0]);
        Assert.Contains("--data-dir", lines[0]);
        Assert.Empty(Directory.GetFileSystemEntries(cwd.Path));
    }

    [SkippableFact]
    public void Without_an_absolute_home_a_data_folder_given_on_the_command_line_still_serves()
    {
        Skip.If(!Environment.IsPrivilegedProcess, "needs root to run as a user without an account");
        Skip.If(!File.Exists("/usr/bin/setpriv"), "needs setpriv to run as a user without an account");
        using var cwd = new TempFolder();
        File.SetUnixFileMode(cwd.Path, (UnixFileMode)0x1FF);
        var env = new Dictionary<string, string> { ["HOME"] = "relative-home", ["XDG_DATA_HOME"] = "", ["XDG_CONFIG_HOME"] = "" };

        var r = GameProcess.Run(["play-headless", "--frames", "5", "--data-dir", "saves"], null, Timeout, cwd.Path,
            launcher: ["/usr/bin/setpriv", "--reuid", UnknownUid, "--regid", UnknownUid, "--clear-groups"], environment: env);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(Path.Combine(cwd.Path, "saves", Engine.Storage.SqliteSettingsStore.FileName)), r.ToString());
        Assert.False(Directory.Exists(Path.Combine(cwd.Path, "relative-home")));
    }

    public static TheoryData<string, string> EmptyNames => new()
    {
        // the command, the --data-dir value
        { "play-headless --frames 5", "" },
        { "play-headless --frames 5", " " },
        { "window", " " },
        { "backup list", "\t" },
    };

    /// <summary>`--data-dir ""` from a script whose variable was unset: refused, never the player's own save.</summary>
    [Theory]
    [MemberData(nameof(EmptyNames))]
    public void An_empty_data_folder_name_is_refused_and_the_default_folder_is_left_alone(string command, string name)
    {
        using var home = new TempFolder();
        var data = Path.Combine(home.Path, "data");
        var env = new Dictionary<string, string> { ["HOME"] = home.Path, ["XDG_DATA_HOME"] = data };
        string[] args = [.. command == "window" ? [] : command.Split(' '), "--data-dir", name];

        var r = GameProcess.Run(args, null, Timeout, home.Path, environment: env);

        Assert.True(r.ExitCode is 1 or 2, r.ToString());
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, r.ToString());
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.False(Directory.Exists(data), r.ToString());
    }

    public static TheoryData<string, string> FilesInTheWay => new()
    {
        // how the folder is named ("FILE": the file in the way), the reason given
        { "--data-dir FILE", "it is not a folder" },
        { "--data-dir FILE/saves", "FILE is not a folder" },
        { "XDG_DATA_HOME=FILE", "FILE is not a folder" },
    };

    [Theory]
    [MemberData(nameof(FilesInTheWay))]
    public void A_file_where_the_data_folder_goes_is_said_to_be_no_folder_and_kept(string naming, string reason)
    {
        using var home = new TempFolder();
        var file = Path.Combine(home.Path, "saves");
        File.WriteAllText(file, "mine");
        var env = new Dictionary<string, string>();
        string[] args = [];
        if (naming.StartsWith("XDG_DATA_HOME=", StringComparison.Ordinal)) env["XDG_DATA_HOME"] = file;
        else args = ["--data-dir", naming.Split(' ')[1].Replace("FILE", file, StringComparison.Ordinal)];
        var folder = args.Length > 0 ? args[1] : Path.Combine(file, "tumbleforth");

        var r = GameProcess.Run(args, null, Timeout, home.Path, environment: env);

        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Equal($"tumbleforth: cannot use the data folder {folder}: {reason.Replace("FILE", file, StringComparison.Ordinal)}\n", r.Stderr.ReplaceLineEndings("\n"));
        Assert.Equal("mine", File.ReadAllText(file));
    }

    public static TheoryData<string, string, string> SubcommandsWithAFileInTheWay => new()
    {
        // the subcommand, how the folder is named ("FILE": the file in the way), the reason given
        { "backup list", "FILE", "it is not a folder" },
        { "backup list", "FILE/saves", "FILE is not a folder" },
        { "backup export", "FILE", "it is not a folder" },
        { "play-headless --frames 5", "FILE", "it is not a folder" },
        { "play-headless --frames 5", "FILE/saves", "FILE is not a folder" },
    };

    /// <summary>A subcommand on a data folder that is a file says so, not "no backups yet" nor .NET's "already exists".</summary>
    [Theory]
    [MemberData(nameof(SubcommandsWithAFileInTheWay))]
    public void A_subcommand_on_a_file_where_the_data_folder_goes_says_it_is_no_folder(string command, string naming, string reason)
    {
        using var home = new TempFolder();
        var file = Path.Combine(home.Path, "saves");
        File.WriteAllText(file, "mine");
        string[] args = [.. command.Split(' '), "--data-dir", naming.Replace("FILE", file, StringComparison.Ordinal)];

        var r = GameProcess.Run(args, null, Timeout, home.Path, environment: new Dictionary<string, string> { ["HOME"] = home.Path });

        Assert.True(r.ExitCode == 1, r.ToString());
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, r.ToString());
        Assert.Contains(reason.Replace("FILE", file, StringComparison.Ordinal), lines[0], StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(file));
    }
}
