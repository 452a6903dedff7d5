using System.Runtime.InteropServices;

namespace Tumbleforth.Engine.Storage;

/// <summary>
/// The user's home folder, under which ~/.local/share and ~/.config sit when the XDG variables
/// name no folder. HOME counts only when it is an absolute path: a relative one (HOME=foo) would
/// name a different folder from every working directory, so a save would seem lost after a cd.
/// Without a usable HOME the account's home from the user database is taken, as a login would
/// set it. Null when neither gives an absolute path.
/// </summary>
public static class HomeFolder
{
    public static string? Find(string? homeVariable, Func<string?> accountHome)
    {
        if (IsAbsolute(homeVariable)) return homeVariable;
        var account = accountHome();
        return IsAbsolute(account) ? account : null;
    }

    public static string? Find() => Find(Environment.GetEnvironmentVariable("HOME"), AccountHome);

    /// <summary>What a relative or missing HOME leaves the player to do, in the words of a refusal.</summary>
    public const string Missing =
        "HOME is not an absolute folder and the user account names no home folder; set HOME or XDG_DATA_HOME, or give --data-dir FOLDER";

    internal static bool IsAbsolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path);

    /// <summary>pw_dir of the running uid's entry (NSS included: LDAP, systemd-homed), or null.</summary>
    public static string? AccountHome()
    {
        if (!OperatingSystem.IsLinux()) return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        const int size = 16384;
        var buffer = Marshal.AllocHGlobal(size);
        try
        {
            if (getpwuid_r(getuid(), out var entry, buffer, size, out var result) != 0 || result == IntPtr.Zero) return null;
            return Marshal.PtrToStringUTF8(entry.Dir);
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }

    /// <summary>The account name of <paramref name="uid"/> in the user database, or null when it has none.</summary>
    public static string? AccountName(uint uid)
    {
        if (!OperatingSystem.IsLinux()) return null;
        const int size = 16384;
        var buffer = Marshal.AllocHGlobal(size);
        try
        {
            if (getpwuid_r(uid, out var entry, buffer, size, out var result) != 0 || result == IntPtr.Zero) return null;
            return Marshal.PtrToStringUTF8(entry.Name);
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }

    // struct passwd of glibc and musl: name, passwd, uid, gid, gecos, dir, shell.
    [StructLayout(LayoutKind.Sequential)]
    private struct Passwd
    {
        public IntPtr Name;
        public IntPtr Password;
        public uint Uid;
        public uint Gid;
        public IntPtr Gecos;
        public IntPtr Dir;
        public IntPtr Shell;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern uint getuid();

    [DllImport("libc", SetLastError = false)]
    private static extern int getpwuid_r(uint uid, out Passwd pwd, IntPtr buf, nuint buflen, out IntPtr result);
}
