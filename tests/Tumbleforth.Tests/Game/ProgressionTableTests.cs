/*
 * Pins the upgrade tables to known numbers: delivery prices and intervals, floor speeds, floor and
 * box prices, and the percentage a product puts on the first box price. Values that depend on
 * single-precision rounding are compared exactly, while long chains of multiplication are compared
 * within a range or to some decimals. Index 0 is the first entry throughout.
 */
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game;

public class ProgressionTableTests
{
    // Built per test rather than cached once per process, so each test reads the table the code builds now.
    private static double[] Delivery => ProgressionTables.DeliveryPrices();

    /// <summary>
    /// The first fifty entries rise by 300, reaching 50 x 300 = 15000 at index 49. The next fifty
    /// rise by 900, reaching 15000 + 50 x 900 = 60000 at index 99, and index 100 adds 2700.
    /// </summary>
    [Theory]
    [InlineData(0, 300)]
    [InlineData(1, 600)]
    [InlineData(2, 900)]
    [InlineData(49, 15000)]
    [InlineData(50, 15900)] // the step triples every 50 levels: 900 from here
    [InlineData(51, 16800)]
    [InlineData(99, 60000)]
    [InlineData(100, 62700)] // step 2700
    public void Delivery_prices_step_up_every_fifty_levels(int index, double price)
    {
        Assert.Equal(price, Delivery[index]);
    }

    [Fact]
    public void Delivery_steps_are_single_precision_products()
    {
        // 3^16 x 50 x 6 is 12914016300 exactly, but each product is kept in single precision.
        Assert.Equal(12914015232d, Delivery[800] - Delivery[799]);
        // Indices 800 to 849 form one block of fifty (800 / 50 = 16 triplings), so its last step
        // must equal its first.
        Assert.Equal(12914015232d, Delivery[849] - Delivery[848]);
        Assert.InRange(Delivery[998], 2.57e13, 2.59e13);
        Assert.Equal(ProgressionTables.TrackLength, Delivery.Length);
    }

    [Fact]
    public void Intervals_are_widened_single_precision_lines()
    {
        var delivery = ProgressionTables.DeliveryIntervals();
        var floor = ProgressionTables.FloorSpeeds();
        Assert.Equal(5.0, delivery[0]);
        Assert.Equal((double)4.996f, delivery[1]);
        // 5 - 500 x 0.004 = 3. The same line gives 1.008 at index 998, and the floor line gives
        // 1.5 - 998 x 0.0005 = 1.001.
        Assert.Equal(3.0, delivery[500]);
        Assert.InRange(delivery[998], 1.0079, 1.0081);
        Assert.Equal(1.5, floor[0]);
        Assert.Equal((double)1.4995f, floor[1]);
        Assert.InRange(floor[998], 1.0009, 1.0011);
        foreach (var table in new[] { delivery, floor })
        {
            Assert.Equal(ProgressionTables.TrackLength, table.Length);
            for (var j = 1; j < table.Length; j++)
            {
                Assert.True(table[j] < table[j - 1], $"entry {j} does not fall");
                // A round trip through float changes nothing only when the entry is already a
                // widened float, so a table computed in double would fail here.
                Assert.Equal((double)(float)table[j], table[j]);
            }
        }
    }

    [Theory]
    [InlineData(0, 0, 50)]
    [InlineData(1, 0, 45000)]
    [InlineData(2, 0, 675000)]
    [InlineData(19, 0, 6.62095562255859e29)]
    public void A_floors_first_upgrade_costs_what_the_floor_cost(int floor, int index, double price)
    {
        Assert.Equal(price, ProgressionTables.FloorPrices(floor)[index]);
    }

    [Fact]
    public void Floor_tables_switch_factor_at_index_twenty()
    {
        var prices = ProgressionTables.FloorPrices(0);
        var boxes = ProgressionTables.FloorBoxPrices(0);
        // Index 19 is the last entry reached by the first factor, 1.2 for floor prices and 1.12
        // for box prices. From index 20 each entry grows by 1.12 and 1.08 instead.
        Assert.Equal(50 * Math.Pow(1.2, 19), prices[19], 9);
        Assert.Equal(50 * Math.Pow(1.2, 19) * 1.12, prices[20], 9);
        Assert.Equal(50 * Math.Pow(1.2, 19) * Math.Pow(1.12, 2), prices[21], 9);
        Assert.Equal(50 * Math.Pow(1.12, 19), boxes[19], 9);
        Assert.Equal(50 * Math.Pow(1.12, 19) * 1.08, boxes[20], 9);
        Assert.Equal(56, boxes[1], 12);
        var top = ProgressionTables.FloorPrices(19)[998];
        Assert.InRange(top, 1e79, 1e81);
    }

    [Fact]
    public void Floor_lists_hold_nineteen_costs_and_twenty_base_prices()
    {
        Assert.Equal(19, ProgressionTables.FloorCosts.Length);
        Assert.Equal(20, ProgressionTables.FloorBaseProfits.Length);
        Assert.Equal(50, ProgressionTables.FloorBaseProfits[0]);
        Assert.Equal(5.10616816565625e23, ProgressionTables.FloorBaseProfits[19]);
        for (var k = 1; k < 19; k++) Assert.True(ProgressionTables.FloorCosts[k] > ProgressionTables.FloorCosts[k - 1]);
    }

    /// <summary>
    /// Index 0 takes off 1 %, index 12 takes off 13 % (50 x 0.87 = 43.5) and index 34 takes off 35
    /// %. Index 35 adds 1 % and index 39 adds 5 %.
    /// </summary>
    [Theory]
    [InlineData("0", 1000, 990)]
    [InlineData("34", 1000, 650)]
    [InlineData("35", 1000, 1010)]
    [InlineData("39", 1000, 1050)]
    [InlineData("12", 50, 43.5)]
    public void A_product_changes_the_first_box_price_by_its_percentage(string product, double basic, double expected)
    {
        Assert.Equal(expected, new ProductDataProfit().GetDataFirstProfit(basic, product), 9);
    }

    /// <summary>
    /// 40 and -1 lie just outside the indices 0 to 39. The leading space matters because a default
    /// integer parse would accept it as 3.
    /// </summary>
    [Theory]
    [InlineData("40")]
    [InlineData("-1")]
    [InlineData("box")]
    [InlineData("")]
    [InlineData(" 3")]
    public void A_picture_that_is_not_a_product_index_is_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => new ProductDataProfit().GetDataFirstProfit(100, name));
    }
}
