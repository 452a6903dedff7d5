namespace Tumbleforth.Engine.Storage;

/// <summary>Another running copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException(string folder, Exception? inner = null)
    : IOException($"Another copy of Tumbleforth is already running with the data folder '{folder}'. Close it first, or start this one with --data-dir pointing at another folder.", inner)
{
    public string Folder { get; } = folder;
}

/// <summary>
/// Claims a data folder for this process: an exclusive lock on a file in it, held open until
/// disposed. A second copy on the same folder fails to take it and is refused instead of
/// writing over the first one's store.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tumbleforth.lock";

    private readonly FileStream _stream;

    private DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        _stream = stream;
    }

    public string Folder { get; }

    /// <summary>Takes the folder's lock; throws <see cref="DataFolderInUseException"/> when another copy holds it.</summary>
    public static DataFolderLock Acquire(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException)
        {
            throw new DataFolderInUseException(folder, e);
        }
        try
        {
            // The holder's process id, for whoever looks at the folder; failing to write it is harmless.
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            stream.Flush();
        }
        catch (IOException)
        {
        }
        return new DataFolderLock(folder, stream);
    }

    public void Dispose() => _stream.Dispose();
}
