/*
 * Drives the saves page against real files and folders that cannot be used: unwritable backups,
 * targets that are not save texts, endless devices, named pipes, a full disk and a backup without
 * a game. A FolderGame runs on a temporary folder, the test types a path or taps a button, and
 * then checks the message, the files, the stored values or the coins. Where persistence matters,
 * the first game quits and another is opened on the same folder. The theories pass a plain string
 * that selects the fault or target inside the test.
 */
using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.Tests.Hardening;
using Tumbleforth.Engine.Tests.Storage;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Hardening;

/// <summary>
/// A "backups" folder that cannot be written: the saves page says so with the folder and why, a
/// restore is refused before anything changes, and the game itself is kept.
/// </summary>
public sealed partial class SavesPageTests
{
    /// <summary>
    /// The test compares these names as strings, in the folder choice, in the switch and in the
    /// expected message. A name added here without a matching branch would set up no fault, yet
    /// still expect the words "read-only".
    /// </summary>
    public static TheoryData<string> BackupFaults => ["read-only folder", "a file in its place", "full disk"];

    [SkippableTheory]
    [MemberData(nameof(BackupFaults))]
    public void When_the_backups_folder_cannot_be_written_the_saves_page_says_so_and_nothing_is_lost(string fault)
    {
        using var temp = new TempFolder();
        SmallDisk? disk = null;
        if (fault == "full disk")
        {
            disk = SmallDisk.TryMount(2048, out var why);
            Skip.If(disk == null, why);
        }
        // A using on null does nothing, so the other two faults need no branch. Declared before
        // the games, the disk is disposed after them, since usings end in reverse order.
        using var mounted = disk;
        // For the full disk the game's whole folder lies on the small disk, so the store and the
        // backups run out of room together.
        var folder = disk == null ? temp.Path : Path.Combine(disk.Path, "data");
        var backups = StoreBackups.FolderOf(folder);
        FolderGame.PlayedAndClosed(folder, 1111); // one backup, kept as usual
        Assert.Single(StoreBackups.List(folder));

        IDisposable? readOnly = null;
        var squatter = "not a folder: the player's own notes";
        switch (fault)
        {
            case "read-only folder":
                readOnly = ReadOnlyPath.TryMake(backups, out var why);
                Skip.If(readOnly == null, "cannot make the folder read-only here: " + why);
                break;
            case "a file in its place":
                // The real folder is renamed to free its path for the file. The quit backup goes
                // with it, which is why the restore steps below are left out for this fault.
                Directory.Move(backups, backups + ".moved");
                File.WriteAllText(backups, squatter);
                break;
        }
        try
        {
            using var second = new FolderGame(folder);
            second.SetCoins(2222);
            second.Host.Step();
            // The flush has to come before Fill, while the disk still has room for the 2222 coins.
            second.FlushNow();
            var filler = disk?.Fill();

            second.OpenSavesPage();
            var said = second.Message;
            Assert.Contains("Backups cannot be kept", said);
            Assert.Contains(backups, said);
            // The message must name the cause, not just the failure: "full disk" expects "full",
            // "a file in its place" expects "file", and the remaining case "read-only".
            Assert.Contains(fault switch { "full disk" => "full", "a file in its place" => "file", _ => "read-only" }, said);

            if (fault != "a file in its place")
            {
                // The backup made at the last quit is still there to restore, but a restore needs the current game kept first.
                second.Host.Tap(Page + "/Row0/Restore");
                second.Host.Tap("Canvas/Saves/Panel/Confirm/Card/Yes");
                // A restore that goes through asks for a restart, so false here means that it
                // stopped earlier.
                Assert.False(second.Host.World.RestartRequested);
                Assert.Contains("Nothing was changed", second.Message);
                // A full disk stops the save before the backup.
                Assert.Contains(fault == "full disk" ? "full" : backups, second.Message);
            }
            Assert.Equal(2222, second.GM.coins);

            // Mended while the game runs: the page stops warning.
            readOnly?.Dispose();
            // Cleared so that the finally block does not dispose it a second time.
            readOnly = null;
            // The file is moved rather than deleted, so that its text can be compared at the end.
            if (fault == "a file in its place") File.Move(backups, backups + ".notes");
            if (filler != null) File.Delete(filler);
            // The page is closed and opened again so that the message checked next comes from a
            // fresh look at the folder.
            second.Saves.Close();
            second.OpenSavesPage();
            Assert.DoesNotContain("cannot be kept", second.Message);
            second.Host.Quit();
        }
        finally
        {
            // Reached with a value only when something above threw. The read-only state is then
            // lifted before the temporary folder is disposed.
            readOnly?.Dispose();
        }
        if (fault == "a file in its place") Assert.Equal(squatter, File.ReadAllText(backups + ".notes"));
        // GetFiles throws when the folder is missing, so this also proves that a backups folder
        // stands at its path again after the file was moved away.
        Assert.Empty(Directory.GetFiles(StoreBackups.FolderOf(folder), "*.partial"));
        using var third = new FolderGame(folder);
        Assert.Equal(2222, third.GM.coins);
    }

