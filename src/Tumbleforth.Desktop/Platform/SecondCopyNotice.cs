namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Tells a player who started the game a second time from the desktop's menu that it is already
/// running: started so, its stderr goes to no terminal anyone reads, so the refusal would look like
/// a game that never came up. A desktop notification (notify-send) says it instead, when there is one.
/// </summary>
public static class SecondCopyNotice
{
    public const string Title = "Tumbleforth is already running";

    /// <summary>Shows the notice unless stderr is a terminal (which got the message already); true when it was sent.</summary>
    public static bool Show(string message, IProcessRunner? runner = null, bool? stderrIsTerminal = null)
    {
        if (stderrIsTerminal ?? !Console.IsErrorRedirected) return false;
        runner ??= new ProcessRunner();
        if (!runner.Exists("notify-send")) return false;
        var (code, _) = runner.Run("notify-send", ["--app-name=Tumbleforth", "--icon=tumbleforth", "--", Title, message], TimeSpan.FromSeconds(5));
        return code == 0;
    }
}
