using System.Globalization;

namespace Tumbleforth.Game;

/// <summary>
/// Writes amounts from 1000 up as three significant digits and a power of ten, "1.23e45"
/// (scientific) or "12.3e42" (engineering, the power a multiple of three). Smaller, negative and
/// non-finite amounts are written as the suffix display writes them, so the two agree below 1000.
/// Allocation-free: it writes into the caller's buffer.
/// </summary>
public static class PowerFormat
{
    // The double nearest to each power of ten, as parsing "1eN" gives: division by it is exact
    // enough that the three digits never drift, where Math.Pow may be off by an ulp.
    private static readonly double[] Powers = BuildPowers();

    private static double[] BuildPowers()
    {
        var powers = new double[309];
        for (var i = 0; i < powers.Length; i++)
            powers[i] = double.Parse("1e" + i.ToString(CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        return powers;
    }

    /// <summary>Writes the form into the buffer (40 characters always suffice) and returns its length.</summary>
    public static int Format(double value, int round, bool engineering, Span<char> destination)
    {
        if (!(value >= 1000) || double.IsPositiveInfinity(value)) return NiceCurrencyFormat.Format(value, round, destination);

        var exponent = (int)Math.Floor(Math.Log10(value));
        // Log10 can land one off next to a power of ten; the table decides.
        if (exponent > 308) exponent = 308;
        if (value < Powers[exponent]) exponent--;
        else if (exponent < 308 && value >= Powers[exponent + 1]) exponent++;

        // Three significant digits, ties to even; 999.5 of a unit carries into the next power.
        var digits = (long)Math.Round(value / Powers[exponent - 2], MidpointRounding.ToEven);
        if (digits >= 1000)
        {
            digits /= 10;
            exponent++;
        }

        var shown = engineering ? exponent - (exponent % 3) : exponent;
        var whole = exponent - shown + 1; // digits before the point: 1, 2 or 3
        var written = 0;
        for (var i = 0; i < 3; i++)
        {
            if (i == whole) destination[written++] = '.';
            var place = i == 0 ? 100 : i == 1 ? 10 : 1;
            destination[written++] = (char)('0' + digits / place % 10);
        }
        destination[written++] = 'e';
        return written + WriteWhole(shown, destination[written..]);
    }

    private static int WriteWhole(int n, Span<char> destination)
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
}
