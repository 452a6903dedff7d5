using System.Runtime.InteropServices;

namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Whether the system's ICU library (text and date rules) can be loaded. Without it the runtime
/// ends the process at the first date or culture it meets, with a page of stack trace and an
/// abort; asked first, the player gets one line saying what to install. The .deb depends on
/// ICU, so this is for the tar.gz unpacked on a system that lacks it.
/// </summary>
internal static class IcuLibrary
{
    public const string MissingMessage =
        "tumbleforth: the ICU library (libicuuc) is not installed, and the game needs it for its text and dates; "
        + "install it with the system's package manager (libicuNN on Debian and Ubuntu, such as libicu72; libicu on Fedora; icu on Arch), then start the game again.";

    /// <summary>
    /// True when no libicuuc of any version loads, as the runtime looks for it. Nothing here may
    /// format a number or touch a culture: that is what ends the process without ICU.
    /// </summary>
    public static bool Missing()
    {
        if (!OperatingSystem.IsLinux()) return false;
        // The runtime was told to do without ICU, or which version to take: it does not look.
        if (Set("DOTNET_SYSTEM_GLOBALIZATION_INVARIANT") is "1" or "true" or "True" or "TRUE") return false;
        if (Set("CLR_ICU_VERSION_OVERRIDE") != null) return false;
        // Today's versions first, so the usual start tries only a few names.
        for (var major = 80; major >= 50; major--)
            if (Loads(major)) return false;
        for (var major = 81; major <= 255; major++)
            if (Loads(major)) return false;
        return !Loads("libicuuc.so");
    }

    /// <summary>
    /// Writes <see cref="MissingMessage"/> to stderr with the system call itself: the console's
    /// streams, raw ones too, first pick an encoding by a culture's rules, which fails without ICU.
    /// </summary>
    public static void SayMissing()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(MissingMessage + "\n");
        // A closed or full stderr loses the line; the exit status still says the start failed.
        _ = Write(2, bytes, bytes.Length);
    }

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint Write(int fd, byte[] buffer, nint count);

    private static string? Set(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;

    private static bool Loads(int major) => Loads("libicuuc.so." + Digits(major));

    // dlopen itself: NativeLibrary.TryLoad tries each name under several spellings and folders,
    // six failed looks a version, and brings in the runtime's library resolution besides.
    private static bool Loads(string name)
    {
        var handle = dlopen(name, RtldLazy);
        if (handle == 0) return false;
        _ = dlclose(handle);
        return true;
    }

    private const int RtldLazy = 1;

    // libdl.so.2 is there in every glibc: a stub of libc's own functions since 2.34.
    [DllImport("libdl.so.2", SetLastError = false)]
    private static extern nint dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    [DllImport("libdl.so.2", SetLastError = false)]
    private static extern int dlclose(nint handle);

    private static string Digits(int n)
    {
        Span<char> digits = stackalloc char[3];
        var at = digits.Length;
        do
        {
            digits[--at] = (char)('0' + n % 10);
            n /= 10;
        } while (n > 0);
        return new string(digits[at..]);
    }
}
