using System.Diagnostics;

namespace Tumbleforth.Engine.Tests.Storage;

/// <summary>Puts a named pipe, or a link to a device, where a file is expected.</summary>
internal static class NotAFile
{
    public static void Make(string path, string kind)
    {
        File.Delete(path);
        if (kind != "pipe")
        {
            File.CreateSymbolicLink(path, kind);
            return;
        }
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
