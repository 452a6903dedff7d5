/*
 * Starts the game with a --config file and no display, so the exit code shows how far the start
 * got. Exit 2 means the file was refused, and exit 1 with "no display" means it was accepted and
 * the start went on. Each test works in its own temporary folder, which holds the configuration
 * file and the game's data folder and is deleted at the end.
 */
using Tumbleforth.Desktop.Tests.Window;

namespace Tumbleforth.Desktop.Tests;

/// <summary>
/// A configuration file named with --config that the game cannot use stops the start in one line
/// naming the file and the reason, with the usage exit code, before any window or save is touched.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ConfigFileArgumentTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Skip.If works by throwing, which a plain Theory would report as a failure instead of a skip.
    /// </summary>
    [SkippableTheory]
    [InlineData("not JSON", "is not valid JSON")]
    [InlineData("truncated", "is not valid JSON")]
    [InlineData("a list", "does not hold a JSON object")]
    [InlineData("a folder", "is a folder")]
    [InlineData("missing", "does not exist")]
    [InlineData("unreadable", "cannot be read")]
    public void A_config_file_that_cannot_be_used_is_told_on_the_terminal_with_exit_2(string kind, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("tumbleforth-config-arg-").FullName;
        var data = Path.Combine(folder, "data");
        var file = Path.Combine(folder, "extra.json");
        // Stays null unless the test runs as root and has to start the game with fewer rights.
        IReadOnlyList<string>? launcher = null;
        try
        {
            // "missing" has no case on purpose of the path staying uncreated. The list is valid
            // JSON, so it tests the demand for an object and not the parser.
            switch (kind)
            {
                case "not JSON": File.WriteAllText(file, "Support = mail@example.org"); break;
                case "truncated": File.WriteAllText(file, "{\"Support\": {\"Email\": \"mail@exa"); break;
                case "a list": File.WriteAllText(file, "[1, 2]"); break;
                case "a folder": Directory.CreateDirectory(file); break;
                case "unreadable":
                    // The content is a valid object, which leaves the permissions as the only
                    // ground for refusal.
                    File.WriteAllText(file, "{}");
                    File.SetUnixFileMode(file, UnixFileMode.None);
                    if (Environment.IsPrivilegedProcess)
                    {
                        // Root reads any file; without these two capabilities it obeys the permission bits.
                        Skip.If(!File.Exists("/usr/bin/setpriv"), "running as root without setpriv to drop the override of file permissions");
                        // The bounding set limits what a program can gain when it is executed, so
                        // the game starts without both capabilities although its user is root.
                        launcher = ["/usr/bin/setpriv", "--bounding-set", "-dac_override,-dac_read_search"];
                    }
                    break;
            }

            // No display: a start that got past the check would end with exit 1 and "no display".
            var result = GameProcess.Run(["--data-dir", data, "--config", file, "--frames", "1"], display: null, Timeout, launcher: launcher);

            Assert.True(result.ExitCode == 2, result.ToString());
            var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, result.ToString());
            Assert.Contains(file, lines[0]);
            Assert.Contains(reason, lines[0]);
            Assert.DoesNotContain("   at ", result.Stderr);
            // The database must not exist yet, which proves the configuration is checked before
            // the save is opened.
            Assert.False(File.Exists(Path.Combine(data, "settings.sqlite")), "the save was opened before the check");
        }
        finally
        {
            // File.Exists is false for the folder and the missing file, so only a real file gets
            // its owner's read and write bits back before the delete.
            if (File.Exists(file)) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_good_config_file_passes_the_check_and_the_start_goes_on()
    {
        var folder = Directory.CreateTempSubdirectory("tumbleforth-config-arg-").FullName;
        try
        {
            var file = Path.Combine(folder, "extra.json");
            // The file has a comment line and a trailing comma at both levels, so a strict JSON
            // parser would refuse it.
            File.WriteAllText(file, "// comments and trailing commas are allowed\n{\"Support\": {\"Email\": \"mail@example.org\",},}");
            var result = GameProcess.Run(["--data-dir", Path.Combine(folder, "data"), "--config", file, "--frames", "1"], display: null, Timeout);

            // Exit 1 instead of 2 shows that the file passed and the start stopped only at the
            // display.
            Assert.True(result.ExitCode == 1, result.ToString());
            Assert.Contains("no display", result.Stderr);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
