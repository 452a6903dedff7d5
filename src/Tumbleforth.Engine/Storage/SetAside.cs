using System.Globalization;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Engine.Storage;

/// <summary>
/// Moves a file or folder the game cannot use out of its way under a timestamped name, never
/// deleting or changing it, so the player (or a helper) can still look at it.
/// </summary>
public static class SetAside
{
    public const string Marker = ".damaged-";

    /// <summary>Where the path would go now: the path plus ".damaged-" and a UTC stamp (and a number when taken).</summary>
    public static string Target(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + Marker + stamp;
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++) target = path + Marker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return target;
    }

    /// <summary>Moves the path aside and logs why; the new path is returned.</summary>
    /// <exception cref="DataFolderUnusableException">It cannot be moved (a read-only folder, say).</exception>
    public static string Move(string path, string reason)
    {
        var target = Target(path);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderUnusableException(path, reason + " and it cannot be moved out of the way (" + e.Message + ")", e);
        }
        Log.Warning($"Settings: '{path}' could not be used ({reason}); it was moved to '{target}'.");
        return target;
    }
}
