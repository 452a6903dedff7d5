using Tumbleforth.Engine.Config;

namespace Tumbleforth.Engine.Tests.Config;

/// <summary>
/// A damaged shipped or user configuration file never keeps the game from starting: it is skipped,
/// the other layers still apply and the file is left as it was for its owner to mend.
/// </summary>
public sealed class AppConfigLayerTests
{
    public sealed class Sample
    {
        public string Name { get; set; } = "default";
        public int Count { get; set; } = 1;
    }

    [Theory]
    [InlineData("{\"Sample\": {\"Name\": \"us")]
    [InlineData("[\"Sample\"]")]
    [InlineData("")]
    public void A_damaged_user_file_is_skipped_and_left_alone_while_the_other_layers_apply(string damaged)
    {
        var root = Directory.CreateTempSubdirectory("tumbleforth-config-").FullName;
        try
        {
            var (app, env, user) = ShippedAndEnvironment(root);
            File.WriteAllText(user, damaged);

            var config = AppConfig.Load(app, environment: env);

            var sample = config.Get<Sample>("Sample");
            Assert.Equal("shipped", sample.Name);
            Assert.Equal(3, sample.Count);
            Assert.Equal(damaged, File.ReadAllText(user));
            Assert.NotNull(AppConfig.ProblemWith(user));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// An app folder shipping Sample.Name "shipped" and Count 2, an environment setting Count to 3
    /// with its own config home, and the user file's path there (its folder made).
    /// </summary>
    private static (string App, Dictionary<string, string?> Env, string User) ShippedAndEnvironment(string root)
    {
        var app = Path.Combine(root, "app");
        Directory.CreateDirectory(Path.Combine(app, "config"));
        File.WriteAllText(Path.Combine(app, "config", "a.json"), "{\"Sample\": {\"Name\": \"shipped\", \"Count\": 2}}");
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.Combine(root, "xdg"), ["TUMBLEFORTH__Sample__Count"] = "3" };
        var user = AppConfig.UserConfigFile(env)!;
        Directory.CreateDirectory(Path.GetDirectoryName(user)!);
        return (app, env, user);
    }

    public static TheoryData<string> NotFiles => new() { "pipe", "/dev/zero" };

    /// <summary>
    /// A pipe as the user's file kept the start waiting for a writer, and /dev/zero (as the user's
    /// file or a --config) was read until memory ran out. A pipe handed over with --config (a shell's
    /// &lt;(...)) has its writer and is still read.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotFiles))]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_user_file_or_a_named_file_that_never_ends_or_never_comes_is_skipped_and_the_other_layers_apply(string kind)
    {
        var root = Directory.CreateTempSubdirectory("tumbleforth-config-").FullName;
        try
        {
            var (app, env, user) = ShippedAndEnvironment(root);
            if (kind == "pipe") Storage.NotAFile.Make(user, "pipe");
            else File.CreateSymbolicLink(user, kind);
            string[] named = kind == "pipe" ? [] : ["/dev/zero"];

            // A TimeoutException here: the load waits on the pipe or reads without end.
            var loaded = await Task.Run(() => AppConfig.Load(app, named, env)).WaitAsync(TimeSpan.FromSeconds(60));

            var sample = loaded.Get<Sample>("Sample");
            Assert.Equal("shipped", sample.Name);
            Assert.Equal(3, sample.Count);
            if (kind != "pipe") Assert.Contains("too large", AppConfig.ProblemWith("/dev/zero"), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task A_named_file_fed_through_a_pipe_is_read_as_it_comes()
    {
        var root = Directory.CreateTempSubdirectory("tumbleforth-config-").FullName;
        try
        {
            var pipe = Path.Combine(root, "fed");
            Storage.NotAFile.Make(pipe, "pipe");
            var writer = Task.Run(() => File.WriteAllText(pipe, "{\"Sample\": {\"Name\": \"piped\"}}"));

            var config = AppConfig.Load(Path.Combine(root, "app"), [pipe], new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.Combine(root, "xdg") });

            await writer.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal("piped", config.Get<Sample>("Sample").Name);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    public static TheoryData<string?, string> UserFileFolders => new()
    {
        { "/srv/xdg-config", "/srv/xdg-config" },
        { null, "~/.config" },
        { "", "~/.config" },
        { "relative/config", "~/.config" },
        { "./config", "~/.config" },
    };

    /// <summary>The XDG rules: an absolute XDG_CONFIG_HOME names the folder; an empty or relative one is ignored.</summary>
    [Theory]
    [MemberData(nameof(UserFileFolders))]
    public void The_user_file_is_under_an_absolute_XDG_CONFIG_HOME_else_under_the_home_folder(string? xdg, string folder)
    {
        const string home = "/home/player";
        var env = new Dictionary<string, string?> { ["HOME"] = home };
        if (xdg != null) env["XDG_CONFIG_HOME"] = xdg;
        var expected = Path.Combine(folder.StartsWith('~') ? home + folder[1..] : folder, "tumbleforth", "tumbleforth.json");

        Assert.Equal(expected, AppConfig.UserConfigFile(env));
    }
}
