using System.Globalization;

namespace Tumbleforth.Game;

/// <summary>
/// Where a player's gems come from: every level-up and every caught bonus box. Earned gems go
/// through the gem wallet, so a logged-in player's count is uploaded like any other change.
/// </summary>
public static class GemRewards
{
    /// <summary>Gems for each level-up.</summary>
    public const int PerLevelUp = 5;

    /// <summary>Gems for each bonus box caught in flight.</summary>
    public const int PerBonusBox = 5;

    /// <summary>One sentence for the player on where gems come from.</summary>
    public static readonly string WhereFrom = string.Format(CultureInfo.InvariantCulture,
        "Earn {0} with every level-up and {1} for each bonus box you catch.", PerLevelUp, PerBonusBox);

    public static void Earn(int gems)
    {
        if (gems > 0) GameHooks.Gems.AddGems(gems);
    }

    /// <summary>Spends <paramref name="price"/> gems, or tells the player how many are missing and where gems come from.</summary>
    public static bool TrySpend(int price)
    {
        var wallet = GameHooks.Gems;
        if (wallet.Gem >= price)
        {
            wallet.AddGems(-price);
            return true;
        }
        GemTip.Find()?.ShowShortage(wallet.Gem, price);
        return false;
    }

    /// <summary>The tip's text for a gem button tapped with too few gems.</summary>
    public static string ShortageText(int have, int price) => string.Format(CultureInfo.InvariantCulture,
        "Not enough gems: {1} of {0}. {2}", price, Math.Max(0, have), WhereFrom);
}
