/*
 * Checks how reminders become systemd user timers: the exact commands, their order, the UTC times
 * and the behaviour on a desktop without the needed services. SystemdReminders is given a
 * FakeRunner that records commands, and Drain must be called before the record is read, since it
 * waits for the queued commands to finish. The last test uses the real ProcessRunner with sh
 * instead.
 */
using Tumbleforth.Desktop.Platform;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Desktop.Tests.Platform;

public class SystemdRemindersTests
{
    /// <summary>Records the commands instead of running them; the service manager answers or not.</summary>
    private sealed class FakeRunner(bool managerAnswers = true, bool notifySend = true) : IProcessRunner
    {
        public List<(string File, string[] Args)> Calls { get; } = new();

        public (int ExitCode, string Error) Run(string file, IReadOnlyList<string> args, TimeSpan timeout)
        {
            // The lock keeps the list whole if commands arrive from another thread. The tests read
            // it without a lock, which relies on Drain having returned first.
            lock (Calls) Calls.Add((file, args.ToArray()));
            // With no manager every command fails with exit code 1, including the first
            // show-environment query.
            return managerAnswers ? (0, "") : (1, "Failed to connect to bus");
        }

        public bool Exists(string program) => program == "notify-send" && notifySend;
    }

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    [Fact]
    public void Each_reminder_becomes_a_user_timer_that_runs_notify_send_with_the_texts_as_plain_arguments()
    {
        var runner = new FakeRunner();
        using var reminders = new SystemdReminders(runner, runId: "r1");
        reminders.CancelAll();
        reminders.Schedule("Tumbleforth", "Spend your Idle money; rm -rf \"$HOME\" 100%", new DateTime(2026, 12, 24, 6, 30, 0, DateTimeKind.Utc));
        Assert.True(reminders.Drain(Timeout), "the reminder commands did not finish in time");

        // The manager is queried first, then old timers are stopped and failed units cleared.
        // These three calls come before the new timer, which is why it is found at index 3.
        Assert.Equal(["systemctl --user show-environment", "systemctl --user stop tumbleforth-reminder-*.timer", "systemctl --user reset-failed tumbleforth-reminder-*"],
            runner.Calls.Take(3).Select(c => c.File + " " + string.Join(' ', c.Args)));
        var (file, args) = runner.Calls[3];
        Assert.Equal("systemd-run", file);
        // Everything after "--" is the command the timer runs. The text stays one argument, quotes
        // and semicolon included, but "100%" becomes "100%%" because systemd treats a single % as
        // the start of a specifier.
        Assert.Equal(
            ["--user", "--quiet", "--collect", "--unit=tumbleforth-reminder-r1-1", "--description=Tumbleforth reminder",
             "--on-calendar=2026-12-24 06:30:00 UTC", "--timer-property=AccuracySec=1min", "--",
             "notify-send", "--app-name=Tumbleforth", "--icon=applications-games",
             "Tumbleforth", "Spend your Idle money; rm -rf \"$HOME\" 100%%"],
            args);
    }

    [Fact]
    public void Local_times_are_scheduled_in_UTC_and_every_unit_name_is_new()
    {
        var runner = new FakeRunner();
        using var reminders = new SystemdReminders(runner, runId: "r2");
        // The same instant as 06:30 UTC, expressed in the machine's zone. Scheduling has to
        // convert it back, whatever zone the test runs in.
        var local = new DateTime(2026, 12, 24, 6, 30, 0, DateTimeKind.Utc).ToLocalTime();
        for (var i = 0; i < 3; i++) reminders.Schedule("t", "x", local);
        Assert.True(reminders.Drain(Timeout), "the reminder commands did not finish in time");

        var runs = runner.Calls.Where(c => c.File == "systemd-run").ToList();
        Assert.All(runs, r => Assert.Contains("--on-calendar=2026-12-24 06:30:00 UTC", r.Args));
        // Args[3] is the --unit option, as the full argument list in the test above shows. Three
        // identical reminders must still get three names, or a later timer would clash with an
        // earlier one.
        Assert.Equal(3, runs.Select(r => r.Args[3]).Distinct().Count());
    }

    [Theory]
    [InlineData(false, true, "no user service manager")]
    [InlineData(true, false, "notify-send is not installed")]
    public void Without_the_desktop_services_the_log_says_once_that_reminders_are_not_available(bool manager, bool notifySend, string reason)
    {
        using var world = new World();
        var runner = new FakeRunner(manager, notifySend);
        using var reminders = new SystemdReminders(runner, runId: "r3");
        // Two rounds of 49 reminders give 98 chances to log the reason, yet one line is expected
        // in all.
        for (var round = 0; round < 2; round++)
        {
            reminders.CancelAll();
            for (var i = 0; i < 49; i++) reminders.Schedule("Tumbleforth", "x", DateTime.UtcNow.AddDays(i + 1));
            reminders.Drain(Timeout);
        }

        Assert.DoesNotContain(runner.Calls, c => c.File == "systemd-run");
        Assert.Single(world.Lines.All(), l => l.Contains("reminders: not available") && l.Contains(reason));
        Assert.False(reminders.Available);
    }

    [Fact]
    public void Arguments_reach_the_program_unchanged()
    {
        var runner = new ProcessRunner();
        Assert.True(runner.Exists("sh"));
        Assert.False(runner.Exists("no-such-program-tumbleforth"));
        // sh receives the text as $1 and compares it with the same text in single quotes, exiting
        // with 0 only if spaces, quotes and $HOME arrived unexpanded. The extra "sh" fills $0.
        Assert.Equal(0, runner.Run("sh", ["-c", "[ \"$1\" = 'a b;\"c\" $HOME' ]", "sh", "a b;\"c\" $HOME"], Timeout).ExitCode);
        Assert.Equal(3, runner.Run("sh", ["-c", "exit 3"], Timeout).ExitCode);
        // A program that cannot be started yields -1 rather than an exception, which keeps it
        // apart from the program's own exit code, such as the 3 above.
        Assert.Equal(-1, runner.Run("no-such-program-tumbleforth", [], Timeout).ExitCode);
    }
}
