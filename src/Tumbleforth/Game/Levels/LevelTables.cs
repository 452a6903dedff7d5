namespace Tumbleforth.Game;

/// <summary>
/// The level thresholds and level-up bonuses. The bonus factor is the single-precision 1.4
/// widened to double: the balance was tuned on exactly that value.
/// </summary>
public static class LevelTables
{
    public const int MaxLvl = 1000;
    public const double MultiplierCoins = 10000;
    public const double MultiplierExp = 500;
    public const double FirstThreshold = 400;
    public static readonly double BonusFactor = (double)1.4f;
    public const double ExpFactor = 1.5;

    /// <summary>Entry L-1 is the experience needed to leave level L; entry L-2 of the bonuses is paid on reaching L.</summary>
    public static (double[] Thresholds, double[] Bonuses) Build(int maxLvl = MaxLvl, double multiplierCoins = MultiplierCoins, double multiplierExp = MultiplierExp)
    {
        var thresholds = new double[maxLvl];
        var bonuses = new double[maxLvl];
        for (var i = 0; i < maxLvl; i++)
        {
            bonuses[i] = multiplierCoins;
            thresholds[i] = multiplierExp * i;
            multiplierCoins *= BonusFactor;
            multiplierExp *= ExpFactor;
        }
        if (maxLvl > 0) thresholds[0] = FirstThreshold;
        return (thresholds, bonuses);
    }
}
