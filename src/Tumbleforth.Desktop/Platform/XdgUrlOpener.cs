using System.Diagnostics;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Platform;

namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Opens web pages and mail links with the desktop's handler through `xdg-open`. The address
/// is passed as one argument, never through a shell, and only web and mail schemes are let through.
/// xdg-open starts even where no program takes mail links and fails later, out of sight; so a mail
/// link is first checked against the desktop's handler for it (`xdg-mime`), and none is a refusal.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    private readonly string _program;
    private readonly string _mimeProgram;

    public XdgUrlOpener(string program = "xdg-open", string mimeProgram = "xdg-mime")
    {
        _program = program;
        _mimeProgram = mimeProgram;
    }

    public bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            Log.Warning($"url: refused to open '{url}': only http, https and mailto links are opened");
            return false;
        }
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) && MailHandler() is "")
        {
            Log.Warning("url: the desktop has no program for mail links");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(_program)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = false,
                RedirectStandardError = false,
            };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            if (process == null) return false;
            process.StandardInput.Close();
            return true;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Log.Warning($"url: cannot start {_program}: {e.Message}");
            return false;
        }
    }

    /// <summary>The desktop's program for mail links, "" when it has none, null when that cannot be asked.</summary>
    private string? MailHandler()
    {
        try
        {
            var start = new ProcessStartInfo(_mimeProgram) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "query", "default", "x-scheme-handler/mailto" }) start.ArgumentList.Add(a);
            using var process = Process.Start(start);
            if (process == null) return null;
            var answer = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(2000) || !answer.Wait(500))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return answer.Result.Trim();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no xdg-mime: let xdg-open try
        }
    }

    /// <summary>Web pages and mail links only, so a value from outside cannot start a program or open a local file.</summary>
    public static bool IsAllowed(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.StartsWith('-')) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "mailto";
    }
}
