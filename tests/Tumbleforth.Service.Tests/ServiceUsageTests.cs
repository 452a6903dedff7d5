using System.Text.RegularExpressions;
using Tumbleforth.Service.Hosting;

namespace Tumbleforth.Service.Tests;

/// <summary>`tumbleforth-service --help` answers without starting and names options the service really takes.</summary>
public sealed partial class ServiceUsageTests
{
    [GeneratedRegex(@"^\s+(?:-h, )?(--[a-z-]+)( [A-Z]+)?", RegexOptions.Multiline)]
    private static partial Regex OptionLine();

    [Fact]
    public async Task Help_answers_at_once_without_starting_the_service()
    {
        var run = ServiceProgram.RunAsync(["--help"]);
        var code = await run.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(0, code);
    }

    [Fact]
    public void Every_option_the_help_lists_is_taken_by_the_service()
    {
        var listed = OptionLine().Matches(ServiceUsage.Text).Select(m => (Name: m.Groups[1].Value, TakesValue: m.Groups[2].Success)).ToList();

        Assert.Equal(["--data-dir", "--port", "--urls", "--quiet", "--help"], listed.Select(o => o.Name));
        foreach (var (name, takesValue) in listed.Where(o => o.Name != "--help"))
        {
            string[] args = !takesValue ? [name] : name switch
            {
                "--port" => [name, "0"],
                "--urls" => [name, "https://127.0.0.1:0"],
                _ => [name, Path.GetTempPath()],
            };
            var e = Record.Exception(() => ServiceOptions.Parse(args));
            Assert.True(e == null, $"{name} is listed but refused: {e?.Message}");
        }
    }
}
