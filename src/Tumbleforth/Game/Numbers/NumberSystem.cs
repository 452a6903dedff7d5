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
    public static Notation Current
    {
        get
        {
            // While no world of the process chose another notation (the usual case) nothing is looked up.
            if (Volatile.Read(ref _worldsOffSuffixes) <= 0) return Notation.Suffixes;
            var world = World.CurrentInFlow;
            if (world == null) return Notation.Suffixes;
            // The last world's holder, kept as one reference so threads never see a torn pair; it
            // spares the registry look-up on every label of every frame.
            var last = _last;
            if (last == null || !ReferenceEquals(last.World, world))
                _last = last = new Holder(world, world.Find<NumberNotation>());
            return last.Notation?.Notation ?? Notation.Suffixes;
        }
    }

    private sealed record Holder(World World, NumberNotation? Notation);

    private static Holder? _last;
    private static int _worldsOffSuffixes;

    /// <summary>Kept by each world's holder: how many worlds show another notation than the suffixes.</summary>
    internal static void NotationChanged(Notation from, Notation to)
    {
        if (from == Notation.Suffixes && to != Notation.Suffixes) Interlocked.Increment(ref _worldsOffSuffixes);
        else if (from != Notation.Suffixes && to == Notation.Suffixes) Interlocked.Decrement(ref _worldsOffSuffixes);
    }

    /// <summary>A world got its holder: the next read looks it up again.</summary>
    internal static void Forget() => _last = null;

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
