using System.Runtime.InteropServices;

namespace Tumbleforth.Engine.Storage;

/// <summary>
/// Keeps a game started as root out of another user's data folder. Run through sudo with the
/// player's HOME (`sudo -E`, an old sudo's default), it would make the save, its journal, the
/// log and the backups there as root's files, and the player's next start could neither save
/// nor keep a log: the player's files must stay theirs.
/// </summary>
public static class FolderOwner
{
    /// <summary>
    /// Why root may not use <paramref name="folder"/>: it, or while it does not exist yet the
    /// nearest folder above it, belongs to another user. Null when the game is not root or the
    /// folder is root's.
    /// </summary>
    public static string? WhyRootMayNot(string folder)
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) return null;
        var nearest = folder;
        while (!Directory.Exists(nearest))
        {
            var parent = Path.GetDirectoryName(nearest);
            if (parent == null) return null;
            nearest = parent;
        }
        if (OwnerOf(nearest) is not { } uid || uid == 0) return null;
        var who = HomeFolder.AccountName(uid) is { } name ? name : "uid " + uid;
        var where = nearest == folder ? "it" : nearest;
        return $"{where} belongs to {who}, and started as root the game would leave files there that {who} cannot write; "
            + $"start it as {who}, without sudo, or give --data-dir a folder of root's";
    }

    /// <summary>The owner's uid, or null when the system does not say.</summary>
    private static uint? OwnerOf(string path)
    {
        // statx's buffer has the same layout on every architecture; stx_uid is at byte 20.
        var buffer = new byte[256];
        try
        {
            return statx(AtCurrentFolder, path, 0, StatxUid, buffer) == 0 ? BitConverter.ToUInt32(buffer, 20) : null;
        }
        catch (EntryPointNotFoundException)
        {
            return null; // a C library older than statx
        }
    }

    private const int AtCurrentFolder = -100;
    private const uint StatxUid = 0x8;

    [DllImport("libc", SetLastError = false)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
