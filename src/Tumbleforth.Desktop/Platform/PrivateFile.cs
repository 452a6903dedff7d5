namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Files of the data folder that only their user may read or write (mode 0600): a new one is
/// created so, and one an earlier version left readable by others is tightened when opened.
/// </summary>
public static class PrivateFile
{
    public const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Opens <paramref name="path"/> for writing (shared for reading) with mode 0600.</summary>
    public static FileStream Open(string path, FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = Mode;
        var stream = new FileStream(path, options);
        // The create mode only applies to a new file; an existing one keeps what it had.
        Tighten(path);
        return stream;
    }

    /// <summary>Takes every right of the group and of others away from an existing file.</summary>
    public static void Tighten(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetUnixFileMode(path) & ~Mode) != 0) File.SetUnixFileMode(path, Mode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file of another user in our folder: writing it failed or will fail and say so.
        }
    }
}
