/*
 * Checks which refused starts are turned into a desktop notification and what exactly is passed to
 * notify-send. StartRefusedNotice.Show gets a FakeRunner in place of real processes, and the tests
 * read the recorded calls afterwards. Its result tells whether a notification was sent.
 */
using Tumbleforth.Desktop.Platform;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Desktop.Tests.Platform;

/// <summary>A start that stops before the window opens says why on the desktop when nobody reads its stderr.</summary>
public sealed class StartRefusedNoticeTests
{
    private sealed class FakeRunner(bool notifySend = true) : IProcessRunner
    {
        public List<(string File, string[] Args)> Calls { get; } = new();

        /// <summary>
        /// Reports success with exit code 0 whatever the command, so Show returns false in these
        /// tests only for reasons it finds before running anything.
        /// </summary>
        public (int ExitCode, string Error) Run(string file, IReadOnlyList<string> args, TimeSpan timeout)
        {
            Calls.Add((file, args.ToArray()));
            return (0, "");
        }

        public bool Exists(string program) => program == "notify-send" && notifySend;
    }

    /// <summary>
    /// Each row pairs an exception with the title TitleFor must choose for it: a folder in use has
    /// its own title, an unusable one gets the general title.
    /// </summary>
    public static TheoryData<string, DataFolderException, string> Refusals => new()
    {
        { "a second copy", new DataFolderInUseException("/home/p/.local/share/tumbleforth"), StartRefusedNotice.SecondCopyTitle },
        { "a save it may not read", new DataFolderUnusableException("/d/settings.sqlite", "it cannot be read; fix its permissions"), StartRefusedNotice.CannotStartTitle },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Started_from_the_menu_the_refusal_becomes_a_notification_with_its_message_as_plain_text(string why, DataFolderException refusal, string title)
    {
        var runner = new FakeRunner();
        Assert.True(StartRefusedNotice.Show(StartRefusedNotice.TitleFor(refusal), refusal.Message, runner, stderrIsTerminal: false), why);
        var (file, args) = Assert.Single(runner.Calls);
        Assert.Equal("notify-send", file);
        // The texts come after "--": a message that starts with a dash is not read as an option.
        Assert.Equal(["--app-name=Tumbleforth", "--icon=tumbleforth", "--", title, refusal.Message], args);
    }

    /// <summary>
    /// The rows differ from the successful case in one condition each: first stderr is a terminal,
    /// then notify-send is missing. Either one alone must stop the notification.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Nothing_is_sent_when_a_terminal_shows_stderr_or_the_desktop_has_no_notifications(bool terminal, bool notifySend)
    {
        var runner = new FakeRunner(notifySend);
        Assert.False(StartRefusedNotice.Show(StartRefusedNotice.CannotStartTitle, "-n message", runner, stderrIsTerminal: terminal));
        Assert.Empty(runner.Calls);
    }
}
