using System.Diagnostics;

namespace Tumbleforth.Engine.Tests.Hardening;

/// <summary>
/// A small tmpfs mounted on a fresh temporary folder, so a test can fill the file system the data
/// folder lives on. Only root may mount; elsewhere <see cref="TryMount"/> says why it cannot.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk? TryMount(int kilobytes, out string reason)
    {
        if (!OperatingSystem.IsLinux()) { reason = "a tmpfs mount needs Linux"; return null; }
        if (!Environment.IsPrivilegedProcess) { reason = "mounting a tmpfs needs root; the test runs as an ordinary user"; return null; }
        var dir = Directory.CreateTempSubdirectory("tumbleforth-fulldisk-").FullName;
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir);
        if (code != 0)
        {
            Directory.Delete(dir);
            reason = $"mount -t tmpfs failed ({code}): {output.Trim()}";
            return null;
        }
        reason = "";
        return new SmallDisk(dir);
    }

    /// <summary>Writes a filler file until the file system is full; returns its path.</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler-" + Guid.NewGuid().ToString("N"));
        var chunk = new byte[4096];
        using var f = new FileStream(filler, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true)
            {
                f.Write(chunk);
                f.Flush();
            }
        }
        catch (IOException)
        {
            // No space left: that is what was asked for.
        }
        return filler;
    }

    /// <summary>Removes every filler file.</summary>
    public void Free()
    {
        foreach (var f in Directory.GetFiles(Path, "filler-*")) File.Delete(f);
    }

    private static (int Code, string Output) Run(string file, params string[] args)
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
        Run("umount", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
