/*
 * Checks which home, data and config folders are chosen when environment values are missing, empty
 * or relative. One table of HOME and account home pairs feeds three tests, so the home lookup, the
 * data folder and the config file are held to the same answers. Those inputs are passed in as
 * arguments; only the last test compares the result with the machine's own user database.
 */
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Engine.Tests.Storage;

/// <summary>
/// The data and config folders are found the same way from every working directory: relative
/// values of HOME and the XDG variables are ignored, the account's home fills in, and with no
/// absolute place left the game refuses rather than writing beside wherever it was started.
/// </summary>
public sealed class HomeFolderTests
{
    /// <summary>
    /// The expected value is null exactly where neither input is an absolute path. The root folder
    /// counts as absolute like any other.
    /// </summary>
    public static TheoryData<string?, string?, string?> Homes => new()
    {
        // HOME, the account's home, the home folder used
        { "/home/u", "/home/account", "/home/u" },
        { "relative/home", "/home/account", "/home/account" },
        { "./home", "/home/account", "/home/account" },
        { "", "/home/account", "/home/account" },
        { null, "/home/account", "/home/account" },
        { "relative", null, null },
        { null, null, null },
        { "", "", null },
        { null, "relative-account-home", null },
        { "/", "/home/account", "/" },
    };

    [Theory]
    [MemberData(nameof(Homes))]
    public void Only_an_absolute_HOME_counts_else_the_account_home_else_none(string? home, string? account, string? expected)
    {
        Assert.Equal(expected, HomeFolder.Find(home, () => account));
    }

    [Theory]
    [MemberData(nameof(Homes))]
    public void The_data_folder_is_under_the_home_folder_or_refused_when_there_is_none(string? home, string? account, string? expected)
    {
        if (expected == null)
        {
            var e = Assert.Throws<NoDataFolderException>(() => DataFolder.Resolve(null, null, () => HomeFolder.Find(home, () => account)));
            Assert.Contains("--data-dir", e.Message);
            // The message has to fit on one line and name the option that helps.
            Assert.DoesNotContain('\n', e.Message);
            // The player's own folder or an absolute XDG_DATA_HOME still serves.
            Assert.Equal("/chosen", DataFolder.Resolve("/chosen", null, () => null));
            Assert.Equal("/xdg/tumbleforth", DataFolder.Resolve(null, "/xdg", () => null));
        }
        else
        {
            // The home folder gets .local/share added before the game's name, while an XDG folder
            // gets the name alone.
            Assert.Equal(Path.Combine(expected, ".local", "share", "tumbleforth"), DataFolder.Resolve(null, null, () => HomeFolder.Find(home, () => account)));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("\t\n")]
    public void An_empty_data_folder_name_is_refused_rather_than_taken_for_the_default(string name)
    {
        // Both fallbacks are usable here, so the refusal can only come from the name. Null means
        // no name was given and does fall back; blank text does not.
        var e = Assert.Throws<DataFolderUnusableException>(() => DataFolder.Resolve(name, "/xdg", () => "/home/u"));
        Assert.Contains("empty", e.Message);
    }

    [Theory]
    [MemberData(nameof(Homes))]
    public void The_user_config_file_is_under_the_home_folder_or_absent_when_there_is_none(string? home, string? account, string? expected)
    {
        // The XDG value is relative in every row, so it must be passed over and the home folder
        // decides.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = "relative/config" };
        var file = AppConfig.UserConfigFile(env, () => account);
        // Having no home gives null here, not an exception as for the data folder.
        Assert.Equal(expected == null ? null : Path.Combine(expected, ".config", "tumbleforth", "tumbleforth.json"), file);
    }

    [Fact]
    public void Without_a_home_folder_the_config_layers_still_load()
    {
        using var app = new TempFolder();
        Directory.CreateDirectory(app.File("config"));
        File.WriteAllText(Path.Combine(app.File("config"), "a.json"), "{\"Sample\": {\"Name\": \"shipped\"}}");
        // The double underscores separate section and key, so this sets Count in Sample to 3. Name
        // comes from the file, and both must arrive in one object.
        var env = new Dictionary<string, string?> { ["HOME"] = "relative", ["TUMBLEFORTH__Sample__Count"] = "3" };

        var sample = AppConfig.Load(app.Path, environment: env).Get<Config.AppConfigLayerTests.Sample>("Sample");

        Assert.Equal("shipped", sample.Name);
        Assert.Equal(3, sample.Count);
    }

    [SkippableFact]
    public void The_account_home_is_the_user_database_entry_of_this_user()
    {
        var passwd = File.Exists("/etc/passwd") ? File.ReadAllLines("/etc/passwd") : [];
        var uid = RunId();
        // In a passwd line, field 2 is the user id and field 5 the home folder, so at least six
        // fields are needed.
        var line = passwd.Select(l => l.Split(':')).FirstOrDefault(f => f.Length >= 6 && f[2] == uid);
        // An account can be defined outside this file, so a missing line skips the test and does
        // not fail it.
        Skip.If(line == null, "this user has no line in /etc/passwd");
        Assert.Equal(line![5], HomeFolder.AccountHome());
    }

    private static string RunId()
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("id", "-u") { RedirectStandardOutput = true })!;
        // Output is read to its end before waiting, since a child blocked on a full pipe would
        // never exit.
        var id = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return id;
    }
}
