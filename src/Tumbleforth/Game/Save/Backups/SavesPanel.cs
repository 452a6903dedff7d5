using System.Globalization;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Game;

/// <summary>
/// The saves page opened from the settings: the backups with their time, level and balance, each
/// restored after a confirmation; the save as text through the clipboard or a file. At start it
/// also tells the player when the store was set aside or cannot be written. Balances follow a
/// change of notation made while the page is up (the settings open over it).
/// </summary>
public sealed class SavesPanel : Component, INotationFollower
{
    public Node? PanelNode;
    public Node[] rows = [];
    public Label[] rowWhen = [];
    public Label[] rowWhat = [];
    public Label? emptyText;
    public Label? message;
    public TextInput? filePath;

    public Node? confirmNode;
    public Label? confirmText;

    public Node? noticeNode;
    public Label? noticeTitle;
    public Label? noticeText;
    public Node? noticeRestore;
    public Node? noticeOk;

    private IReadOnlyList<BackupInfo> _shown = [];
    private SaveSummary?[] _summaries = [];
    private BackupInfo? _asked;
    private int _askedRow = -1;
    private string? _restoredName;
    private SaveSummary _restored;
    private string? _problem;
    private IDisposable? _back;

    public bool IsOpen => PanelNode?.ActiveSelf == true;
    public bool IsAsking => confirmNode?.ActiveSelf == true;
    public bool IsNoticeShown => noticeNode?.ActiveSelf == true;
    public IReadOnlyList<BackupInfo> Shown => _shown;

    protected override void Awake() => World.Register(this);

    protected override void OnDestroy() => World.Unregister(this);

    protected override void Start()
    {
        if (filePath != null && filePath.Text.Length == 0 && DataFolderPath is { } folder)
            filePath.Text = Path.Combine(folder, "tumbleforth-save.txt");
        ShowStartNotice();
    }

    private SqliteSettingsStore? FileStore => World.Settings as SqliteSettingsStore;
    private string? DataFolderPath => FileStore?.Folder;

    public void Open()
    {
        if (PanelNode == null || IsOpen) return;
        // The start notice lies over the page; the page it points to replaces it.
        CloseNotice();
        Refresh();
        if (message != null) message.Text = _problem is { } problem ? CannotKeepText(problem) : "";
        PanelNode.SetActive(true);
        Node.SetAsLastSibling();
        _back?.Dispose();
        _back = World.Router.AddBackHandler(() =>
        {
            if (IsAsking) CancelRestore();
            else Close();
            return true;
        }, PanelNode);
        SoundManager.Play(Sounds.OpenPanel);
    }

    public void Close()
    {
        if (PanelNode == null || !IsOpen) return;
        _back?.Dispose();
        _back = null;
        confirmNode?.SetActive(false);
        PanelNode.SetActive(false);
        SoundManager.Play(Sounds.ClosePanel);
    }

    /// <summary>Fills the rows with the backups, newest first.</summary>
    public void Refresh()
    {
        string? unreadable = null;
        _shown = DataFolderPath is { } folder ? StoreBackups.List(folder, out unreadable) : [];
        _problem = FileStore is { IsReadOnly: false } store ? StoreBackups.Problem(store.Folder) : null;
        var zone = World.Services.Clock.LocalZone;
        _summaries = new SaveSummary?[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var has = i < _shown.Count;
            rows[i].SetActive(has);
            if (!has) continue;
            var b = _shown[i];
            rowWhen[i].Text = TimeZoneInfo.ConvertTimeFromUtc(b.TakenUtc, zone).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + ReasonText(b.Reason);
            _summaries[i] = Summarise(b);
        }
        ShowRows();
        if (emptyText != null)
        {
            emptyText.Node.SetActive(_shown.Count == 0);
            emptyText.Text = FileStore == null ? "This game keeps no save file."
                : unreadable != null ? "The backups in " + StoreBackups.FolderOf(FileStore.Folder) + " cannot be read (" + unreadable + ")."
                : _problem != null ? "No backups yet."
                : "No backups yet. One is kept every 10 minutes of play and at each quit.";
        }
    }

