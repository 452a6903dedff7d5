using System.Diagnostics;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Platform;

namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Opens web pages and mail links with the desktop's handler through `xdg-open`. The address
/// is passed as one argument, never through a shell, and only web and mail schemes are let through.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    private readonly string _program;

    public XdgUrlOpener(string program = "xdg-open")
    {
        _program = program;
    }

    public bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            Log.Warning($"url: refused to open '{url}': only http, https and mailto links are opened");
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

    /// <summary>Web pages and mail links only, so a value from outside cannot start a program or open a local file.</summary>
    public static bool IsAllowed(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.StartsWith('-')) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "mailto";
    }
}
