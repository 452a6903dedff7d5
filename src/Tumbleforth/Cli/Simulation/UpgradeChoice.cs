using Tumbleforth.Game;

namespace Tumbleforth.Cli.Simulation;

/// <summary>What the bot buys next: a track and the multiplier button to press on its panel.</summary>
public readonly record struct UpgradePick(string Key, int Multiplier, double Price);

/// <summary>Picks the next upgrade from the tracks' own prices and values.</summary>
public static class UpgradeChoice
{
    // The track keys made once: the bot looks at every track at each decision.
    private static readonly string[] FloorKeys = MakeFloorKeys();

    private static string[] MakeFloorKeys()
    {
        var keys = new string[ProgressionTables.MaxFloors];
        for (var i = 0; i < keys.Length; i++) keys[i] = UpdateData.FloorKey(i);
        return keys;
    }

    /// <summary>The strategy's pick among the truck and the open floors within the budget; false when nothing fits.</summary>
    public static bool TryPick(UpdateData ud, int openFloors, double budget, SpendingStrategy strategy, out UpgradePick pick)
    {
        pick = default;
        var found = false;
        var bestScore = double.PositiveInfinity;
        var batch = strategy == SpendingStrategy.X10 ? 10 : 1;
        for (var t = -1; t < openFloors; t++)
        {
            var key = t < 0 ? UpdateData.DeliveryKey : t < FloorKeys.Length ? FloorKeys[t] : UpdateData.FloorKey(t);
            if (!ud.updates.TryGetValue(key, out var track) || track.IsMax) continue;
            var price = BatchPrice(track, batch);
            if (!(price <= budget)) continue;
            var score = strategy == SpendingStrategy.Payback ? PaybackSeconds(ud, track, price) : price;
            if (score < bestScore)
            {
                bestScore = score;
                pick = new UpgradePick(key, batch, price);
                found = true;
            }
        }
        return found;
    }

    /// <summary>The price of the next <paramref name="levels"/> levels, stopping at the last one (as the panel counts it).</summary>
    public static double BatchPrice(UpdateData.Update track, int levels)
    {
        var c = track.currentUpdate;
        var prices = track.allCostUpdates;
        var price = prices[Math.Min(c, prices.Length - 1)];
        var last = Math.Clamp(c + levels - 1, 0, track.maxUpdate - 1);
        for (var i = c + 1; i <= last; i++) price += prices[i];
        return price;
    }

    /// <summary>
    /// Seconds the next level takes to pay for itself: its price over the coins per second it adds,
    /// from the values the panel shows now and next. A floor earns its box price per production
    /// interval; the truck scales the current income by how much shorter its round gets.
    /// </summary>
    public static double PaybackSeconds(UpdateData ud, UpdateData.Update track, double price)
    {
        double gain;
        if (track.key == UpdateData.DeliveryKey)
        {
            var now = track.GetData(0, 0);
            var next = track.GetData(0, 1);
            var rate = GameManager.GM.offlineEarningsOneSecond;
            gain = next > 0 ? rate * (now / next - 1) : 0;
        }
        else
        {
            gain = track.GetData(1, 1) / track.GetData(0, 1) - track.GetData(1, 0) / track.GetData(0, 0);
        }
        return gain > 0 ? price / gain : double.MaxValue;
    }
}
