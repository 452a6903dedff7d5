namespace Tumbleforth.Engine.Storage;

/// <summary>Where the game keeps its files: $XDG_DATA_HOME/tumbleforth, else ~/.local/share/tumbleforth.</summary>
public static class DataFolder
{
    public const string AppFolderName = "tumbleforth";

    /// <summary>The folder to use: the override when given (the --data-dir option), else the user's data folder.</summary>
    public static string Resolve(string? overrideFolder = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder)) return Path.GetFullPath(overrideFolder);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules ignore relative paths in these variables.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
