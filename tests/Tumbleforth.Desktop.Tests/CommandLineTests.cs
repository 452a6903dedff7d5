/*
 * Checks the command line parser inside the test process, without starting the game.
 * CommandLine.Parse either returns a result, whose Window holds the window options and whose
 * Command is null in the cases here, or throws CommandUsageException with a message for the user.
 * The last two tests tie the usage text and lookup by name to CommandRegistry, so a newly
 * registered command is covered without a change here.
 */
using Tumbleforth.Cli;

namespace Tumbleforth.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Window_options_are_read()
    {
        var parsed = CommandLine.Parse(["--data-dir", "/tmp/d", "--frames", "120", "--screenshot", "out.png", "--config", "a.json", "--config", "b.json", "--window-size", "800x600"]);

        var o = parsed.Window!;
        Assert.Null(parsed.Command);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        // A repeated --config adds to the list instead of replacing the earlier file, and the
        // order given is kept.
        Assert.Equal(["a.json", "b.json"], o.ConfigFiles);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void Measuring_options_are_read()
    {
        var o = CommandLine.Parse(["--frame-times", "times.txt", "--fixed-step", "0.0166"]).Window!;

        Assert.Equal("times.txt", o.FrameTimesPath);
        // The comparison is exact, so the text must parse to the same float as the literal.
        Assert.Equal(0.0166f, o.FixedStep);
    }

    [Fact]
    public void A_value_may_be_attached_with_an_equals_sign()
    {
        // Only the first equals sign separates name from value, so /tmp/a=b arrives whole.
        var o = CommandLine.Parse(["--data-dir=/tmp/a=b", "--frames=12", "--config=x.json", "--window-size=800x600", "--screenshot=s.png"]).Window!;

        Assert.Equal("/tmp/a=b", o.DataDir);
        Assert.Equal(12, o.Frames);
        Assert.Equal(["x.json"], o.ConfigFiles);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("s.png", o.ScreenshotPath);
    }

    /// <summary>
    /// A closing double dash with nothing after it is no mistake, and options before it still
    /// count.
    /// </summary>
    [Theory]
    [InlineData("--")]
    [InlineData("--no-audio", "--frames", "3", "--")]
    public void A_double_dash_ends_the_options(params string[] args)
    {
        var parsed = CommandLine.Parse(args);

        Assert.NotNull(parsed.Window);
        Assert.Null(parsed.Command);
        Assert.Equal(args.Contains("--frames") ? 3 : null, parsed.Window!.Frames);
    }

    [Fact]
    public void No_arguments_open_the_default_window()
    {
        var o = CommandLine.Parse([]).Window!;

        Assert.Equal((DesktopHost.DefaultWidth, DesktopHost.DefaultHeight), (o.WindowWidth, o.WindowHeight));
        // Null tells "no frame count given" apart from any number.
        Assert.Null(o.Frames);
    }

    /// <summary>
    /// Each row holds a piece of the expected message, then the arguments. Well-formed values can
    /// still be out of range: 0 frames, a 50x50 window and a fixed step of 2 are all refused. An
    /// empty value counts as a missing one. After a double dash even a known option or command is
    /// an unexpected argument, quoted whole as '--frames=3', whereas an unknown option is named
    /// without its value, '--fps' for --fps=30.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fps'", "--fps", "30")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "-5")]
    [InlineData("--frames needs a whole number", "--frames", "1e3")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--data-dir needs a value", "--data-dir", "")]
    [InlineData("--screenshot needs --frames", "--screenshot", "x.png")]
    [InlineData("--window-size needs WIDTHxHEIGHT", "--window-size", "big")]
    [InlineData("--window-size needs WIDTHxHEIGHT", "--window-size", "50x50")]
    [InlineData("unknown command 'tabels'", "tabels")]
    [InlineData("unexpected argument 'extra'", "--frames", "3", "extra")]
    [InlineData("unexpected argument '--frames'", "--", "--frames", "3")]
    [InlineData("unexpected argument 'tables'", "--", "tables")]
    [InlineData("--data-dir needs a value", "--data-dir=")]
    [InlineData("--frames needs a whole number", "--frames=ten")]
    [InlineData("--no-audio takes no value", "--no-audio=yes")]
    [InlineData("unknown option '--fps'", "--fps=30")]
    [InlineData("unexpected argument '--frames=3'", "--", "--frames=3")]
    [InlineData("--frame-times needs a value", "--frame-times")]
    [InlineData("--fixed-step needs seconds above 0", "--fixed-step", "0")]
    [InlineData("--fixed-step needs seconds above 0", "--fixed-step", "-0.1")]
    [InlineData("--fixed-step needs seconds above 0", "--fixed-step", "2")]
    [InlineData("--fixed-step needs seconds above 0", "--fixed-step", "fast")]
    [InlineData("--fixed-step needs seconds above 0", "--fixed-step", "NaN")]
    public void Mistakes_say_what_was_wrong(string message, params string[] args)
    {
        // Throws accepts this exact type only, so a FormatException escaping from number parsing
        // would fail the test.
        var e = Assert.Throws<CommandUsageException>(() => CommandLine.Parse(args));

        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Usage_lists_every_option_and_registered_command()
    {
        var usage = CommandLine.Usage();

        // Options are matched together with their value names, so renaming a placeholder such as
        // DIR in the usage text fails here too.
        foreach (var option in new[] { "--data-dir DIR", "--frames N", "--screenshot PATH", "--config FILE" }) Assert.Contains(option, usage);
        foreach (var c in CommandRegistry.All) Assert.Contains(c.Name, usage);
    }

    [Fact]
    public void Registered_commands_have_distinct_names_and_are_found_by_name()
    {
        var names = CommandRegistry.All.Select(c => c.Name).ToList();

        Assert.Equal(names.Distinct().Count(), names.Count);
        // Same compares references: Find must return the registered instance itself, not an equal
        // one.
        foreach (var c in CommandRegistry.All) Assert.Same(c, CommandRegistry.Find(c.Name));
        Assert.Null(CommandRegistry.Find("no-such-command"));
    }
}
