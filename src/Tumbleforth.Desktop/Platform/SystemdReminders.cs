using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Platform;

namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Real reminders on a Linux desktop: each one is a transient timer of the user's service
/// manager (systemd-run --user --on-calendar) that runs notify-send at its time, so it fires
/// even while the game is closed. Cancelling stops every timer the game has left. The commands
/// run one after another on a background thread, so going to the background never stalls a frame;
/// <see cref="Dispose"/> waits (briefly) for the queue when the game quits.
/// Where there is no user service manager or no notify-send, the log says so once and the
/// reminders are dropped.
/// </summary>
public sealed class SystemdReminders : INotificationService, IDisposable
{
    public const string UnitPrefix = "tumbleforth-reminder-";

    private readonly IProcessRunner _runner;
    private readonly string _runId;
    private readonly BlockingCollection<Item> _queue = new();
    private readonly Lazy<Thread> _worker;
    private readonly TimeSpan _drainTimeout;
    private bool? _available;
    private int _next;

    public SystemdReminders(IProcessRunner? runner = null, string? runId = null, TimeSpan? drainTimeout = null)
    {
        _runner = runner ?? new ProcessRunner();
        // Unit names must be new to the service manager: the start time of this run keeps them apart.
        _runId = runId ?? DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        _drainTimeout = drainTimeout ?? TimeSpan.FromSeconds(10);
        _worker = new Lazy<Thread>(() =>
        {
            var t = new Thread(Work) { IsBackground = true, Name = "reminders" };
            t.Start();
            return t;
        });
    }

    /// <summary>Null until the first command ran; then whether the desktop can show reminders.</summary>
    public bool? Available => _available;

    public void CancelAll() => Enqueue(() =>
    {
        // Globs match the loaded units, which is every timer still waiting, this run's or an earlier one's.
        Run("systemctl", ["--user", "stop", UnitPrefix + "*.timer"]);
        Run("systemctl", ["--user", "reset-failed", UnitPrefix + "*"]);
    });

    public void Schedule(string title, string text, DateTime fireAtUtc)
    {
        var unit = UnitPrefix + _runId + "-" + Interlocked.Increment(ref _next).ToString(CultureInfo.InvariantCulture);
        var at = fireAtUtc.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
        Enqueue(() => Run("systemd-run", ScheduleArguments(unit, at, title, text)));
    }

    /// <summary>The arguments of one timer: each value is its own argument, never parsed by a shell.</summary>
    public static IReadOnlyList<string> ScheduleArguments(string unit, string calendar, string title, string text) =>
    [
        "--user", "--quiet", "--collect",
        "--unit=" + unit,
        "--description=Tumbleforth reminder",
        "--on-calendar=" + calendar,
        "--timer-property=AccuracySec=1min",
        "--",
        "notify-send", "--app-name=Tumbleforth", "--icon=applications-games",
        Literal(title), Literal(text),
    ];

    /// <summary>Waits until every queued command ran (or the time-out passed); true when the queue is empty.</summary>
    public bool Drain(TimeSpan timeout)
    {
        if (!_worker.IsValueCreated) return true;
        // Not disposed here: after a time-out the worker may still set it.
        var done = new ManualResetEventSlim();
        return Add(new Item(null, done)) && done.Wait(timeout);
    }

    public void Dispose()
    {
        Drain(_drainTimeout);
        _queue.CompleteAdding();
    }

    private void Enqueue(Action command)
    {
        if (_available == false) return;
        if (Add(new Item(command, null))) _ = _worker.Value;
    }

    private bool Add(Item item)
    {
        try
        {
            _queue.Add(item);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false; // disposed: the game is gone
        }
    }

    private void Work()
    {
        foreach (var item in _queue.GetConsumingEnumerable())
        {
            try
            {
                if (item.Done != null)
                {
                    item.Done.Set();
                    continue;
                }
                _available ??= Probe();
                if (_available == true) item.Command!();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning($"reminders: {e.Message}");
            }
        }
    }

    /// <summary>Whether a user service manager answers and notify-send is installed.</summary>
    private bool Probe()
    {
        var manager = _runner.Run("systemctl", ["--user", "show-environment"], TimeSpan.FromSeconds(5));
        if (manager.ExitCode != 0)
        {
            Log.Info("reminders: not available on this desktop (no user service manager answers); the game runs without them");
            return false;
        }
        if (!_runner.Exists("notify-send"))
        {
            Log.Info("reminders: not available on this desktop (notify-send is not installed); the game runs without them");
            return false;
        }
        return true;
    }

    private void Run(string file, IReadOnlyList<string> args)
    {
        var r = _runner.Run(file, args, TimeSpan.FromSeconds(10));
        if (r.ExitCode == 0) return;
        Log.Warning($"reminders: {file} {args.FirstOrDefault(a => a.StartsWith("--unit=", StringComparison.Ordinal)) ?? string.Join(' ', args.Take(3))} failed ({r.ExitCode}): {r.Error.Trim()}");
    }

    private readonly record struct Item(Action? Command, ManualResetEventSlim? Done);

    // systemd expands % specifiers in the command line of a unit; doubling keeps text literal.
    private static string Literal(string s) => s.Replace("%", "%%", StringComparison.Ordinal);
}

/// <summary>Runs a program with separate arguments and waits for it.</summary>
public interface IProcessRunner
{
    (int ExitCode, string Error) Run(string file, IReadOnlyList<string> args, TimeSpan timeout);

    /// <summary>Whether a program of that name is on the PATH.</summary>
    bool Exists(string program);
}

public sealed class ProcessRunner : IProcessRunner
{
    public (int ExitCode, string Error) Run(string file, IReadOnlyList<string> args, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return (-1, $"{file} did not start");
            var error = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return (-1, $"{file} did not finish within {timeout.TotalSeconds:0} s");
            }
            return (p.ExitCode, error.Wait(TimeSpan.FromSeconds(1)) ? error.Result : string.Empty);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    public bool Exists(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, program))) return true;
        }
        return false;
    }
}
