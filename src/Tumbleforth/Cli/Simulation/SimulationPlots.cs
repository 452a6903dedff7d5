/*
 * Turns a finished timeline into three PNG charts. WriteAll converts the sample times to minutes
 * once and shares that array with the two charts that have a time axis; the floor chart needs only
 * the opening moments. Balance and income are drawn from the sampled rows, while levels and floors
 * come from the dictionaries of exact moments, so their steps do not depend on the sampling
 * interval.
 */
using ScottPlot;

namespace Tumbleforth.Cli.Simulation;

/// <summary>The PNG charts of a run: balance and income on log scales, the level, and when each floor opened.</summary>
public static class SimulationPlots
{
    public const int Width = 1200;
    public const int Height = 700;

    /// <summary>Writes the charts into the folder; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(Timeline timeline, string dir, string subtitle)
    {
        var files = new List<string>();
        var rows = timeline.Rows;
        var minutes = new double[rows.Count];
        for (var i = 0; i < rows.Count; i++) minutes[i] = rows[i].GameSeconds / 60;

        files.Add(Save(CoinsAndRate(timeline, minutes, subtitle), Path.Combine(dir, "coins.png")));
        files.Add(Save(Level(timeline, minutes, subtitle), Path.Combine(dir, "level.png")));
        files.Add(Save(Floors(timeline, subtitle), Path.Combine(dir, "floors.png")));
        return files;
    }

    /// <summary>
    /// Hands the path back so that WriteAll can write a chart and list it in one expression.
    /// </summary>
    private static string Save(Plot plot, string path)
    {
        plot.SavePng(path, Width, Height);
        return path;
    }

