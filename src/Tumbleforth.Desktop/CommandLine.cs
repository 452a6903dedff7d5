/*
 * Turns the executable's arguments into one ParsedCommandLine and holds the usage text. Parse
 * looks at the first argument: without a leading dash it names a subcommand, which gets the
 * remaining arguments untouched. Otherwise SplitAttachedValues rewrites `--name=value` as two
 * arguments, and a loop folds the options into a DesktopOptions record, replacing it with a
 * changed copy as it goes. The result carries window options, a command, or the help or version
 * flag, never two of them.
 */
using System.Globalization;
using Tumbleforth.Cli;

namespace Tumbleforth.Desktop;

/// <summary>What the command line asked for when it opens the window.</summary>
public sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    /// <summary>
    /// Null when not given; Parse lets through only 1 or more.
    /// </summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public List<string> ConfigFiles { get; init; } = new();
    /// <summary>
    /// The defaults stay when no size is given, so WindowSizeGiven is what tells a typed default
    /// size from none at all.
    /// </summary>
    public int WindowWidth { get; init; } = DesktopHost.DefaultWidth;
    public int WindowHeight { get; init; } = DesktopHost.DefaultHeight;
    public bool NoAudio { get; init; }

    /// <summary>The size came from the command line, so it wins over the remembered one.</summary>
    public bool WindowSizeGiven { get; init; }

    /// <summary>Write one line per frame (interval, main-thread work, time in the swap) to this file.</summary>
    public string? FrameTimesPath { get; init; }

    /// <summary>Step the game by this many seconds each frame instead of the measured frame time (repeatable screenshots).</summary>
    public float? FixedStep { get; init; }

    /// <summary>Show the engine's controls demo instead of the game.</summary>
    public bool Demo { get; init; }
}

/// <summary>A parsed command line: window options, a subcommand with its arguments, or a request for the help or the version.</summary>
public sealed record ParsedCommandLine(DesktopOptions? Window, ICommand? Command, IReadOnlyList<string> CommandArgs, bool Help)
{
    /// <summary>
    /// When this is set, Window and Command are null and Help is false, so a caller must test it
    /// before counting on Window.
    /// </summary>
    public bool Version { get; init; }
}