    /// <summary>Why backups could not be kept when the page was filled; null when they could (a read-only store is told by the start notice).</summary>
    public string? BackupProblem => _problem;

    private string CannotKeepText(string problem) =>
        "Backups cannot be kept: " + StoreBackups.FolderOf(FileStore!.Folder) + " cannot be written (" + problem + "). Until it can, nothing can be restored or imported.";

    private static string ReasonText(string reason) => reason switch
    {
        "quit" => "  (at quit)",
        "before-restore" => "  (before a restore)",
        "before-import" => "  (before an import)",
        "before-cloud" => "  (before the account's save)",
        "cloud" => "  (the account's, not chosen)",
        _ => "",
    };

    /// <summary>What the backup holds; null when it cannot be read.</summary>
    private static SaveSummary? Summarise(BackupInfo b)
    {
        try
        {
            return SaveSummary.Of(StoreBackups.Read(b.Path));
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Backups: '{b.Path}' cannot be read ({e.Message}).");
            return null;
        }
    }

    private void ShowRows()
    {
        for (var i = 0; i < rows.Length && i < _summaries.Length; i++)
        {
            if (i < _shown.Count) rowWhat[i].Text = _summaries[i]?.Describe() ?? "cannot be read";
        }
    }

    /// <summary>Writes the balances again in the notation now chosen: the rows, the question and the start notice.</summary>
    public void ShowAmounts()
    {
        ShowRows();
        if (IsAsking && _askedRow >= 0 && _askedRow < _shown.Count) ShowQuestion(_askedRow);
        if (IsNoticeShown && _restoredName != null && noticeText != null) noticeText.Text = RestoredText();
    }

    private void ShowQuestion(int i)
    {
        if (confirmText != null) confirmText.Text = rowWhen[i].Text.Trim() + "\n" + rowWhat[i].Text + "\n\nYour current game is kept as a backup first, so this can be undone.";
    }

    private string RestoredText() =>
        "You now play " + _restoredName + ":\n" + _restored.Describe() + ".\n\nThe game before it is kept as a backup (Settings, Restore an earlier save).";

    /// <summary>Asks before restoring the backup of row i.</summary>
    public void AskRestore(int i)
    {
        if (i < 0 || i >= _shown.Count || confirmNode == null) return;
        _asked = _shown[i];
        _askedRow = i;
        ShowQuestion(i);
        confirmNode.SetActive(true);
        Log.Info("Saves: asked to restore '" + _asked.Path + "'");
        SoundManager.Play(Sounds.OpenPanel);
    }

    public void CancelRestore()
    {
        _asked = null;
        _askedRow = -1;
        confirmNode?.SetActive(false);
    }

    /// <summary>Restores the backup asked about; the game restarts on it, or the reason is shown.</summary>
    public void ConfirmRestore()
    {
        var backup = _asked;
        confirmNode?.SetActive(false);
        _asked = null;
        _askedRow = -1;
        if (backup == null) return;
        Show(SaveTransfer.Restore(World, backup));
    }

    public void CopyText()
    {
        World.Services.Clipboard.SetText(SaveTransfer.Export(World));
        Say("Your save is on the clipboard as text.");
    }

    public void PasteText() => Show(SaveTransfer.Import(World, World.Services.Clipboard.GetText()));

