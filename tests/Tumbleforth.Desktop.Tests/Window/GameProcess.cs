using System.Diagnostics;
using System.Text;

namespace Tumbleforth.Desktop.Tests.Window;

/// <summary>Runs the built `tumbleforth` executable and collects what it printed.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    /// <summary>The executable built for this configuration: beside the tests, else in the desktop project's output.</summary>
    public static string Executable()
    {
        var here = AppContext.BaseDirectory;
        var beside = Path.Combine(here, "tumbleforth");
        if (File.Exists(beside)) return beside;
        // bin/<Configuration>/<tfm>/ of this test project mirrors the desktop project's.
        var tfmDir = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = tfmDir.Parent!.Name;
        var root = tfmDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Tumbleforth.slnx"))) root = root.Parent;
        Assert.True(root != null, $"cannot find the repository root above {here}");
        var built = Path.Combine(root!.FullName, "src", "Tumbleforth.Desktop", "bin", configuration, tfmDir.Name, "tumbleforth");
        Assert.True(File.Exists(built), $"the game executable was not built: looked for {beside} and {built}");
        return built;
    }

    public static Result Run(IEnumerable<string> args, string? display, TimeSpan timeout, string? workingDir = null)
    {
        var start = new ProcessStartInfo(Executable())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = workingDir ?? Path.GetTempPath(),
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display != null) start.Environment["DISPLAY"] = display;
        else start.Environment.Remove("DISPLAY");
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // Software GL spreads over every core by default; two are plenty for a small window and
        // leave the rest to the test runs beside it.
        start.Environment["LP_NUM_THREADS"] = "2";
        // Keep the test machine's own configuration and saves out of the run.
        var home = Path.Combine(workingDir ?? Path.GetTempPath(), "home");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");

        using var p = Process.Start(start)!;
        p.StandardInput.Close();
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            Assert.Fail($"tumbleforth {string.Join(' ', args)} did not exit within {timeout.TotalSeconds:0} s\n--- stderr\n{stderr}");
        }
        p.WaitForExit();
        lock (stdout) lock (stderr) return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
