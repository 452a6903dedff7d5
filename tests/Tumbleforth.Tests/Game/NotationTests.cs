/*
 * Checks the scientific and engineering forms at three levels: the formatter called with an
 * explicit notation, the command that prints amounts, and the product choice of a running game.
 * The formatter and command tests need no scene. The two tests that start a game use a
 * ProgressionFixture and call StartNewGame before they read anything.
 */
using Tumbleforth.Cli;
using Tumbleforth.Game;
using Tumbleforth.Tests.Game.Progression;

namespace Tumbleforth.Tests.Game;

public class NotationTests
{
    /// <summary>
    /// Scientific puts one digit before the point; engineering lowers the exponent to a multiple of
    /// three, so 12345 is 1.23e4 or 12.3e3. Rounding can move the exponent: 9995 becomes 1.00e4 or
    /// 10.0e3.
    /// </summary>
    public static TheoryData<double, string, string> PowerRows => new()
    {
        // amount, scientific, engineering
        // below 1000 both write what the suffix display writes
        { 0, "0", "0" },
        { 0.456, "0.46", "0.46" },
        { 12.5, "12", "12" },
        { 999.4, "999", "999" },
        { 999.6, "1000", "1000" },
        // three significant digits from 1000 on
        { 1000, "1.00e3", "1.00e3" },
        { 1234, "1.23e3", "1.23e3" },
        { 12345, "1.23e4", "12.3e3" },
        { 123456, "1.23e5", "123e3" },
        { 1e6, "1.00e6", "1.00e6" },
        // ties to even on the third digit
        { 1225, "1.22e3", "1.22e3" },
        { 1235, "1.24e3", "1.24e3" },
        // rounding up to the next power moves the exponent
        { 9995, "1.00e4", "10.0e3" },
        { 999500, "1.00e6", "1.00e6" },
        { 1.23e45, "1.23e45", "1.23e45" },
        { 1.23e43, "1.23e43", "12.3e42" },
        { 1.5e15, "1.50e15", "1.50e15" },
        { 2e18, "2.00e18", "2.00e18" },
        { 1.7e308, "1.70e308", "170e306" },
        { double.MaxValue, "1.80e308", "180e306" },
        // negatives, NaN and infinity never take an exponent form of their own
        { -1e300, "-1E+300", "-1E+300" },
        { double.NaN, "NaN", "NaN" },
        { double.PositiveInfinity, "Infinity", "Infinity" },
    };

    [Theory]
    [MemberData(nameof(PowerRows))]
    public void Scientific_and_engineering_write_three_significant_digits_and_a_power_of_ten(double value, string scientific, string engineering)
    {
        Assert.Equal(scientific, NumberSystem.Output(value, Notation.Scientific));
        Assert.Equal(engineering, NumberSystem.Output(value, Notation.Engineering));
    }

    /// <summary>
    /// A logarithm can land just below a whole number, and cutting it off would then give an
    /// exponent one too small. The test rounds its own logarithm for that reason.
    /// </summary>
    [Theory]
    [InlineData(1e3)]
    [InlineData(1e15)]
    [InlineData(1e100)]
    [InlineData(1e200)]
    [InlineData(1e300)]
    [InlineData(1e308)]
    public void An_exact_power_of_ten_keeps_its_own_exponent(double value)
    {
        var exponent = (int)Math.Round(Math.Log10(value));
        Assert.Equal("1.00e" + exponent, NumberSystem.Output(value, Notation.Scientific));
    }

    [Fact]
    public void Without_a_choice_the_game_shows_its_suffixes()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        // Output without a notation argument follows NumberSystem.Current, so both are checked.
        Assert.Equal(Notation.Suffixes, NumberSystem.Current);
        Assert.Equal("1.5K", NumberSystem.Output(1500));
    }

    /// <summary>
    /// The option governs amounts on either side of it: 1.23e43 stands before "--notation
    /// engineering" and still prints 12.3e42. Its value may also be joined by an equals sign and is
    /// read case-blind.
    /// </summary>
    public static TheoryData<string[], string[]> FormatRuns => new()
    {
        { ["--notation", "scientific", "1500", "1.23e45", "12"], ["1.50e3", "1.23e45", "12"] },
        { ["1.23e43", "--notation", "engineering", "2e18"], ["12.3e42", "2.00e18"] },
        { ["--notation=Suffixes", "1500"], ["1.5K"] },
    };

    [Theory]
    [MemberData(nameof(FormatRuns))]
    public void Format_prints_the_notation_it_is_given(string[] args, string[] lines)
    {
        var output = new StringWriter();
        Assert.Equal(0, new FormatCommand().Run(args, output));
        Assert.Equal(lines, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("--notation", "roman", "1500")]
    [InlineData("1500", "--notation")]
    public void Format_refuses_an_unknown_or_missing_notation(params string[] args)
    {
        var output = new StringWriter();
        var e = Assert.Throws<CommandUsageException>(() => new FormatCommand().Run(args, output));
        Assert.Contains("suffixes, scientific or engineering", e.Message);
        // Nothing may be printed before the refusal, even when the valid amount 1500 comes first.
        Assert.Equal("", output.ToString());
    }
}

public class NotationOfOffersTests
{
    [Fact]
    public void The_offers_on_show_in_the_product_choice_follow_a_changed_notation()
    {
        using var f = new ProgressionFixture();
        f.StartNewGame();
        f.T.MarkFinished();
        // Floor 3's boxes are worth 12000 before the product's percentage: every offer is above 1000.
        f.Choice.Show(f.UD.workersMachinery[2].GetComponent<WorkerMachineryBehavior>()!);
        f.Host.Step();
        var labels = f.Choice.textValueBottom.Where(l => l.Node.ActiveInHierarchy && l.Text.Length > 0).ToArray();
        // Assert.All passes on an empty list, so the checks below need at least one label.
        Assert.NotEmpty(labels);
        Assert.All(labels, l => Assert.EndsWith("K", l.Text));

        // No step follows, so Set itself has to rewrite the open labels. The pattern spans 1.00e3
        // to 9.99e4.
        NumberNotation.Of(f.Host.World).Set(Notation.Scientific);
        Assert.All(labels, l => Assert.Matches(@"^\d\.\d\de[34]$", l.Text));
    }
}
