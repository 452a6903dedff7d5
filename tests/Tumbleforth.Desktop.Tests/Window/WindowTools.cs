using System.Diagnostics;

namespace Tumbleforth.Desktop.Tests.Window;

/// <summary>What the window tests do to a running game from outside: helper programs, signals, its log.</summary>
internal static class WindowTools
{
    /// <summary>Runs a helper program (xdotool, xprop) against the display and returns what it printed.</summary>
    public static string Tool(string program, string display, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            Assert.Fail($"{program} {string.Join(' ', args)} did not finish within 30 s");
        }
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
        return output.Result;
    }

    /// <summary>The game's window, found by its process and title (waits until it is mapped).</summary>
    public static string FindWindow(string xdotool, string display, GameProcess.Running game) =>
        Tool(xdotool, display, "search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Tumbleforth$").Split('\n')[0].Trim();

    /// <summary>
    /// Another window that takes the focus from the game (an xmessage), and gives it up when
    /// disposed by going away.
    /// </summary>
    public static IDisposable TakeFocus(string xmessage, string xdotool, string display)
    {
        var other = Process.Start(new ProcessStartInfo(xmessage, "-name tumbleforth-test-focus holds the focus")
        {
            UseShellExecute = false,
            Environment = { ["DISPLAY"] = display },
        })!;
        var holding = new FocusHolder(other);
        try
        {
            var holder = Tool(xdotool, display, "search", "--sync", "--classname", "tumbleforth-test-focus").Split('\n')[0].Trim();
            Tool(xdotool, display, "windowfocus", "--sync", holder);
            return holding;
        }
        catch
        {
            holding.Dispose();
            throw;
        }
    }

    private sealed class FocusHolder(Process window) : IDisposable
    {
        public void Dispose()
        {
            window.Kill();
            window.WaitForExit();
            window.Dispose();
        }
    }

    /// <summary>How often the text stands in the log so far (0 before the file exists).</summary>
    public static int Count(string log, string text)
    {
        try
        {
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var all = new StreamReader(stream).ReadToEnd();
            var n = 0;
            for (var at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + text.Length, StringComparison.Ordinal)) n++;
            return n;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Asks the window to close the way a window manager's close button does: the WM_DELETE_WINDOW
    /// message of the WM_PROTOCOLS the window takes part in (destroying it would be a kill instead).
    /// </summary>
    public static void AskToClose(string display, string window)
    {
        var id = window.StartsWith("0x", StringComparison.Ordinal)
            ? nuint.Parse(window.AsSpan(2), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture)
            : nuint.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
        var connection = XOpenDisplay(display);
        Assert.True(connection != 0, $"cannot open the X display {display}");
        try
        {
            // XClientMessageEvent in a whole XEvent (24 longs): type, serial, send_event, display,
            // window, message_type, format, then the data as five longs.
            var e = new long[24];
            e[0] = 33; // ClientMessage
            e[4] = (long)id;
            e[5] = (long)XInternAtom(connection, "WM_PROTOCOLS", 0);
            e[6] = 32;
            e[7] = (long)XInternAtom(connection, "WM_DELETE_WINDOW", 0);
            Assert.NotEqual(0, XSendEvent(connection, id, 0, 0, e));
            XFlush(connection);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6", CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false)]
    private static extern nint XOpenDisplay(string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6", CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false)]
    private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nuint window, int propagate, long eventMask, long[] e);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    public static extern int Kill(int pid, int signal);
}
