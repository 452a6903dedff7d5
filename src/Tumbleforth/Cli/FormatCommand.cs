using System.Globalization;
using Tumbleforth.Game;

namespace Tumbleforth.Cli;

/// <summary>
/// `tumbleforth format [--notation NAME] N...`: prints the game's display form of each number, one
/// line each, in the suffixes (the default), scientific or engineering notation.
/// </summary>
public sealed class FormatCommand : ICommand
{
    public const string NotationOption = "--notation";

    public string Name => "format";
    public string Summary => "print the number display of each number (point as decimal separator; --notation suffixes|scientific|engineering)";

    public int Run(IReadOnlyList<string> args, TextWriter output)
    {
        var notation = Notation.Suffixes;
        var numbers = new List<string>(args.Count);
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == NotationOption || args[i].StartsWith(NotationOption + "=", StringComparison.Ordinal))
            {
                var name = args[i] == NotationOption ? (i + 1 < args.Count ? args[++i] : null) : args[i][(NotationOption.Length + 1)..];
                if (name == null) throw new CommandUsageException("'--notation' needs a name: suffixes, scientific or engineering.");
                if (!NotationNames.TryParse(name, out notation))
                    throw new CommandUsageException($"'{name}' is not a notation; use suffixes, scientific or engineering.");
                continue;
            }
            numbers.Add(args[i]);
        }
        if (numbers.Count == 0) throw new CommandUsageException("'format' needs at least one number: tumbleforth format 1500 2e18 NaN");
        var values = new double[numbers.Count];
        for (var i = 0; i < numbers.Count; i++)
        {
            if (!TryParse(numbers[i], out values[i]))
                throw new CommandUsageException($"'{numbers[i]}' is not a number; write it with a point as decimal separator, e.g. 1234.5, -1e300 or NaN.");
        }
        foreach (var v in values) output.WriteLine(NumberSystem.Output(v, notation));
        return 0;
    }

    /// <summary>Reads a number the same way on every machine: a point for decimals, exponents, NaN and infinities.</summary>
    public static bool TryParse(string text, out double value) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
