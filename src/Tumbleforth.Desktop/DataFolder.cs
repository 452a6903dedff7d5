namespace Tumbleforth.Desktop;

/// <summary>Where the game keeps its saves, log and analytics on this machine.</summary>
public static class DataFolder
{
    /// <summary>$XDG_DATA_HOME/tumbleforth, else ~/.local/share/tumbleforth; an explicit folder wins.</summary>
    public static string Resolve(string? explicitDir, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrEmpty(explicitDir)) return Path.GetFullPath(explicitDir);
        environment ??= Environment.GetEnvironmentVariable;
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tumbleforth");
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "tumbleforth");
    }
}
