namespace Tumbleforth.Engine.Storage;

/// <summary>Where the game keeps its files: $XDG_DATA_HOME/tumbleforth, else ~/.local/share/tumbleforth.</summary>
public static class DataFolder
{
    public const string AppFolderName = "tumbleforth";

    /// <summary>The folder to use: the override when given (the --data-dir option), else the user's data folder.</summary>
    /// <exception cref="NoDataFolderException">No override, and neither XDG_DATA_HOME nor a home folder is an absolute path.</exception>
    /// <exception cref="DataFolderUnusableException">The override is empty or blank.</exception>
    /// <exception cref="DataFolderUnusableException">The game runs as root and the folder is another user's.</exception>
    public static string Resolve(string? overrideFolder = null)
    {
        var folder = Resolve(overrideFolder, Environment.GetEnvironmentVariable("XDG_DATA_HOME"), HomeFolder.Find);
        if (FolderOwner.WhyRootMayNot(folder) is { } reason) throw new DataFolderUnusableException(folder, reason);
        return folder;
    }

    public static string Resolve(string? overrideFolder, string? xdgDataHome, Func<string?> home)
    {
        if (overrideFolder != null)
        {
            // An empty name (`--data-dir ""`, an unset variable in a script) is a mistake, not a
            // wish for the default: taken so, a crash test would play on the player's own save.
            if (string.IsNullOrWhiteSpace(overrideFolder)) throw new DataFolderUnusableException(overrideFolder, "the name is empty, so it names no folder");
            // The player's own choice: relative to where they typed it, as any command-line path is.
            return Path.GetFullPath(overrideFolder);
        }
        // The XDG rules ignore relative paths in these variables.
        if (HomeFolder.IsAbsolute(xdgDataHome)) return Path.Combine(xdgDataHome!, AppFolderName);
        var h = home() ?? throw new NoDataFolderException();
        return Path.Combine(h, ".local", "share", AppFolderName);
    }

    /// <summary>
    /// What is in the way of a folder: "it is not a folder" when a file has its name, or the same of
    /// the first parent that is a file; null when nothing is.
    /// </summary>
    public static string? InTheWay(string folder)
    {
        for (var p = folder; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p)) return null;
            if (Path.Exists(p)) return p == folder ? "it is not a folder" : $"{p} is not a folder";
        }
        return null;
    }

    /// <summary>
    /// Why a folder could not be made. .NET's words for a file in the way ("The file ... already
    /// exists", "Could not find a part of the path") do not say what is wrong.
    /// </summary>
    public static string WhyNotMade(string folder, Exception e) => InTheWay(folder) ?? e.Message;
}
