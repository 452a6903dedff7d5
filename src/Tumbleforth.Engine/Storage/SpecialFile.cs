using System.Runtime.InteropServices;

namespace Tumbleforth.Engine.Storage;

/// <summary>
/// Tells a named pipe, a device or a socket (or a link to one) from a file. Where the game keeps a
/// file, such a thing holds nothing of the player's, and reading it either waits for a writer that
/// never comes (a pipe) or never ends (/dev/zero); .NET reports all of them as ordinary empty files.
/// </summary>
public static class SpecialFile
{
    private const int TypeMask = 0xF000;
    private const int Regular = 0x8000;
    private const int Folder = 0x4000;

    /// <summary>True when the path (after its links) is there and is neither a file nor a folder.</summary>
    public static bool Is(string path)
    {
        var mode = ModeOf(path);
        return mode != null && (mode.Value & TypeMask) is not Regular and not Folder;
    }

    /// <summary>True for a named pipe or a socket: opening it waits until another program comes to the other end.</summary>
    public static bool Waits(string path) => (ModeOf(path) & TypeMask) is 0x1000 or 0xC000;

    /// <summary>What the thing at the path is, in a few words for the player.</summary>
    public static string Describe(string path) => (ModeOf(path) & TypeMask) switch
    {
        0x1000 => "a named pipe, not a file",
        0x2000 or 0x6000 => "a device, not a file",
        0xC000 => "a socket, not a file",
        _ => "not a file",
    };

    /// <summary>
    /// Opens a file to read only when it is one: a pipe or a device throws IOException saying so
    /// instead of blocking or reading without end.
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        if (Is(path)) throw new IOException("'" + path + "' is " + Describe(path));
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
    }

    /// <summary>The file's st_mode, or null when it is absent or this platform's layout is unknown.</summary>
    private static int? ModeOf(string path)
    {
        // struct stat's st_mode sits after st_dev, st_ino (and st_nlink on x86-64).
        int offset;
        if (!OperatingSystem.IsLinux()) return null;
        if (RuntimeInformation.ProcessArchitecture == Architecture.X64) offset = 24;
        else if (RuntimeInformation.ProcessArchitecture == Architecture.Arm64) offset = 16;
        else return null;
        var buffer = new byte[256];
        try
        {
            if (Stat(path, buffer) != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        return BitConverter.ToInt32(buffer, offset);
    }

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
}
