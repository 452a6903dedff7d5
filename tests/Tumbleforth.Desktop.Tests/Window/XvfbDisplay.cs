using System.Diagnostics;

namespace Tumbleforth.Desktop.Tests.Window;

/// <summary>
/// A display for window tests: the one in DISPLAY when set, else an Xvfb server started here on
/// a free display number and stopped when the tests end. When none can be had, <see cref="Require"/>
/// fails the test with the reason.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);
    private readonly Process? _server;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            Problem = "no DISPLAY is set and Xvfb is not installed (on Debian: apt-get install xvfb xauth libgl1-mesa-dri)";
            return;
        }
        var errors = new List<string>();
        for (var n = 87; n < 140 && Display == null; n++)
        {
            if (InUse(n)) continue;
            var start = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                RedirectStandardInput = true,
            };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1600x1200x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(a);
            var p = Process.Start(start)!;
            var stderr = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var clock = Stopwatch.StartNew();
            while (!File.Exists(socket) && !p.HasExited && clock.Elapsed < StartTimeout) Thread.Sleep(25);
            if (File.Exists(socket) && !p.HasExited)
            {
                _server = p;
                Display = $":{n}";
                break;
            }
            string text;
            lock (stderr) text = stderr.ToString().Trim();
            errors.Add(p.HasExited
                ? $":{n} exited with {p.ExitCode}: {text}"
                : $":{n} did not open its socket {socket} within {StartTimeout.TotalSeconds:0} s");
            Stop(p);
            p.Dispose();
            if (errors.Count >= 3) break;
        }
        if (Display == null) Problem = "Xvfb could not start: " + string.Join("; ", errors);
    }

    /// <summary>The X display to use (":87"), or null when there is none.</summary>
    public string? Display { get; }

    /// <summary>Why there is no display.</summary>
    public string? Problem { get; }

    /// <summary>The display, or a failed test that says why there is none.</summary>
    public string Require()
    {
        if (Display == null) Assert.Fail("window tests need an X display: " + Problem);
        return Display;
    }

    /// <summary>
    /// A display is taken while its lock file names a live process. A lock left by a server that
    /// was killed names a dead one; the X server itself clears such a lock when it starts.
    /// </summary>
    private static bool InUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}") && !OperatingSystem.IsLinux();
        try
        {
            var text = File.ReadAllText(lockFile).Trim();
            if (!int.TryParse(text, out var pid) || pid <= 0) return true;
            return Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Asks the server to end (SIGTERM, so it removes its lock and socket), killing it only if it will not.</summary>
    private static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            const int sigterm = 15;
            if (SendSignal(p.Id, sigterm) == 0 && p.WaitForExit(5000)) return;
            p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (_server == null) return;
        Stop(_server);
        _server.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "window";
}
