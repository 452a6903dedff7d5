using System.Diagnostics;

namespace Tumbleforth.Engine.Tests.Hardening;

/// <summary>
/// Makes a file or folder read-only for this process until disposed. Root ignores permission
/// bits, so as root the path is bind-mounted over itself and remounted read-only (the kernel
/// refuses writes to anyone); as an ordinary user the write bits are taken away.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ReadOnlyPath : IDisposable
{
    private readonly string _path;
    private readonly UnixFileMode? _oldMode;

    private ReadOnlyPath(string path, UnixFileMode? oldMode)
    {
        _path = path;
        _oldMode = oldMode;
    }

    /// <summary>How the path is made read-only on this machine ("bind mount" or "permission bits").</summary>
    public string How => _oldMode == null ? "read-only bind mount" : "permission bits";

    public static ReadOnlyPath? TryMake(string path, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) { reason = "needs Linux"; return null; }
        if (!Environment.IsPrivilegedProcess)
        {
            var mode = File.GetUnixFileMode(path);
            File.SetUnixFileMode(path, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
            return new ReadOnlyPath(path, mode);
        }
        var (code, output) = Run("mount", "--bind", path, path);
        if (code != 0) { reason = $"mount --bind failed ({code}): {output.Trim()}"; return null; }
        (code, output) = Run("mount", "-o", "remount,ro,bind", path);
        if (code != 0)
        {
            Run("umount", path);
            reason = $"remounting read-only failed ({code}): {output.Trim()}";
            return null;
        }
        return new ReadOnlyPath(path, null);
    }

    internal static (int Code, string Output) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            if (!p.WaitForExit(30_000)) { p.Kill(); return (-1, file + " did not finish"); }
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    public void Dispose()
    {
        if (_oldMode is { } mode) File.SetUnixFileMode(_path, mode);
        // A test that failed may still hold a file open under the mount: detach it lazily then.
        else if (Run("umount", _path).Code != 0) Run("umount", "--lazy", _path);
    }
}
