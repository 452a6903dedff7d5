namespace Tumbleforth.Engine.Storage;

/// <summary>Another running copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException(string folder, Exception? inner = null)
    : DataFolderException($"Another copy of Tumbleforth is already running with the data folder '{folder}'; close it first, or start this one with --data-dir pointing at another folder.", inner)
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

    private readonly FileStream? _stream;
    private readonly FileIdentity _file;

    private DataFolderLock(string folder, FileStream? stream)
    {
        Folder = folder;
        _stream = stream;
        _file = FileIdentity.Of(Path.Combine(folder, FileName), out _);
    }

    public string Folder { get; }

    /// <summary>
    /// False once the lock file held is no longer the one at its path (the folder or the file was
    /// deleted or renamed while the game ran): a second copy would then find no lock there.
    /// </summary>
    public bool StillHeld => FileIdentity.Of(Path.Combine(Folder, FileName), out var look) == _file || look == FileIdentity.Look.Unknown;

    /// <summary>Takes the folder's lock; throws <see cref="DataFolderInUseException"/> when another copy holds it.</summary>
    /// <exception cref="DataFolderUnusableException">The folder or its lock file cannot be made or opened.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderUnusableException(folder, "the folder cannot be made (" + DataFolder.WhyNotMade(folder, e) + ")", e);
        }
        var path = Path.Combine(folder, FileName);
        // A folder where the lock file belongs is nobody's lock: kept under another name, untouched.
        if (Directory.Exists(path)) SetAside.Move(path, "the lock file is a folder");
        // A pipe or a device takes no lock and no process id.
        else if (SpecialFile.Is(path)) SetAside.Move(path, "the lock file is " + SpecialFile.Describe(path));
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult == WouldBlock)
        {
            throw new DataFolderInUseException(folder, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written (read-only mount or permissions): the lock is taken
            // on the file read-only when there is one; without one no copy can write here anyway.
            return ReadOnly(folder, path, e);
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

    /// <summary>flock's "would block": another process holds the lock (the errno is the HResult on Unix).</summary>
    private const int WouldBlock = 11;

    private static DataFolderLock ReadOnly(string folder, string path, Exception why)
    {
        if (!File.Exists(path)) return new DataFolderLock(folder, null) { IsReadOnly = true };
        try
        {
            return new DataFolderLock(folder, new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None)) { IsReadOnly = true };
        }
        catch (IOException e) when (e.HResult == WouldBlock)
        {
            throw new DataFolderInUseException(folder, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderUnusableException(path, "the lock file cannot be opened (" + why.Message + ")", e);
        }
    }

    /// <summary>The lock file could not be opened for writing: the folder is read-only to this process.</summary>
    public bool IsReadOnly { get; private init; }

    public void Dispose() => _stream?.Dispose();
}
