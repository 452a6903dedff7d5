/*
 * Runs one of four actions on the save backups of a data folder and turns the outcome into an exit
 * code: 0 when done, 1 when something failed, with the reason on stderr. Wrong arguments leave as
 * a CommandUsageException instead. Run sorts the arguments and checks the folder before an action
 * starts. Restore and Import finish checking their input before they open the store, then let
 * SaveTransfer make the change and Report print its result.
 */
using System.Globalization;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Game;

namespace Tumbleforth.Cli;

/// <summary>
/// `tumbleforth backup list|restore N|export [FILE]|import FILE [--data-dir DIR]`: the saves page
/// without a window, on a folder no running game holds. Restore and import keep the current game
/// as a backup first.
/// </summary>
public sealed class BackupCommand : ICommand
{
    public const string Usage = "usage: tumbleforth backup list|restore N|export [FILE]|import FILE [--data-dir DIR]";

    public string Name => "backup";
    public string Summary => "list or restore backups of the save, export or import it as text";

    public int Run(IReadOnlyList<string> args, TextWriter output)
    {
        string? dataDir = null;
        var words = new List<string>();
        // The option may stand before, between or after the words, and a repeated one replaces the
        // earlier value. A lone "-" counts as a word because export and import take it for the
        // standard streams. For example `restore 2 --data-dir D` gives the words restore and 2,
        // and the folder D.
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir")
            {
                if (i + 1 >= args.Count || args[i + 1].Length == 0) throw new CommandUsageException("--data-dir needs a value");
                dataDir = args[++i];
            }
            else if (args[i].StartsWith('-') && args[i] != "-") throw new CommandUsageException($"unknown option '{args[i]}'\n{Usage}");
            else words.Add(args[i]);
        }
        if (words.Count == 0) throw new CommandUsageException(Usage);
        var folder = DataFolder.Resolve(dataDir);
        // No folder yet is a player with no backups; a file there is a mistake in the name.
        if (DataFolder.InTheWay(folder) is { } inTheWay)
        {
            Console.Error.WriteLine($"tumbleforth backup: cannot use the data folder {folder}: {inTheWay}.");
            return 1;
        }
        // The number of words is part of each match, so `restore` without a number or `list` with
        // an extra word falls through to the usage message.
        switch (words[0])
        {
            case "list" when words.Count == 1:
                return List(folder, output);
            case "restore" when words.Count == 2:
                return Restore(folder, words[1], output);
            case "export" when words.Count <= 2:
                return Export(folder, words.Count == 2 ? words[1] : null, output);
            case "import" when words.Count == 2:
                return Import(folder, words[1], output);
            default:
                throw new CommandUsageException(Usage);
        }
    }

    private static int List(string folder, TextWriter output)
    {
        var backups = StoreBackups.List(folder, out var unreadable);
        // Tested before the count, so that a folder that cannot be read ends with 1 and is not
        // reported as having no backups.
        if (unreadable != null)
        {
            Console.Error.WriteLine($"tumbleforth backup: the backups in {StoreBackups.FolderOf(folder)} cannot be read ({unreadable}).");
            return 1;
        }
        if (backups.Count == 0)
        {
            output.WriteLine($"No backups in {StoreBackups.FolderOf(folder)} yet.");
            return 0;
        }
        for (var i = 0; i < backups.Count; i++)
        {
            var b = backups[i];
            string what;
            // Caught per backup: a damaged one still gets its row and number, the rest are listed
            // as usual, and the exit code stays 0.
            try { what = SaveSummary.Of(StoreBackups.Read(b.Path)).Describe(); }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException) { what = "cannot be read (" + e.Message + ")"; }
            // The number shown is the index plus one, and Restore takes the same number back, so
            // both depend on StoreBackups.List giving the same order.
            output.WriteLine($"{(i + 1).ToString(CultureInfo.InvariantCulture),2}  {b.TakenUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}  {b.Reason,-14}  {what}");
        }
        return 0;
    }

    private static int Restore(string folder, string number, TextWriter output)
    {
        var backups = StoreBackups.List(folder);
        // NumberStyles.None admits digits only, so "+1" and " 1" are refused like "0". With 3
        // backups, 1 to 3 pass and 3 picks index 2.
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > backups.Count)
            throw new CommandUsageException(backups.Count == 0 ? "there are no backups to restore" : $"restore needs a number from 1 to {backups.Count} (see backup list), not '{number}'");
        using var store = new SqliteSettingsStore(folder);
        return Report(SaveTransfer.RestoreInto(store, backups[n - 1]), output);
    }

    private static int Export(string folder, string? file, TextWriter output)
    {
        using var store = new SqliteSettingsStore(folder);
        var text = SaveTransfer.TextOf(store.Snapshot());
        // Only the save text goes out here, with no closing message, so that redirected output
        // holds nothing else.
        if (file == null || file == "-")
        {
            output.Write(text);
            return 0;
        }
        try
        {
            // An existing file that is not a save text is left as it is, since the refusal returns
            // before the write.
            if (!SaveText.MayWriteOver(file))
            {
                Console.Error.WriteLine($"tumbleforth backup: nothing was written: {file} is there and is not a save text; choose another file.");
                return 1;
            }
            WholeFile.WriteAllText(file, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tumbleforth backup: {file} cannot be written: {e.Message}");
            return 1;
        }
        output.WriteLine($"Saved the save as text to {Path.GetFullPath(file)}.");
        return 0;
    }

    private static int Import(string folder, string file, TextWriter output)
    {
        string? text;
        // Checked first because opening a folder as a file would fail with a less helpful access
        // error.
        if (Directory.Exists(file))
        {
            Console.Error.WriteLine($"tumbleforth backup: nothing was changed: {file} is a folder, not a save text.");
            return 1;
        }
        try
        {
            // For "-" the reader is null, which `using` ignores, so the console's input is read
            // but not disposed.
            using var reader = file == "-" ? null : new StreamReader(file);
            text = SaveText.ReadBounded(reader ?? Console.In);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tumbleforth backup: {file} cannot be read: {e.Message}");
            return 1;
        }
        // A null text means the bounded read gave up on the length. The store is not open yet, so
        // the current game is untouched.
        if (text == null)
        {
            Console.Error.WriteLine($"tumbleforth backup: nothing was changed: {file} is far too large to be a save.");
            return 1;
        }
        using var store = new SqliteSettingsStore(folder);
        return Report(SaveTransfer.ImportInto(store, text), output);
    }

    /// <summary>
    /// Shared ending of Restore and Import: success goes to the normal output, failure to stderr.
    /// </summary>
    private static int Report(TransferResult result, TextWriter output)
    {
        if (result.Ok)
        {
            output.WriteLine(result.Message);
            return 0;
        }
        Console.Error.WriteLine("tumbleforth backup: " + result.Message);
        return 1;
    }
}
