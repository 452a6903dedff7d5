namespace Tumbleforth.Engine.Storage;

/// <summary>Where the game keeps its files: $XDG_DATA_HOME/tumbleforth, else ~/.local/share/tumbleforth.</summary>
public static class DataFolder
{
    public const string AppFolderName = "tumbleforth";

    /// <summary>The folder to use: the override when given (the --data-dir option), else the user's data folder.</summary>
    /// <exception cref="NoDataFolderException">No override, and neither XDG_DATA_HOME nor a home folder is an absolute path.</exception>
    public static string Resolve(string? overrideFolder = null) =>
        Resolve(overrideFolder, Environment.GetEnvironmentVariable("XDG_DATA_HOME"), HomeFolder.Find);

    public static string Resolve(string? overrideFolder, string? xdgDataHome, Func<string?> home)
    {
        // The player's own choice: relative to where they typed it, as any command-line path is.
        if (!string.IsNullOrWhiteSpace(overrideFolder)) return Path.GetFullPath(overrideFolder);
        // The XDG rules ignore relative paths in these variables.
        if (HomeFolder.IsAbsolute(xdgDataHome)) return Path.Combine(xdgDataHome!, AppFolderName);
        var h = home() ?? throw new NoDataFolderException();
        return Path.Combine(h, ".local", "share", AppFolderName);
    }
}
