using System.Text;

namespace Tumbleforth.Engine.Storage;

/// <summary>
/// Writes a file whole or not at all: into a temporary file beside it, synced, then renamed over
/// it. A full disk or a kill mid-write leaves the file that was there before untouched.
/// </summary>
public static class WholeFile
{
    public static void WriteAllText(string path, string text)
    {
        var full = Path.GetFullPath(path);
        // Said of the folder asked for, not of the temporary name the write would have used.
        if (Path.GetDirectoryName(full) is { } folder && !Directory.Exists(folder))
            throw new DirectoryNotFoundException("the folder '" + folder + "' is not there");
        var temp = full + ".partial-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(new UTF8Encoding(false).GetBytes(text));
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
