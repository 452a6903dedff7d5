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

    public static Result Run(IEnumerable<string> args, string? display, TimeSpan timeout, string? workingDir = null, IReadOnlyList<string>? launcher = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        using var running = Start(args, display, workingDir, launcher, environment);
        return running.Wait(timeout);
    }

    /// <summary>Starts the game and returns at once; <see cref="Running.Wait"/> collects the result.</summary>
    /// <param name="launcher">A program (with its arguments) that runs the game, e.g. setpriv to drop a capability.</param>
    /// <param name="environment">Variables set for the game besides the usual ones.</param>
    public static Running Start(IEnumerable<string> args, string? display, string? workingDir = null, IReadOnlyList<string>? launcher = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var argList = args.ToList();
        var start = new ProcessStartInfo(launcher is { Count: > 0 } ? launcher[0] : Executable())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = workingDir ?? Path.GetTempPath(),
        };
        if (launcher is { Count: > 0 })
        {
            foreach (var a in launcher.Skip(1)) start.ArgumentList.Add(a);
            start.ArgumentList.Add(Executable());
        }
        foreach (var a in argList) start.ArgumentList.Add(a);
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
        if (environment != null)
        {
            foreach (var (k, v) in environment) start.Environment[k] = v;
        }

        var p = Process.Start(start)!;
        p.StandardInput.Close();
        return new Running(p, string.Join(' ', argList));
    }

    public sealed class Running : IDisposable
    {
        private readonly Process _p;
        private readonly string _args;
        private readonly StringBuilder _stdout = new();
        private readonly StringBuilder _stderr = new();

        internal Running(Process p, string args)
        {
            _p = p;
            _args = args;
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_stdout) _stdout.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        public int Id => _p.Id;
        public bool HasExited => _p.HasExited;

        public Result Wait(TimeSpan timeout)
        {
            if (!_p.WaitForExit(timeout))
            {
                _p.Kill(entireProcessTree: true);
                _p.WaitForExit(5000);
                lock (_stderr) Assert.Fail($"tumbleforth {_args} did not exit within {timeout.TotalSeconds:0} s\n--- stderr\n{_stderr}");
            }
            _p.WaitForExit();
            lock (_stdout) lock (_stderr) return new Result(_p.ExitCode, _stdout.ToString(), _stderr.ToString());
        }

        public void Dispose()
        {
            if (!_p.HasExited)
            {
                _p.Kill(entireProcessTree: true);
                _p.WaitForExit(5000);
            }
            _p.Dispose();
        }
    }
}
