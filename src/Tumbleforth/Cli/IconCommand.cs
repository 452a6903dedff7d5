/*
 * Draws the application icon at a requested pixel size and writes it to a PNG file, creating the
 * folder if needed. Both options are checked before the disk is touched; a failed write gives exit
 * code 1.
 */
using System.Globalization;
using Tumbleforth.Content.Branding;

namespace Tumbleforth.Cli;

/// <summary>`tumbleforth icon --size N --out FILE`: the application icon drawn from the game's own sprites, as a PNG.</summary>
public sealed class IconCommand : ICommand
{
    public const string Usage = "usage: tumbleforth icon --size N --out FILE.png";

    public string Name => "icon";
    public string Summary => "draw the application icon as a PNG (--size N --out FILE)";

    /// <exception cref="CommandUsageException">The size or file is missing or wrong, or an argument is unknown.</exception>
    public int Run(IReadOnlyList<string> args, TextWriter output)
    {
        int? size = null;
        string? file = null;
        for (var i = 0; i < args.Count; i++)
        {
            // An option that is last, or followed by a blank value, fails both tests below and is
            // reported as incomplete.
            var hasValue = i + 1 < args.Count && !string.IsNullOrWhiteSpace(args[i + 1]);
            if (args[i] == "--size" && hasValue)
            {
                var text = args[++i];
                // Digits only, and both limits are allowed: 16 and 1024 pass, while 15, 1025 and
                // "-32" are refused.
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 16 or > 1024)
                    throw new CommandUsageException($"--size needs a whole number of pixels from 16 to 1024, not '{text}'; {Usage}");
                size = n;
            }
            else if (args[i] == "--out" && hasValue) file = args[++i];
            else throw new CommandUsageException($"unknown or incomplete argument '{args[i]}'; {Usage}");
        }
        if (size == null || file == null) throw new CommandUsageException($"--size and --out are required; {Usage}");
        try
        {
            // The full path is taken first so that a bare name such as icon.png resolves to the
            // current directory.
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(file, SkiaPainter.Png(AppIcon.Sprite, size.Value));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"icon: cannot write {file}: {e.Message}");
            return 1;
        }
        output.WriteLine($"icon: {size} x {size} written to {file}");
        return 0;
    }
}