/// <summary>Reads the executable's arguments; a mistake throws <see cref="CommandUsageException"/> with the reason.</summary>
public static class CommandLine
{
    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        // Only the first argument can name a command: in `--demo NAME` the second word is refused
        // as unexpected. This runs before the splitting, so a command receives its own `--x=1` in
        // one piece.
        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            var command = CommandRegistry.Find(args[0]) ?? throw new CommandUsageException($"unknown command '{args[0]}'");
            return new ParsedCommandLine(null, command, args.Skip(1).ToArray(), false);
        }

        // The whole line is split before any option is read, so a bad `--name=value` throws even
        // when it follows `--help`.
        args = SplitAttachedValues(args);
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "-h":
                case "--help":
                    // Returns at once, so the options after it are not read and the screenshot
                    // check below is skipped.
                    return new ParsedCommandLine(null, null, Array.Empty<string>(), true);
                case "--version":
                    return new ParsedCommandLine(null, null, Array.Empty<string>(), false) { Version = true };
                case "--data-dir":
                    options = options with { DataDir = Value(args, ref i) };
                    break;
                case "--frames":
                    var frames = Value(args, ref i);
                    // NumberStyles.None takes digits alone: "+5", "1,000" and " 5" are refused, as
                    // are numbers too large for an int. "0" parses and is then refused by n < 1.
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new CommandUsageException($"--frames needs a whole number of 1 or more, not '{frames}'");
                    options = options with { Frames = n };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = Value(args, ref i) };
                    break;
                case "--config":
                    // The copies made by `with` share this one list, so files added here survive
                    // later options, in the order they were typed.
                    options.ConfigFiles.Add(Value(args, ref i));
                    break;
                case "--window-size":
                    var size = Value(args, ref i);
                    var (w, h) = ParseSize(size);
                    options = options with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
                    break;
                case "--no-audio":
                    options = options with { NoAudio = true };
                    break;
                case "--demo":
                    options = options with { Demo = true };
                    break;
                case "--frame-times":
                    options = options with { FrameTimesPath = Value(args, ref i) };
                    break;
                case "--fixed-step":
                    var step = Value(args, ref i);
                    // Only digits and a decimal point pass, so "0.05" and "1" are accepted while
                    // "-0.1", "1e-2" and "0" are not. The invariant culture keeps the point as the
                    // separator on every machine.
                    if (!float.TryParse(step, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || s is not (> 0 and <= 1))
                        throw new CommandUsageException($"--fixed-step needs seconds above 0 and at most 1, not '{step}'");
                    options = options with { FixedStep = s };
                    break;
                case "--":
                    // The end of the options, as command-line tools read it (a script's
                    // `tumbleforth -- "$@"`); the game takes no other arguments after it.
                    if (i + 1 < args.Count) throw new CommandUsageException($"unexpected argument '{args[i + 1]}'");
                    break;
                default:
                    throw new CommandUsageException(a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}'");
            }
        }
        // Checked after the loop, so the two options may come in either order.
        if (options.ScreenshotPath != null && options.Frames == null)
            throw new CommandUsageException("--screenshot needs --frames N: the picture is taken of the last frame before quitting");
        return new ParsedCommandLine(options, null, Array.Empty<string>(), false);
    }

    /// <summary>
    /// Must list the same options that call Value in Parse. One left out would still work as
    /// `--name value`, but `--name=value` would be refused as unknown.
    /// </summary>
    private static readonly string[] ValueOptions = ["--data-dir", "--frames", "--screenshot", "--config", "--window-size", "--frame-times", "--fixed-step"];

    /// <summary>
    /// `--data-dir=DIR` as `--data-dir DIR`, the long options' other spelling that players know
    /// from most command-line programs; up to a `--`, after which nothing is an option.
    /// </summary>
    private static IReadOnlyList<string> SplitAttachedValues(IReadOnlyList<string> args)
    {
        var split = new List<string>(args.Count);
        var options = true;
        foreach (var a in args)
        {
            if (a == "--") options = false;
            // Splits at the first equals sign, so `--data-dir=/a=b` gives the value `/a=b`.
            var eq = a.IndexOf('=');
            if (!options || !a.StartsWith("--", StringComparison.Ordinal) || eq < 0)
            {
                // Single-dash options, plain values and whatever follows `--` pass through
                // unchanged, for Parse to judge.
                split.Add(a);
                continue;
            }
            var name = a[..eq];
            if (!ValueOptions.Contains(name))
                throw new CommandUsageException(name is "--help" or "--version" or "--no-audio" or "--demo" ? $"{name} takes no value" : $"unknown option '{name}'");
            split.Add(name);
            // `--config=` adds an empty string here, which Value then refuses as a missing value.
            split.Add(a[(eq + 1)..]);
        }
        return split;
    }

    /// <summary>
    /// Returns the argument after the option and leaves i on it, so the loop's own i++ moves on to
    /// the next option. The name is read before i moves, so the error names the option.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        if (i + 1 >= args.Count || args[i + 1].Length == 0) throw new CommandUsageException($"{name} needs a value");
        i++;
        return args[i];
    }

    private static (int, int) ParseSize(string text)
    {
        // For "540x960" x is 3, leaving "540" and "960". "x960" has no width, "540X960" has no
        // lower-case x, and "540x960x2" leaves "960x2", which is not a number; all three are
        // refused.
        var x = text.IndexOf('x');
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 120 and <= 8192 && h is >= 120 and <= 8192)
            return (w, h);
        throw new CommandUsageException($"--window-size needs WIDTHxHEIGHT in pixels (120 to 8192 each), not '{text}'");
    }

    /// <summary>
    /// The option lines are written by hand, so a new case in Parse needs its line here, while the
    /// commands come from the registry. The fixed "\n" gives the same text on every platform.
    /// </summary>
    public static string Usage()
    {
        var w = new StringWriter { NewLine = "\n" };
        w.WriteLine("usage: tumbleforth [options]");
        w.WriteLine("       tumbleforth COMMAND [args...]");
        w.WriteLine();
        w.WriteLine("options:");
        w.WriteLine("  --data-dir DIR        keep saves, logs and analytics in DIR");
        w.WriteLine("                        (default $XDG_DATA_HOME/tumbleforth or ~/.local/share/tumbleforth)");
        w.WriteLine("  --config FILE         read one more configuration file (may be repeated)");
        w.WriteLine("  --frames N            quit after N frames");
        w.WriteLine("  --screenshot PATH     with --frames: write a PNG of the last frame");
        w.WriteLine("  --window-size WxH     open the window at this size (default: as last time, else 540x960)");
        w.WriteLine("  --no-audio            do not open the sound device");
        w.WriteLine("  --demo                show the controls demo instead of the game");
        w.WriteLine("  --frame-times FILE    write each frame's times in milliseconds to FILE");
        w.WriteLine("  --fixed-step S        advance the game S seconds a frame (repeatable pictures)");
        w.WriteLine("  --version             print the version and exit");
        w.WriteLine("  -h, --help            show this text");
        w.WriteLine("  --                    end the options; a value may also follow an equals sign (--data-dir=DIR)");
        var commands = CommandRegistry.All;
        if (commands.Count > 0)
        {
            w.WriteLine();
            w.WriteLine("commands:");
            foreach (var c in commands) w.WriteLine($"  {c.Name,-20}  {c.Summary}");
        }
        return w.ToString();
    }
}
