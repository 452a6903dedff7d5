namespace Tumbleforth.Engine.Storage;

/// <summary>
/// The data folder cannot serve the game. The message is one sentence for the player, naming
/// the path; hosts print it and stop instead of showing a stack trace.
/// </summary>
public abstract class DataFolderException(string message, Exception? inner) : IOException(message, inner);

/// <summary>Something in the data folder cannot be read or used, and nothing was changed to get past it.</summary>
public sealed class DataFolderUnusableException(string path, string reason, Exception? inner = null)
    : DataFolderException($"Tumbleforth cannot use '{path}': {reason}.", inner)
{
    public string Path { get; } = path;
}

/// <summary>No absolute folder is left to keep the data in: no usable XDG_DATA_HOME, HOME or account home.</summary>
public sealed class NoDataFolderException()
    : DataFolderException($"Tumbleforth has no folder for its data: {HomeFolder.Missing}.", null);
