using System.Globalization;

namespace Tumbleforth.Game;

/// <summary>
/// Writes amounts with a short suffix: K, M, B, T, then two-letter suffixes aa, ab, ... each a
/// thousand times the one before. Text never depends on the machine's culture, and a conversion
/// allocates nothing but the returned string.
/// </summary>
public static class NiceCurrencyFormat
{
    public readonly record struct SuffixPair(int DecimalValue, string SuffixName);

    private const int RowCount = 120;
    private static readonly object FillLock = new();
    private static readonly List<SuffixPair> _suffixPairList = new(RowCount);

    // Row for each multiple of three, indexed by DecimalValue / 3 (the rows form one unbroken run
    // of powers 0, 3, ..., 357), and the double nearest to each power of ten, as parsing "1eN" gives.
    private static SuffixPair[] _byThousands = [];
    private static double[] _powers = [];

    /// <summary>The 120 rows in descending order of their power of ten.</summary>
    public static IReadOnlyList<SuffixPair> SuffixPairs
    {
        get
        {
            FillList();
            return _suffixPairList;
        }
    }

    /// <summary>Builds the suffix rows once; does nothing when they are already there.</summary>
    public static void FillList()
    {
        if (_powers.Length != 0) return;
        lock (FillLock)
        {
            if (_powers.Length != 0) return;
            var rows = new List<SuffixPair>(RowCount);
            var power = 357;
            AddSeries(rows, 'e', 'q', ref power);
            AddSeries(rows, 'd', 't', ref power);
            AddSeries(rows, 'c', 'z', ref power);
            AddSeries(rows, 'b', 'z', ref power);
            AddSeries(rows, 'a', 'z', ref power);
            foreach (var single in (string[])["T", "B", "M", "K", ""])
            {
                rows.Add(new SuffixPair(power, single));
                power -= 3;
            }

            var byThousands = new SuffixPair[rows.Count];
            var powers = new double[rows.Count];
            foreach (var row in rows)
            {
                byThousands[row.DecimalValue / 3] = row;
                powers[row.DecimalValue / 3] = double.Parse("1e" + row.DecimalValue.ToString(CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
            }
            _suffixPairList.AddRange(rows);
            _byThousands = byThousands;
            _powers = powers; // published last: a filled power table means everything is ready
        }
    }

    private static void AddSeries(List<SuffixPair> rows, char first, char lastSecond, ref int power)
    {
        for (var second = lastSecond; second >= 'a'; second--)
        {
            rows.Add(new SuffixPair(power, new string([first, second])));
            power -= 3;
        }
    }

    /// <summary>
    /// The amount rounded to <paramref name="round"/> decimals (ties to even) and written with the
    /// largest suffix whose power of ten it reaches. Below 1, negative and not-a-number values are
    /// written in plain decimal form.
    /// </summary>
    public static string ConvertToString(double valueToConvert, int round)
    {
        Span<char> buffer = stackalloc char[40];
        var length = Format(valueToConvert, round, buffer);
        return new string(buffer[..length]);
    }

    /// <summary>Writes the display form into the buffer (40 characters always suffice) and returns its length.</summary>
    public static int Format(double valueToConvert, int round, Span<char> destination)
    {
        FillList();
        var v = RoundTiesToEven(valueToConvert, round);
        if (v == 0) v = 0; // a rounded-away negative (-0) reads 0, not "-0"

        // The first row, in descending order, with log10(v) >= its power. The rows are every
        // multiple of three from 0 to 357, so that row is found from the exponent directly.
        var exponent = Math.Log10(v);
        if (!(exponent >= 0) || double.IsPositiveInfinity(exponent)) return WritePlain(v, destination);
        var index = Math.Min((int)Math.Floor(exponent) / 3, _byThousands.Length - 1);
        var row = _byThousands[index];

        if (v >= 1000)
        {
            var q = v / _powers[index];
            int written;
            if (q < 10)
            {
                // One decimal, "F1" style; rounding q x 10 to a whole number is what rounding q to
                // one decimal does, so the tenths are written as digits directly.
                var tenths = (long)Math.Round(q * 10, MidpointRounding.ToEven);
                written = WriteWhole(tenths / 10, destination);
                destination[written++] = '.';
                destination[written++] = (char)('0' + tenths % 10);
            }
            else
            {
                written = WriteWhole((long)Math.Round(q, MidpointRounding.ToEven), destination);
            }
            row.SuffixName.AsSpan().CopyTo(destination[written..]);
            return written + row.SuffixName.Length;
        }

        if (v >= 10) return WriteWhole((long)Math.Round(v, MidpointRounding.ToEven), destination);
        return WritePlain(v, destination);
    }

    /// <summary>The digits of a whole number from 0 up (what the plain form writes for it).</summary>
    private static int WriteWhole(long n, Span<char> destination)
    {
        var digits = 1;
        for (var t = n; t >= 10; t /= 10) digits++;
        for (var i = digits - 1; i >= 0; i--)
        {
            destination[i] = (char)('0' + n % 10);
            n /= 10;
        }
        return digits;
    }

    private static double RoundTiesToEven(double v, int digits)
    {
        // Math.Round accepts 0 to 15 digits; outside that the value is kept as it is.
        if (digits < 0 || digits > 15 || !double.IsFinite(v)) return v;
        return Math.Round(v, digits, MidpointRounding.ToEven);
    }

    /// <summary>The plain decimal text of a double: up to 15 significant digits, invariant culture.</summary>
    private static int WritePlain(double v, Span<char> destination)
    {
        v.TryFormat(destination, out var written, "G15", CultureInfo.InvariantCulture);
        return written;
    }
}
