namespace Tumbleforth.Game;

/// <summary>
/// The progression tables, computed from a few constants. Some steps are computed in single
/// precision and widened, on purpose: the game's balance was tuned on those exact values.
/// </summary>
public static class ProgressionTables
{
    /// <summary>Levels per track: level indices 0 to 998.</summary>
    public const int TrackLength = 999;
    public const int MaxLevelIndex = TrackLength - 1;
    public const int MaxFloors = 20;

    /// <summary>Purchase price of floor index k + 1, for k = 0 .. 18 (floor 0 is opened by the first product choice).</summary>
    public static readonly double[] FloorCosts =
    [
        45000, 675000, 10125000, 151875000, 5315625000, 79734375000, 1196015625000, 1.7940234375e13,
        2.152828125e15, 3.2292421875e16, 4.84386328125e17, 7.265794921875e18, 1.08986923828125e20,
        1.3078430859375e22, 1.96176462890625e23, 2.94264694335937e24, 4.41397041503906e25,
        6.62095562255859e26, 6.62095562255859e29,
    ];

    /// <summary>Base price of one box on floor index k, k = 0 .. 19.</summary>
    public static readonly double[] FloorBaseProfits =
    [
        50, 1000, 12000, 108000, 1188000, 59400000, 297000000, 1485000000, 13365000000, 2004750000000,
        1.002375e13, 1.1026125e14, 1.21287375e15, 1.091586375e16, 1.6373795625e18, 1.14616569375e19,
        1.031549124375e20, 1.1347040368125e21, 1.02123363313125e22, 5.10616816565625e23,
    ];

    public const double FirstDeliveryPrice = 300;
    public const double FirstFloorUpgradePrice = 50;

    /// <summary>
    /// Delivery prices: a running step starts at 300 and is added per level; every 50 levels the
    /// step becomes 3^(j/50) x 50 x 6, computed in single precision.
    /// </summary>
    public static double[] DeliveryPrices()
    {
        var prices = new double[TrackLength];
        prices[0] = FirstDeliveryPrice;
        double step = FirstDeliveryPrice;
        for (var j = 1; j < TrackLength; j++)
        {
            if (j % 50 == 0)
            {
                var power = (float)Math.Pow(3, j / 50);
                var times50 = power * 50f;
                var times6 = times50 * 6f;
                step = times6;
            }
            prices[j] = prices[j - 1] + step;
        }
        return prices;
    }

    /// <summary>Truck interval in seconds: 5 - 0.004 j, in single precision.</summary>
    public static double[] DeliveryIntervals()
    {
        var intervals = new double[TrackLength];
        for (var j = 0; j < TrackLength; j++)
        {
            var slope = j * -0.004f;
            var value = slope + 5f;
            intervals[j] = value;
        }
        return intervals;
    }

    /// <summary>Production interval in seconds shared by every floor: 1.5 - 0.0005 j, in single precision.</summary>
    public static double[] FloorSpeeds()
    {
        var speeds = new double[TrackLength];
        for (var j = 0; j < TrackLength; j++)
        {
            var slope = j * -0.0005f;
            var value = slope + 1.5f;
            speeds[j] = value;
        }
        return speeds;
    }

    /// <summary>Upgrade prices of a floor: b x 1.2^min(j,19) x 1.12^max(j-19,0), b its purchase price (50 for floor 0).</summary>
    public static double[] FloorPrices(int floorIndex)
    {
        var b = floorIndex == 0 ? FirstFloorUpgradePrice : FloorCosts[floorIndex - 1];
        return Geometric(b, 1.2, 1.12);
    }

    /// <summary>Box prices of a floor: base x 1.12^min(j,19) x 1.08^max(j-19,0), before any product's change.</summary>
    public static double[] FloorBoxPrices(int floorIndex) => Geometric(FloorBaseProfits[floorIndex], 1.12, 1.08);

    private static double[] Geometric(double start, double early, double late)
    {
        var table = new double[TrackLength];
        for (var j = 0; j < TrackLength; j++)
        {
            var g = Math.Min(j, 19);
            var h = Math.Max(j - 19, 0);
            table[j] = start * Math.Pow(early, g) * Math.Pow(late, h);
        }
        return table;
    }
}