    public static TheoryData<string> NotSaveTexts => ["the save itself", "a backup", "the account key", "a document"];

    [Theory]
    [MemberData(nameof(NotSaveTexts))]
    public void A_save_text_is_never_written_over_a_file_that_is_not_one(string what)
    {
        using var folder = new TempFolder();
        FolderGame.PlayedAndClosed(folder.Path, 3333); // a backup at quit
        // The save and the backup exist already because of the game played above. The backup is
        // taken as the first in the list, so that list must not be empty.
        var target = what switch
        {
            "the save itself" => Path.Combine(folder.Path, SqliteSettingsStore.FileName),
            "a backup" => StoreBackups.List(folder.Path)[0].Path,
            "the account key" => Path.Combine(folder.Path, "account.key"),
            _ => Path.Combine(folder.Path, "letter.txt"),
        };
        // Files that exist keep their own bytes; a missing one gets twenty bytes that are no save
        // text. Either way there is something to lose if the page writes.
        if (!File.Exists(target)) File.WriteAllBytes(target, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20]);
        var before = File.ReadAllBytes(target);
        using (var g = new FolderGame(folder.Path))
        {
            g.OpenSavesPage();
            g.Host.Find<Tumbleforth.Engine.UI.TextInput>(Page + "/FilePath").Text = target;
            g.Host.Tap(Page + "/SaveFile");
            Assert.Contains("Nothing was written", g.Message);
            Assert.Contains(target, g.Message);
            // No coins are changed before this comparison, because in the first case the target is
            // the running game's own store file.
            Assert.Equal(before, File.ReadAllBytes(target));

            // An earlier save text under a name is replaced as before.
            var text = Path.Combine(folder.Path, "tumbleforth-save.txt");
            g.Host.Find<Tumbleforth.Engine.UI.TextInput>(Page + "/FilePath").Text = text;
            g.Host.Tap(Page + "/SaveFile");
            g.SetCoins(4444);
            // The second save goes to the same path with 4444 coins. Reading 4444 back proves that
            // the refusal above does not also block replacing a real save text.
            g.Host.Tap(Page + "/SaveFile");
            Assert.StartsWith("Saved to", g.Message);
            Assert.Equal(4444, SaveSummary.Of(SaveText.Read(File.ReadAllText(text)).Values).Balance);
            g.Host.Quit();
        }
        using var again = new FolderGame(folder.Path);
        // A null path means that the store opened its file without setting it aside, so the
        // refused write left it readable.
        Assert.Null(again.Store.MovedAsidePath);
        Assert.Equal(4444, again.GM.coins);
    }

    /// <summary>
    /// Both devices go on giving bytes for as long as they are read, so a loader that reads to the
    /// end would never return; it has to stop at a size limit.
    /// </summary>
    public static TheoryData<string> EndlessFiles => ["/dev/zero", "/dev/urandom"];

    [Theory]
    [MemberData(nameof(EndlessFiles))]
    public async Task A_file_that_never_ends_is_refused_as_too_large_and_the_game_played_stays(string endless)
    {
        using var folder = new TempFolder();
        using var g = new FolderGame(folder.Path);
        g.StartNewGame();
        g.SetCoins(4242);
        g.OpenSavesPage();
        g.Host.Find<Tumbleforth.Engine.UI.TextInput>(Page + "/FilePath").Text = endless;
        var before = g.Store.Snapshot();

        // The tap runs on another thread so that a hang becomes a failed assert after 30 seconds
        // instead of stopping the test run.
        var load = Task.Run(() => g.Host.Tap(Page + "/LoadFile"));
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))) == load, "reading " + endless + " never ended");
        // WhenAny does not rethrow, so this await is what brings out an exception thrown by the
        // tap.
        await load;

        Assert.Contains("Nothing was changed", g.Message);
        Assert.Contains("too large", g.Message);
        Assert.False(g.Host.World.RestartRequested);
        Assert.Equal(before, g.Store.Snapshot());
        Assert.Equal(4242, g.GM.coins);
    }

    /// <summary>A named pipe as the file to load from or save to froze the game until some program wrote to it (for ever).</summary>
    [Theory]
    [InlineData("LoadFile", "Nothing was changed")]
    [InlineData("SaveFile", "Nothing was written")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_named_pipe_as_the_file_is_refused_at_once_and_the_game_played_stays(string button, string said)
    {
        using var folder = new TempFolder();
        using var g = new FolderGame(folder.Path);
        g.StartNewGame();
        g.SetCoins(4343);
        g.OpenSavesPage();
        var pipe = Path.Combine(folder.Path, "pipe");
        // Opening a pipe blocks until the other end is opened, and nothing here opens it. Waiting
        // for mkfifo to exit ensures that the pipe exists before its path is used.
        using (var p = System.Diagnostics.Process.Start("mkfifo", [pipe])) await p.WaitForExitAsync();
        g.Host.Find<Tumbleforth.Engine.UI.TextInput>(Page + "/FilePath").Text = pipe;
        var before = g.Store.Snapshot();

        var tap = Task.Run(() => g.Host.Tap(Page + "/" + button));
        Assert.True(await Task.WhenAny(tap, Task.Delay(TimeSpan.FromSeconds(30))) == tap, button + " on a pipe never ended");
        await tap;

        Assert.Contains(said, g.Message);
        Assert.Contains(pipe, g.Message);
        // Matters for SaveFile: writing a new file and renaming it over the target would not hang,
        // but would leave an ordinary file in the pipe's place.
        Assert.True(SpecialFile.Is(pipe), "the pipe was replaced");
        Assert.False(g.Host.World.RestartRequested);
        Assert.Equal(before, g.Store.Snapshot());
        Assert.Equal(4343, g.GM.coins);
    }

    [Fact]
    public void A_folder_named_as_the_file_to_load_is_said_to_be_a_folder_and_the_game_played_stays()
    {
        using var folder = new TempFolder();
        using var g = new FolderGame(folder.Path);
        g.StartNewGame();
        g.SetCoins(4343);
        g.OpenSavesPage();
        // The path given is the game's own data folder, so the snapshot compared below belongs to
        // a store that lies inside the refused target.
        g.Host.Find<Tumbleforth.Engine.UI.TextInput>(Page + "/FilePath").Text = folder.Path;
        var before = g.Store.Snapshot();

        g.Host.Tap(Page + "/LoadFile");

        Assert.Contains("is a folder, not a save text", g.Message);
        Assert.Contains(folder.Path, g.Message);
        Assert.False(g.Host.World.RestartRequested);
        Assert.Equal(before, g.Store.Snapshot());
    }

    [SkippableFact]
    public void A_save_text_written_to_a_full_disk_leaves_the_earlier_file_of_that_name_whole()
    {
        // Only the text file goes on the small disk. The game's folder is elsewhere, so the store
        // keeps working and just the export runs out of room.
        using var disk = SmallDisk.TryMount(1024, out var why);
        Skip.If(disk == null, why);
        using var folder = new TempFolder();
        var file = Path.Combine(disk!.Path, "tumbleforth-save.txt");
        using var g = new FolderGame(folder.Path);
        g.StartNewGame();
        g.SetCoins(1212);
        g.OpenSavesPage();
        g.Host.Find<Tumbleforth.Engine.UI.TextInput>(Page + "/FilePath").Text = file;
        g.Host.Tap(Page + "/SaveFile");
        var earlier = File.ReadAllText(file);

        var filler = disk.Fill();
        g.SetCoins(3434);
        // A longer text than the one kept: it cannot fit where the earlier one was.
        g.Store.SetString("Statistics.notes", new string('n', 64 * 1024));
        g.Host.Tap(Page + "/SaveFile");
        Assert.Contains("could not be written", g.Message);
        Assert.Equal(earlier, File.ReadAllText(file));
        // Exactly the earlier text and the filler may remain; a leftover temporary file would be a
        // third name. Both sides are sorted because GetFiles promises no order.
        Assert.Equal(new[] { file, filler }.Order(StringComparer.Ordinal), Directory.GetFiles(disk.Path).Order(StringComparer.Ordinal));
        var kept = SaveText.Read(File.ReadAllText(file));
        Assert.True(kept.Ok, kept.Reason);
        // The kept text still holds 1212, the coins at the first save, not the 3434 set before the
        // failed one.
        Assert.Equal(1212, SaveSummary.Of(kept.Values).Balance);
    }

    [Fact]
    public void A_backup_that_holds_no_game_is_refused_and_the_game_played_stays()
    {
        using var folder = new TempFolder();
        FolderGame.PlayedAndClosed(folder.Path, 5656);
        // This backup holds a level but no "Save" value. NotNull shows that it can be created, so
        // the refusal has to come from the restore.
        Assert.NotNull(StoreBackups.CreateFrom(new Dictionary<string, SettingValue> { ["Lvl"] = SettingValue.Of(3) }, folder.Path, "play"));
        using var g = new FolderGame(folder.Path);
        g.OpenSavesPage();
        // The position in the shown list is also the row number in the control's path. The reason
        // "play" tells this backup from the one made at quit.
        var empty = g.Saves.Shown.ToList().FindIndex(b => b.Reason == "play");
        g.Host.Tap(Page + "/Row" + empty + "/Restore");
        g.Host.Tap("Canvas/Saves/Panel/Confirm/Card/Yes");
        Assert.False(g.Host.World.RestartRequested);
        Assert.Contains("Nothing was changed", g.Message);
        Assert.Contains("holds no started", g.Message);
        Assert.Equal(5656, g.GM.coins);
    }
}
