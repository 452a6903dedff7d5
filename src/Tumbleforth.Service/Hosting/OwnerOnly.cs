namespace Tumbleforth.Service.Hosting;

/// <summary>Files of the data folder that hold secrets are created readable by their owner alone.</summary>
internal static class OwnerOnly
{
    public static FileStreamOptions Options(FileMode mode)
    {
        var o = new FileStreamOptions { Mode = mode, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) o.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return o;
    }
}
