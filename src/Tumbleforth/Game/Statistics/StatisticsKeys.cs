namespace Tumbleforth.Game;

/// <summary>
/// The stored settings of the factory's statistics, beside the save's own keys. Counts, sums and
/// seconds are decimal text like "Exp" (they outgrow a 32-bit int); the founding moment is a UTC
/// date and time in round-trip text.
/// </summary>
public static class StatisticsKeys
{
    public const string CoinsEarned = "StatCoinsEarned";
    public const string BoxesShipped = "StatBoxesShipped";
    public const string Deliveries = "StatDeliveries";
    public const string LevelUps = "StatLevelUps";
    public const string FloorsBought = "StatFloorsBought";
    public const string UpgradesBought = "StatUpgradesBought";
    public const string GemsEarned = "StatGemsEarned";
    public const string GemsSpent = "StatGemsSpent";
    public const string SecondsPlayed = "StatSecondsPlayed";
    public const string SecondsAway = "StatSecondsAway";
    public const string BestCoinsPerSecond = "StatBestCoinsPerSecond";
    public const string Founded = "StatFounded";

    public static readonly string[] All =
    [
        CoinsEarned, BoxesShipped, Deliveries, LevelUps, FloorsBought, UpgradesBought,
        GemsEarned, GemsSpent, SecondsPlayed, SecondsAway, BestCoinsPerSecond, Founded,
    ];
}
