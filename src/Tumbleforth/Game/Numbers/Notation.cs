namespace Tumbleforth.Game;

/// <summary>How the number display writes amounts from 1000 up.</summary>
public enum Notation
{
    /// <summary>The game's own suffixes: 1.5K, 32aa.</summary>
    Suffixes = 0,

    /// <summary>Three significant digits and a power of ten: 1.23e45.</summary>
    Scientific = 1,

    /// <summary>Three significant digits and a power of ten that is a multiple of three: 12.3e42.</summary>
    Engineering = 2,
}

/// <summary>The names players and the command line use for each notation.</summary>
public static class NotationNames
{
    public static readonly Notation[] All = [Notation.Suffixes, Notation.Scientific, Notation.Engineering];

    public static string Name(Notation notation) => notation switch
    {
        Notation.Scientific => "scientific",
        Notation.Engineering => "engineering",
        _ => "suffixes",
    };

    /// <summary>The caption the settings page shows for the notation.</summary>
    public static string Caption(Notation notation) => notation switch
    {
        Notation.Scientific => "Scientific",
        Notation.Engineering => "Engineering",
        _ => "Suffixes",
    };

    /// <summary>Reads a notation name, letter case ignored.</summary>
    public static bool TryParse(string? text, out Notation notation)
    {
        foreach (var n in All)
        {
            if (string.Equals(text?.Trim(), Name(n), StringComparison.OrdinalIgnoreCase))
            {
                notation = n;
                return true;
            }
        }
        notation = Notation.Suffixes;
        return false;
    }
}
