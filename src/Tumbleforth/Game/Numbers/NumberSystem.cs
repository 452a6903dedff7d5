namespace Tumbleforth.Game;

/// <summary>The game's number display: every amount the player sees is written by <see cref="Output"/>.</summary>
public static class NumberSystem
{
    public const int DisplayDecimals = 2;

    public static string Output(double number) => NiceCurrencyFormat.ConvertToString(number, DisplayDecimals);

    /// <summary>Writes the display form into a buffer (40 characters suffice) without allocating.</summary>
    public static int Output(double number, Span<char> destination) => NiceCurrencyFormat.Format(number, DisplayDecimals, destination);
}
