using System.Diagnostics;

namespace Tumbleforth.Service.Tests;

/// <summary>The service's own executable, as an operator starts it.</summary>
internal static class ServiceProcess
{
    public sealed record Run(int ExitCode, string Out, string Err);

    /// <summary>The executable's start info, with the variables in <paramref name="environment"/> set (a null value removes one).</summary>
    public static ProcessStartInfo StartInfo(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tumbleforth.Service.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // The test runner's own choice of store must not leak into a service that should use its file.
        start.Environment.Remove(Storage.StorageSetup.PostgresVariable);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v == null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }
        return start;
    }

    /// <summary>Runs a service that is expected to refuse to start, and gives its exit code and output.</summary>
    public static async Task<Run> RunToExitAsync(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        using var p = Process.Start(StartInfo(environment, args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the service kept running instead of refusing to start: " + await stdout);
        }
        return new Run(p.ExitCode, await stdout, await stderr);
    }
}