    public void SaveFile()
    {
        var path = filePath?.Text.Trim() ?? "";
        if (path.Length == 0) { Say("Enter the file to save to."); return; }
        try
        {
            if (!SaveText.MayWriteOver(path)) { Say(NotASaveText(path)); return; }
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // A full disk or a quit mid-write must not cut an earlier save text kept under that name.
            WholeFile.WriteAllText(path, SaveTransfer.Export(World));
            Say("Saved to " + Path.GetFullPath(path) + ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Say("The file could not be written: " + e.Message);
        }
    }

    private static string NotASaveText(string path) =>
        "Nothing was written: " + Path.GetFullPath(path) + " is there and is not a save text. Choose another file.";

    public const string TooLarge = "Nothing was changed: the file is far too large to be a save.";

    public void LoadFile()
    {
        var path = filePath?.Text.Trim() ?? "";
        string text;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) { Say("Nothing was changed: " + info.FullName + " is a folder, not a save text."); return; }
            if (!info.Exists) { Say("There is no file " + path + "."); return; }
            // A pipe would freeze the game until some program writes to it; a device is read up to the limit below.
            if (SpecialFile.Waits(path)) { Say("Nothing was changed: " + info.FullName + " is " + SpecialFile.Describe(path) + "."); return; }
            using var reader = new StreamReader(path);
            // A device reports no length: the read itself stops at the limit.
            var read = info.Length > SaveText.MaxLength ? null : SaveText.ReadBounded(reader);
            if (read == null) { Say(TooLarge); return; }
            text = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Say("The file could not be read: " + e.Message);
            return;
        }
        Show(SaveTransfer.Import(World, text));
    }

    private void Show(TransferResult result)
    {
        Say(result.Message);
        if (!result.Ok) GameHooks.PlaySound(nameof(Sounds.ButtonClick));
    }

    private void Say(string text)
    {
        if (message != null) message.Text = text;
        Log.Info("Saves: " + text);
    }

    /// <summary>At start: the player hears when the save was set aside or cannot be written.</summary>
    public void ShowStartNotice()
    {
        if (noticeNode == null) return;
        var store = FileStore;
        string? title = null, text = null;
        string? unreadable = null;
        var backups = store is { IsReadOnly: false } ? StoreBackups.List(store.Folder, out unreadable) : [];
        // Said only when there is one: a save damaged before its first backup (or a first start cut off) has none.
        var restoreLine = unreadable != null ? "Its backups in " + StoreBackups.FolderOf(store!.Folder) + " cannot be read now (" + unreadable + ")."
            : backups.Count > 0 ? "An earlier backup can be restored." : "There is no earlier backup of it to restore.";
        if (store?.MovedAsidePath is { } kept)
        {
            title = "Save set aside";
            text = "Your saved game could not be read, so a new game has started.\n\nThe unreadable file is kept as:\n" + kept + "\n\n" + restoreLine;
        }
        else if (World.Find<SaveManager>() is { RecordSetAside: true })
        {
            title = "Save set aside";
            text = "Your saved game could not be read, so a new game has started.\n\nIts text is kept in the save under \"" + SaveKeys.SaveDamaged + "\".\n\n" + restoreLine;
        }
        else if (store is { IsReadOnly: true })
        {
            title = "Progress cannot be saved";
            text = "Your save can be read but not written:\n" + store.FilePath + "\n(" + store.ReadOnlyReason + ")\n\nYou can play, but nothing from now on will be kept.";
        }
        else if (store is { IsReadOnly: false } && store.HasKey(SaveKeys.RestoredNotice))
        {
            title = "Save restored";
            _restoredName = store.GetString(SaveKeys.RestoredNotice);
            _restored = SaveSummary.Of(store.Snapshot());
            text = RestoredText();
        }
        if (store is { IsReadOnly: false } && store.HasKey(SaveKeys.RestoredNotice))
        {
            // Told once: the key goes with this start's first save.
            store.DeleteKey(SaveKeys.RestoredNotice);
        }
        if (title == null) return;
        if (noticeTitle != null) noticeTitle.Text = title;
        if (noticeText != null) noticeText.Text = text!;
        var offerRestore = backups.Count > 0;
        noticeRestore?.SetActive(offerRestore);
        // Alone, OK sits in the middle.
        if (noticeOk != null && noticeRestore != null && !offerRestore) noticeOk.AnchoredPosition = new System.Numerics.Vector2(0, noticeOk.AnchoredPosition.Y);
        noticeNode.SetActive(true);
        // Over everything built after this page (the guide's welcome card of a new game, say).
        Node.SetAsLastSibling();
        _noticeBack = World.Router.AddBackHandler(() => { CloseNotice(); return true; }, noticeNode);
    }

    private IDisposable? _noticeBack;

    public void CloseNotice()
    {
        _noticeBack?.Dispose();
        _noticeBack = null;
        noticeNode?.SetActive(false);
    }

    public void NoticeRestore()
    {
        CloseNotice();
        Open();
    }
}
