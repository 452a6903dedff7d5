/*
 * Checks ServiceOptions.Parse by itself, with no service started; refused command lines are
 * compared with the whole exception message, so rewording one breaks a test here.
 */
using Tumbleforth.Service.Hosting;

namespace Tumbleforth.Service.Tests;

/// <summary>The command line: a value left out or empty is told, never taken as a folder or as the default address.</summary>
public sealed class ServiceOptionsTests
{
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--data-dir"], "--data-dir needs a value." },
        { ["--data-dir", "--quiet"], "--data-dir needs a value." },
        { ["--data-dir", "--port", "0"], "--data-dir needs a value." },
        { ["--urls", "--quiet"], "--urls needs a value." },
        { ["--port", "--quiet"], "--port needs a value." },
        { ["--urls", ""], "--urls needs at least one https address (https://127.0.0.1:8443)." },
        { ["--urls", " ; ;"], "--urls needs at least one https address (https://127.0.0.1:8443)." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_value_left_out_or_empty_is_refused_in_one_sentence(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => ServiceOptions.Parse(args)).Message);

    [Fact]
    public void A_folder_whose_name_starts_with_dashes_is_given_as_a_path()
    {
        // The leading "./" keeps the value from beginning with dashes, which would make it read as
        // the next option, as "--quiet" does in the refused rows. GetFullPath drops that prefix,
        // so both sides name the same folder.
        var o = ServiceOptions.Parse(["--data-dir", "./--odd", "--port", "0"]);
        Assert.Equal(Path.GetFullPath("--odd"), o.DataDirectory);
        Assert.Equal(0, o.Urls[0].Port);
    }
}
