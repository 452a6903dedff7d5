using System.Globalization;
using Tumbleforth.Game;

namespace Tumbleforth.Cli;

/// <summary>`tumbleforth format N...`: prints the game's display form of each number, one line each.</summary>
public sealed class FormatCommand : ICommand
{
    public string Name => "format";
    public string Summary => "print the number display of each number (point as decimal separator)";

    public int Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count == 0) throw new CommandUsageException("'format' needs at least one number: tumbleforth format 1500 2e18 NaN");
        var values = new double[args.Count];
        for (var i = 0; i < args.Count; i++)
        {
            if (!TryParse(args[i], out values[i]))
                throw new CommandUsageException($"'{args[i]}' is not a number; write it with a point as decimal separator, e.g. 1234.5, -1e300 or NaN.");
        }
        foreach (var v in values) output.WriteLine(NumberSystem.Output(v));
        return 0;
    }

    /// <summary>Reads a number the same way on every machine: a point for decimals, exponents, NaN and infinities.</summary>
    public static bool TryParse(string text, out double value) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
