using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>
/// The game's number display: every amount the player sees is written by <see cref="Output(double)"/>,
/// in the notation the running world's player chose (the game's suffixes unless they chose another).
/// </summary>
public static class NumberSystem
{
    public const int DisplayDecimals = 2;

    /// <summary>
    /// The notation of the world running in this flow; the suffixes where none was chosen or no
    /// world runs here (a command, another test's thread).
    /// </summary>
    public static Notation Current => World.CurrentInFlow?.Find<NumberNotation>()?.Notation ?? Notation.Suffixes;

    public static string Output(double number) => Output(number, Current);

    public static string Output(double number, Notation notation)
    {
        Span<char> buffer = stackalloc char[40];
        var length = Output(number, notation, buffer);
        return new string(buffer[..length]);
    }

    /// <summary>Writes the display form into a buffer (40 characters suffice) without allocating.</summary>
    public static int Output(double number, Span<char> destination) => Output(number, Current, destination);

    public static int Output(double number, Notation notation, Span<char> destination) => notation switch
    {
        Notation.Scientific => PowerFormat.Format(number, DisplayDecimals, false, destination),
        Notation.Engineering => PowerFormat.Format(number, DisplayDecimals, true, destination),
        _ => NiceCurrencyFormat.Format(number, DisplayDecimals, destination),
    };
}