    private static Plot CoinsAndRate(Timeline timeline, double[] minutes, string subtitle)
    {
        var plot = new Plot();
        var rows = timeline.Rows;
        var coins = new double[rows.Count];
        var rate = new double[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            // The values are converted here because the axis itself stays linear and LogY only
            // labels it: 1000 coins are plotted at 3, beside the tick 1e3.
            coins[i] = Log10(rows[i].Coins);
            rate[i] = Log10(rows[i].CoinsPerSecond);
        }
        var c = plot.Add.ScatterLine(minutes, coins);
        c.LegendText = "balance (coins)";
        c.LineWidth = 2;
        var r = plot.Add.ScatterLine(minutes, rate);
        r.LegendText = "income (coins per second)";
        r.LineWidth = 2;
        LogY(plot);
        TimeAxis(plot, minutes);
        plot.Title("Balance and income over time\n" + subtitle);
        plot.XLabel("game time (minutes)");
        plot.YLabel("coins, coins per second (log scale)");
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    private static Plot Level(Timeline timeline, double[] minutes, string subtitle)
    {
        var plot = new Plot();
        // Steps at the exact moments of each level-up and floor opening, held to the last sample.
        var endMinute = minutes.Length == 0 ? 0 : minutes[^1];
        // The keys of LevelReached are levels already, so they need no offset. Those of
        // FloorOpened are zero-based indices, and an offset of 1 turns index 0 into a count of one
        // open floor.
        var (lx, ly) = Steps(timeline.LevelReached, endMinute, 0);
        var (fx, fy) = Steps(timeline.FloorOpened, endMinute, 1);
        var l = plot.Add.ScatterLine(lx, ly);
        l.LegendText = "player level";
        l.LineWidth = 2;
        // Holds each value until the next moment and then jumps; a straight line would suggest
        // levels in between.
        l.ConnectStyle = ConnectStyle.StepHorizontal;
        var f = plot.Add.ScatterLine(fx, fy);
        f.LegendText = "open floors";
        f.LineWidth = 2;
        f.ConnectStyle = ConnectStyle.StepHorizontal;
        TimeAxis(plot, minutes);
        plot.Title("Player level and open floors over time\n" + subtitle);
        plot.XLabel("game time (minutes)");
        plot.YLabel("level, floors (count)");
        // Leaves ten per cent of headroom, so level 20 gives a top of 22. The floor of 2 keeps a
        // usable range when no level was recorded or only the first.
        plot.Axes.SetLimitsY(0, Math.Max(2, ly.Length == 0 ? 2 : ly.Max() * 1.1));
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    /// <summary>Points of a step line: (minute, value) at each moment, then the last value held to the end.</summary>
    private static (double[] X, double[] Y) Steps(SortedDictionary<int, double> moments, double endMinute, int valueOffset)
    {
        // One slot more than the moments, for the point that holds the last value to the end.
        var x = new List<double>(moments.Count + 1);
        var y = new List<double>(moments.Count + 1);
        // Enumeration runs by ascending key. The simulation records levels and floors in rising
        // order, so the times rise too and the line never runs backwards.
        foreach (var (value, seconds) in moments)
        {
            x.Add(seconds / 60);
            y.Add(value + valueOffset);
        }
        // The count check comes first because x[^1] would throw on an empty list. Moments at 60
        // and 180 seconds with an end at minute 10 give x = 1, 3, 10, with the last value
        // repeated.
        if (y.Count > 0 && endMinute > x[^1])
        {
            x.Add(endMinute);
            y.Add(y[^1]);
        }
        return (x.ToArray(), y.ToArray());
    }

    private static Plot Floors(Timeline timeline, string subtitle)
    {
        var plot = new Plot();
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
        foreach (var (floor, seconds) in timeline.FloorOpened)
        {
            // Floor index 0 stands at position 1, matching its tick. The height is in minutes even
            // where the label switches to seconds.
            bars.Add(new Bar { Position = floor + 1, Value = seconds / 60, Label = FormatMinutes(seconds) });
            ticks.Add(new Tick(floor + 1, (floor + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        var b = plot.Add.Bars(bars);
        b.ValueLabelStyle.FontSize = 14;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        // Removes the gap under the bars so that they stand on the axis.
        plot.Axes.Margins(bottom: 0);
        plot.Title("When each floor opened\n" + subtitle);
        plot.XLabel("floor (number)");
        plot.YLabel("game time when opened (minutes)");
        return plot;
    }

    /// <summary>The time axis runs from the start of play to the last sample.</summary>
    private static void TimeAxis(Plot plot, double[] minutes)
    {
        // At least one minute, so that an empty or very short run still gets an axis of some
        // width. The extra two per cent keeps the last point off the edge: 60 minutes ends at
        // 61.2.
        var end = minutes.Length == 0 ? 1 : Math.Max(1, minutes[^1]);
        plot.Axes.SetLimitsX(0, end * 1.02);
    }

    /// <summary>
    /// 45 reads "45 s", 90 reads "1.5 min" and 120 reads "2 min".
    /// </summary>
    private static string FormatMinutes(double seconds) => seconds < 60
        ? seconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s"
        : (seconds / 60).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " min";

    /// <summary>Log10 of a positive amount; zero and less are not drawn on a log axis, so they sit at 10^0.</summary>
    private static double Log10(double v) => v >= 1 ? Math.Log10(v) : 0;

    /// <summary>A log-scaled vertical axis: the data are log10 values, the ticks read 10^n.</summary>
    private static void LogY(Plot plot)
    {
        // Ticks must fall on whole exponents because the label rounds: a tick at 2.6 would read
        // 1e3. The minor ticks are spaced logarithmically within each decade, which makes the
        // linear axis look like a log one.
        var ticks = new ScottPlot.TickGenerators.NumericAutomatic
        {
            MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
            IntegerTicksOnly = true,
            LabelFormatter = y => "1e" + y.ToString("0", System.Globalization.CultureInfo.InvariantCulture),
        };
        plot.Axes.Left.TickGenerator = ticks;
        plot.Grid.MajorLineColor = Colors.Black.WithOpacity(0.15);
        plot.Grid.MinorLineColor = Colors.Black.WithOpacity(0.05);
        plot.Grid.MinorLineWidth = 1;
    }
}
