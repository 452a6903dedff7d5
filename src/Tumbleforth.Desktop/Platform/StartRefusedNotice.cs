using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Tells a player who started the game from the desktop's menu why it did not open: a second copy,
/// or a data folder it cannot use (a save it may not read, one a newer version made). Started so,
/// its stderr goes to no terminal anyone reads, so the refusal would look like a game that never
/// came up. A desktop notification (notify-send) says it instead, when there is one.
/// </summary>
public static class StartRefusedNotice
{
    public const string SecondCopyTitle = "Tumbleforth is already running";
    public const string CannotStartTitle = "Tumbleforth cannot start";

    public static string TitleFor(DataFolderException refusal) =>
        refusal is DataFolderInUseException ? SecondCopyTitle : CannotStartTitle;

    /// <summary>Shows the notice unless stderr is a terminal (which got the message already); true when it was sent.</summary>
    public static bool Show(string title, string message, IProcessRunner? runner = null, bool? stderrIsTerminal = null)
    {
        if (stderrIsTerminal ?? !Console.IsErrorRedirected) return false;
        runner ??= new ProcessRunner();
        if (!runner.Exists("notify-send")) return false;
        var (code, _) = runner.Run("notify-send", ["--app-name=Tumbleforth", "--icon=tumbleforth", "--", title, message], TimeSpan.FromSeconds(5));
        return code == 0;
    }
}
