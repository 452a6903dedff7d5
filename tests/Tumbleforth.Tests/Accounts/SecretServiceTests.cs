/*
 * Follows a remembered login password to where it is kept: in the secret service when its client
 * answers, otherwise under the key file. Each secret-service test writes a shell script with
 * FakeTool, names it in the AccountWorld configuration, stores a password through LoginUIManager,
 * then inspects the settings value, the files and the script's log. The script has to exist before
 * the AccountWorld is built, since its path goes into that configuration. These tests return at
 * once on Windows, where the script could not run.
 */
using Tumbleforth.Accounts.Input;
using Tumbleforth.Accounts.Secrets;

namespace Tumbleforth.Tests.Accounts;

/// <summary>
/// The secret-service path, against a stand-in for its command-line client: a small script that
/// keeps secrets in files named after the attributes and logs every command line it was given.
/// </summary>
public sealed class SecretServiceTests
{
    /// <summary>
    /// The working script turns its arguments into a file name, with spaces and slashes as
    /// underscores. For store it first drops one extra argument, so "store L a b" and "lookup a b"
    /// both reach the file a_b. The secret itself arrives on standard input, through cat.
    /// </summary>
    private static string FakeTool(string folder, bool works)
    {
        var path = Path.Combine(folder, "fake-secret-tool");
        var store = Path.Combine(folder, "keyring");
        Directory.CreateDirectory(store);
        var script = works
            ? $$"""
              #!/bin/sh
              echo "$@" >> "{{folder}}/args.log"
              cmd="$1"; shift
              if [ "$cmd" = "store" ]; then shift; fi
              key=$(echo "$@" | tr ' /' '__')
              case "$cmd" in
                store) cat > "{{store}}/$key" ;;
                lookup) [ -f "{{store}}/$key" ] && cat "{{store}}/$key" || exit 1 ;;
                clear) rm -f "{{store}}/$key" ;;
              esac
              """
            : "#!/bin/sh\necho \"no secret service\" >&2\nexit 1\n";
        // A source file with Windows line endings would put carriage returns into the script and
        // break its first line.
        File.WriteAllText(path, script.Replace("\r", "", StringComparison.Ordinal));
        // Without the execute bit the script could not be started as a program. The call is not
        // supported on Windows, hence the guard.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void A_secret_service_that_answers_keeps_the_password_and_never_sees_it_on_a_command_line()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Directory.CreateTempSubdirectory("tf-keyring-").FullName;
        try
        {
            // The world lives inside Check, so it is disposed before the folder holding its tool
            // is deleted.
            Check(folder);
        }
        finally { Directory.Delete(folder, true); }
    }

    private static void Check(string folder)
    {
        var tool = FakeTool(folder, works: true);
        using var w = new AccountWorld(null, c =>
        {
            c["Accounts"]!["UseSecretService"] = true;
            c["Accounts"]!["SecretToolPath"] = tool;
        });

        LoginUIManager.SetLastUserPwd("keyring-only-77");

        Assert.True(StoredPassword.Current.UsesSecretService);
        Assert.StartsWith("keyring1:", w.Settings.GetString(LoginUIManager.LastPasswordKey), StringComparison.Ordinal);
        Assert.Equal("keyring-only-77", LoginUIManager.GetLastUserPwd());
        // When the service answers, no key file may be created as a side effect.
        Assert.False(File.Exists(Path.Combine(w.DataFolder, KeyFileProtector.FileName)));
        var args = File.ReadAllText(Path.Combine(folder, "args.log"));
        // Finding a lookup shows the log is really being written, which gives the next check its
        // meaning.
        Assert.Contains("lookup", args, StringComparison.Ordinal);
        Assert.DoesNotContain("keyring-only-77", args, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(Path.Combine(folder, "keyring")));

        // Deleting has to reach the tool's clear command, not just the setting; a later read then
        // gives an empty string.
        StoredPassword.Current.Delete(LoginUIManager.LastPasswordKey);
        Assert.Empty(Directory.GetFiles(Path.Combine(folder, "keyring")));
        Assert.Equal("", LoginUIManager.GetLastUserPwd());
    }

    [Fact]
    public void Without_an_answering_secret_service_the_key_file_is_used()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Directory.CreateTempSubdirectory("tf-keyring-").FullName;
        var tool = FakeTool(folder, works: false);
        using var w = new AccountWorld(null, c =>
        {
            c["Accounts"]!["UseSecretService"] = true;
            c["Accounts"]!["SecretToolPath"] = tool;
        });

        LoginUIManager.SetLastUserPwd("file-kept-55");

        // This script exits with 1 whatever the command, so the stored value carries the other
        // prefix.
        Assert.False(StoredPassword.Current.UsesSecretService);
        Assert.StartsWith("gcm1:", w.Settings.GetString(LoginUIManager.LastPasswordKey), StringComparison.Ordinal);
        Assert.Equal("file-kept-55", LoginUIManager.GetLastUserPwd());
        Directory.Delete(folder, true);
    }
}

public sealed class KeyFilePlacementTests
{
    [Fact]
    public void Without_a_configured_folder_the_key_file_sits_beside_the_settings_database()
    {
        using var w = new AccountWorld(null, c => c["Accounts"]!["DataFolder"] = "", sqlite: true);
        LoginUIManager.SetLastUserPwd("beside-the-db");
        Assert.True(File.Exists(Path.Combine(w.DataFolder, KeyFileProtector.FileName)));
    }
}
