/*
 * Checks how amounts are written with suffixes, from negatives and zero up to the largest double.
 * A table of literal boundary texts feeds the plain, culture and buffer tests, while other tests
 * check the spacing and names of the suffix rows. The second class works the text out again by a
 * slow, direct scan and compares it with the formatter on random amounts and ties. That scan reads
 * the same suffix rows, so the table and row tests are what pin the names and powers.
 */
using System.Globalization;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game;

public class NumberDisplayTests
{
    /// <summary>
    /// Two-letter rows climb three powers of ten per letter: aa is 15, az is 15 + 25 * 3 = 90 and
    /// ba follows at 93. A row is chosen before the final rounding, so 999.5e12 reads 1000T, not
    /// 1.0aa.
    /// </summary>
    public static TheoryData<double, string> Boundaries => new()
    {
        // below 1000: plain text, two decimals, whole numbers from 10 on (ties to even)
        { 0, "0" },
        { 0.456, "0.46" },
        { 5.5, "5.5" },
        { 1, "1" },
        { 0.999, "1" },
        { 9.994, "9.99" },
        { 12.5, "12" },
        { 13.5, "14" },
        { 999.4, "999" },
        // the row is chosen before rounding to a whole number
        { 999.6, "1000" },
        // one decimal below 10 of the unit, whole above
        { 1000, "1.0K" },
        { 1500, "1.5K" },
        { 9999, "10.0K" },
        { 10000, "10K" },
        { 999999, "1000K" },
        { 1000000, "1.0M" },
        { 1.25e6, "1.2M" },
        { 1e9, "1.0B" },
        { 1e12, "1.0T" },
        { 999.5e12, "1000T" },
        // the two-letter series
        { 1e15, "1.0aa" },
        { 1.5e15, "1.5aa" },
        { 3.2e16, "32aa" },
        { 2e18, "2.0ab" },
        { 1e90, "1.0az" },
        { 9.99e92, "999az" },
        { 1e93, "1.0ba" },
        { 1e168, "1.0bz" },
        { 1e171, "1.0ca" },
        { 1e246, "1.0cz" },
        { 1e249, "1.0da" },
        { 2e306, "2.0dt" },
        { 1.7e308, "170dt" },
        { double.MaxValue, "180dt" },
        // negatives, NaN and infinities never take a suffix
        { -12, "-12" },
        { -0.5, "-0.5" },
        { -1500, "-1500" },
        { -1e300, "-1E+300" },
        { -0.001, "0" },
        { double.NaN, "NaN" },
        { double.PositiveInfinity, "Infinity" },
        { double.NegativeInfinity, "-Infinity" },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void Output_writes_the_suffixed_form(double value, string expected)
    {
        Assert.Equal(expected, NumberSystem.Output(value));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("id-ID")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Output_is_the_same_in_every_culture(string culture)
    {
        // The culture belongs to the running thread, so it is put back in the finally block even
        // when a row fails; otherwise it could leak into later tests.
        var before = CultureInfo.CurrentCulture;
        var beforeUi = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
            foreach (var row in Boundaries)
            {
                Assert.Equal((string)row[1], NumberSystem.Output((double)row[0]));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
            CultureInfo.CurrentUICulture = beforeUi;
        }
    }

    [Fact]
    public void The_suffix_list_has_120_rows_descending_without_du_to_dz()
    {
        var rows = NiceCurrencyFormat.SuffixPairs;
        // From 357 down to 0 in steps of three makes 357 / 3 + 1 = 120 rows.
        Assert.Equal(120, rows.Count);
        Assert.Equal(new NiceCurrencyFormat.SuffixPair(357, "eq"), rows[0]);
        Assert.Equal(new NiceCurrencyFormat.SuffixPair(0, ""), rows[^1]);
        for (var i = 1; i < rows.Count; i++) Assert.Equal(rows[i - 1].DecimalValue - 3, rows[i].DecimalValue);
        var names = rows.Select(r => r.SuffixName).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal(306, rows.Single(r => r.SuffixName == "dt").DecimalValue);
        // ea comes straight after dt, 309 after 306. A double ends near 1.8e308, so no finite
        // amount reaches ea or the rows above it.
        Assert.Equal(309, rows.Single(r => r.SuffixName == "ea").DecimalValue);
        Assert.Equal(15, rows.Single(r => r.SuffixName == "aa").DecimalValue);
        Assert.DoesNotContain(names, n => n.Length == 2 && n[0] == 'd' && n[1] > 't');
        Assert.DoesNotContain(names, n => n.Length == 2 && n[0] == 'e' && n[1] > 'q');
        Assert.Equal(["T", "B", "M", "K", ""], names.Skip(115));
    }

    [Fact]
    public void Every_two_letter_suffix_starts_at_its_power_of_ten()
    {
        foreach (var row in NiceCurrencyFormat.SuffixPairs.Where(r => r.DecimalValue is >= 3 and <= 306))
        {
            var start = double.Parse("1e" + row.DecimalValue, CultureInfo.InvariantCulture);
            Assert.Equal("1.0" + row.SuffixName, NumberSystem.Output(start));
            // For dt the product would be 9.99e308, which overflows to infinity, so that row is
            // checked at its start alone.
            if (double.IsFinite(start * 999)) Assert.Equal("999" + row.SuffixName, NumberSystem.Output(start * 999));
        }
    }

    [Fact]
    public void The_buffer_form_writes_the_same_text()
    {
        Span<char> buffer = stackalloc char[40];
        foreach (var row in Boundaries)
        {
            // Output returns the number of characters written. The buffer is reused, so text
            // beyond that length may belong to an earlier row.
            var n = NumberSystem.Output((double)row[0], buffer);
            Assert.Equal((string)row[1], new string(buffer[..n]));
        }
    }

    /// <summary>
    /// The second argument is the number of decimals kept before a row is chosen: with 0, 1234.5678
    /// becomes 1235 and reads 1.2K. Ties go to even, so 2.5 gives 2.
    /// </summary>
    [Theory]
    [InlineData(1234.5678, 0, "1.2K")]
    [InlineData(2.5, 0, "2")]
    [InlineData(0.125, 2, "0.12")]
    [InlineData(0.125, 3, "0.125")]
    [InlineData(4e-16, 15, "0")] // fifteen places is still a rounding, the most the platform offers
    public void Other_roundings_round_first(double value, int round, string expected)
    {
        Assert.Equal(expected, NiceCurrencyFormat.ConvertToString(value, round));
    }
}

/// <summary>The display against a plain reading of its rules: a scan of the rows with a logarithm per row.</summary>
public class NumberDisplayReferenceTests
{
    private static string Reference(double value)
    {
        var inv = CultureInfo.InvariantCulture;
        var v = double.IsFinite(value) ? Math.Round(value, 2, MidpointRounding.ToEven) : value;
        // Rounding -0.001 leaves a negative zero, which would print as -0; assigning 0 drops the
        // sign.
        if (v == 0) v = 0;
        foreach (var row in NiceCurrencyFormat.SuffixPairs)
        {
            // Rows run from the largest power down, so the first that fits wins. The negated
            // comparison also skips the row when the logarithm is NaN, as for a negative amount;
            // positive infinity would pass and needs its own test.
            if (!(Math.Log10(v) >= row.DecimalValue) || double.IsPositiveInfinity(v)) continue;
            if (v >= 1000)
            {
                var q = v / double.Parse("1e" + row.DecimalValue, inv);
                // The limit is tested before rounding: 9999 gives 9.999, keeps one decimal and
                // reads 10.0K, while 10000 reads 10K.
                return q < 10
                    ? Math.Round(q, 1, MidpointRounding.ToEven).ToString("F1", inv) + row.SuffixName
                    : Math.Round(q, MidpointRounding.ToEven).ToString("G15", inv) + row.SuffixName;
            }
            // 999.6 becomes 1000 here with the plain row already chosen, so it does not turn into
            // 1.0K.
            if (v >= 10) v = Math.Round(v, MidpointRounding.ToEven);
            return v.ToString("G15", inv);
        }
        // Zero, amounts below 1, negatives, NaN and infinities match no row and end here.
        return v.ToString("G15", inv);
    }

    [Fact]
    public void Random_amounts_of_every_size_read_as_the_rules_say()
    {
        // The fixed seed gives the same amounts on each run, so a mismatch can be repeated.
        var random = new Random(20261223);
        for (var i = 0; i < 200_000; i++)
        {
            var exponent = random.Next(-3, 309);
            var mantissa = random.NextDouble() * 10;
            var v = mantissa * Math.Pow(10, exponent);
            if (random.Next(8) == 0) v = Math.Round(v, random.Next(0, 3)); // values on rounding boundaries
            if (random.Next(20) == 0) v = -v;
            // With exponent 308 a mantissa such as 5 overflows to infinity, and such amounts are
            // skipped.
            if (!double.IsFinite(v)) continue;
            Assert.Equal(Reference(v), NumberSystem.Output(v));
        }
    }

    [Theory]
    [InlineData(9.95)]
    [InlineData(9995)]
    [InlineData(99950)]
    [InlineData(999500)]
    [InlineData(1050)]
    [InlineData(1150)]
    [InlineData(1250)]
    [InlineData(1350)]
    [InlineData(2.5e15)]
    [InlineData(10.5)]
    [InlineData(11.5)]
    [InlineData(999.995)]
    [InlineData(0.005)]
    [InlineData(0.015)]
    public void Ties_read_as_the_rules_say(double value)
    {
        // 10.5 reads 10 and 11.5 reads 12, ties to even. Some quotients, such as 1.15 from 1150,
        // have no exact binary form, so the expected text is computed the same way instead of
        // written out.
        Assert.Equal(Reference(value), NumberSystem.Output(value));
    }
}
