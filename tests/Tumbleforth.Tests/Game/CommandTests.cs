/*
 * Runs the command-line commands in process, passing arguments and a StringWriter, then checks the
 * exit code, the printed text or the usage exception. Table output is compared with
 * ProgressionTables itself, so changed game numbers need no edit here.
 */
using System.Globalization;
using System.Text.Json;
using Tumbleforth.Cli;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game;

public class CommandTests
{
    [Fact]
    public void Tables_prints_every_table_whole_with_round_trip_numbers()
    {
        var output = new StringWriter();
        Assert.Equal(0, new TablesCommand().Run([], output));
        using var doc = JsonDocument.Parse(output.ToString());
        var root = doc.RootElement;

        static double[] Read(JsonElement e) => e.EnumerateArray().Select(x => x.GetDouble()).ToArray();
        // The doubles are compared without a tolerance, so the JSON must carry enough digits to
        // give back the same value.
        Assert.Equal(ProgressionTables.DeliveryPrices(), Read(root.GetProperty("delivery").GetProperty("prices")));
        Assert.Equal(ProgressionTables.DeliveryIntervals(), Read(root.GetProperty("delivery").GetProperty("intervals")));
        Assert.Equal(ProgressionTables.FloorSpeeds(), Read(root.GetProperty("floorSpeeds")));
        Assert.Equal(ProgressionTables.FloorCosts, Read(root.GetProperty("floorCosts")));
        Assert.Equal(ProgressionTables.FloorBaseProfits, Read(root.GetProperty("floorBaseProfits")));
        var floors = root.GetProperty("floors").EnumerateArray().ToList();
        Assert.Equal(20, floors.Count);
        for (var i = 0; i < floors.Count; i++)
        {
            // The floors must come in index order, since position i is compared with the tables of
            // floor i.
            Assert.Equal("FLOOR" + i, floors[i].GetProperty("key").GetString());
            Assert.Equal(ProgressionTables.FloorPrices(i), Read(floors[i].GetProperty("prices")));
            Assert.Equal(ProgressionTables.FloorBoxPrices(i), Read(floors[i].GetProperty("boxPrices")));
        }
    }

    [Fact]
    public void Tables_refuses_arguments()
    {
        Assert.Throws<CommandUsageException>(() => new TablesCommand().Run(["x"], new StringWriter()));
    }

    [Fact]
    public void Format_prints_one_line_per_argument_in_any_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German uses a comma as the decimal sign, so both reading "0.456" and writing "1.5K"
            // would go wrong if the command followed the current culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var output = new StringWriter();
            Assert.Equal(0, new FormatCommand().Run(["1500", "0.456", "NaN", "-1e300", "2e18", "1.25e6", "Infinity"], output));
            // Plain numbers get up to two decimals and shortened ones get one: 1.25e6 lies halfway
            // and comes out as 1.2M. NaN, infinity and the large negative value are printed
            // without a suffix.
            Assert.Equal(["1.5K", "0.46", "NaN", "-1E+300", "2.0ab", "1.2M", "Infinity"], output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("1,5")]
    [InlineData("abc")]
    [InlineData("")]
    public void Format_refuses_what_is_not_a_number_and_prints_nothing(string bad)
    {
        var output = new StringWriter();
        // The valid "1" comes first, so the empty output below shows that all arguments are
        // checked before anything is printed.
        var e = Assert.Throws<CommandUsageException>(() => new FormatCommand().Run(["1", bad], output));
        Assert.Contains("'" + bad + "'", e.Message);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Format_needs_a_number()
    {
        Assert.Throws<CommandUsageException>(() => new FormatCommand().Run([], new StringWriter()));
    }
}
