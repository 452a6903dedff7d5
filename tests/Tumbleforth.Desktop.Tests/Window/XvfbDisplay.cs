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

    public XvfbDisplay() : this(null, [])
    {
    }

    /// <summary>A server of its own whose one screen is <paramref name="screen"/> ("800x600x24"), whatever DISPLAY says.</summary>
    public static XvfbDisplay WithScreen(string screen, params string[] serverOptions) => new(screen, serverOptions);

    private XvfbDisplay(string? screen, params string[] serverOptions)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (screen == null && !string.IsNullOrEmpty(existing))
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
        // -displayfd 1: the server picks a free display number itself (atomically, so parallel
        // test runs never collide) and writes it to its stdout once it accepts connections.
        var start = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen ?? "1600x1200x24", "-nolisten", "tcp", "-noreset" }.Concat(serverOptions)) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        var stderr = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(StartTimeout) && int.TryParse(line.Result?.Trim(), out var n) && !p.HasExited)
        {
            _server = p;
            Display = $":{n}";
            return;
        }
        string text;
        Stop(p);
        lock (stderr) text = stderr.ToString().Trim();
        Problem = p.HasExited
            ? $"Xvfb could not start (exit {p.ExitCode}): {text}"
            : $"Xvfb did not report a display within {StartTimeout.TotalSeconds:0} s: {text}";
        p.Dispose();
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

    public static string? FindOnPath(string name)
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

/// <summary>Window tests in one collection run one after another on their display; two collections run side by side.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "window";
    public const string LifeCycle = "window life cycle";
}

[CollectionDefinition(WindowCollection.LifeCycle)]
public sealed class WindowLifeCycleCollection : ICollectionFixture<XvfbDisplay>;
