using System.Globalization;
using System.Text;

namespace Tumbleforth.Cli.Simulation;

/// <summary>One sample of the factory's state.</summary>
public sealed record TimelineRow(double GameSeconds, double Coins, double CoinsPerSecond, int Level, int OpenFloors, int DeliveryLevel, int[] FloorLevels);

/// <summary>The samples of a run and the moments things first happened, written as CSV with the invariant culture.</summary>
public sealed class Timeline
{
    public const string Header = "game_seconds,coins,coins_per_second,level,open_floors,delivery_level";

    public List<TimelineRow> Rows { get; } = new();

    /// <summary>Game seconds at which floor index k opened (floor 0 at the end of the first choice).</summary>
    public SortedDictionary<int, double> FloorOpened { get; } = new();

    /// <summary>Game seconds at which each level was reached.</summary>
    public SortedDictionary<int, double> LevelReached { get; } = new();

    /// <summary>Game seconds at which the gem count first reached the price of a paid reward, if it did.</summary>
    public double? GemPriceReached { get; set; }

    public static string Number(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    public void WriteCsv(string path, int floorSlots)
    {
        var sb = new StringBuilder(Rows.Count * 96 + 256);
        sb.Append(Header);
        for (var i = 0; i < floorSlots; i++) sb.Append(",floor").Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append("_level");
        sb.Append('\n');
        foreach (var r in Rows)
        {
            sb.Append(r.GameSeconds.ToString("0.###", CultureInfo.InvariantCulture)).Append(',').Append(Number(r.Coins)).Append(',').Append(Number(r.CoinsPerSecond)).Append(',')
                .Append(r.Level.ToString(CultureInfo.InvariantCulture)).Append(',').Append(r.OpenFloors.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(r.DeliveryLevel.ToString(CultureInfo.InvariantCulture));
            for (var i = 0; i < floorSlots; i++)
                sb.Append(',').Append((i < r.FloorLevels.Length ? r.FloorLevels[i] : 0).ToString(CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>Reads a file written by <see cref="WriteCsv"/>.</summary>
    public static List<TimelineRow> ReadCsv(string path)
    {
        var rows = new List<TimelineRow>();
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            if (line.Length == 0) continue;
            var p = line.Split(',');
            double D(int i) => double.Parse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture);
            int I(int i) => int.Parse(p[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            var floors = new int[p.Length - 6];
            for (var i = 0; i < floors.Length; i++) floors[i] = I(6 + i);
            rows.Add(new TimelineRow(D(0), D(1), D(2), I(3), I(4), I(5), floors));
        }
        return rows;
    }
}
