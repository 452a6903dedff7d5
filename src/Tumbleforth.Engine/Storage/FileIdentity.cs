using System.Runtime.InteropServices;

namespace Tumbleforth.Engine.Storage;

/// <summary>
/// Which file a path names now (its device and inode, after links): an open file keeps being
/// written after it was deleted, renamed or replaced, so only this tells that the path has gone
/// elsewhere.
/// </summary>
public readonly record struct FileIdentity(ulong Device, ulong Inode)
{
    /// <summary>What stat said of the path.</summary>
    public enum Look
    {
        /// <summary>This platform's stat layout is unknown or the call failed for another reason (no access): nothing can be said.</summary>
        Unknown,
        /// <summary>Nothing is at the path (or a folder on its way is gone).</summary>
        Missing,
        Found,
    }

    private const int NoEntry = 2;
    private const int NotAFolder = 20;

    /// <summary>The identity of what the path names now; <paramref name="look"/> says whether there is one.</summary>
    public static FileIdentity Of(string path, out Look look)
    {
        look = Look.Unknown;
        if (!OperatingSystem.IsLinux()) return default;
        // st_dev and st_ino open struct stat on x86-64 and arm64 alike.
        if (RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64)) return default;
        var buffer = new byte[256];
        try
        {
            if (Stat(path, buffer) != 0)
            {
                if (Marshal.GetLastPInvokeError() is NoEntry or NotAFolder) look = Look.Missing;
                return default;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return default;
        }
        look = Look.Found;
        return new FileIdentity(BitConverter.ToUInt64(buffer, 0), BitConverter.ToUInt64(buffer, 8));
    }

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
}
