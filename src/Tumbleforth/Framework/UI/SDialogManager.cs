using Tumbleforth.Engine.Scene;
using Tumbleforth.Framework.Events;

namespace Tumbleforth.Framework.UI;

/// <summary>
/// Keeps one dialog per type, opens and closes them, caches page templates by name, shows the
/// loading dialog while a page loads for the first time, and announces openings and closings.
/// One per world.
/// </summary>
public sealed class SDialogManager
{
    public enum EventType
    {
        OnDialogOpen = 0,
        OnDialogClose = 1,
    }

    /// <summary>Dialog events; callbacks are given the dialog's type.</summary>
    public sealed class Listener : ISRemoveAbleContainer
    {
        private readonly SLockList<EventType, Action<Type>> _items = new();

        public void OnDialogOpen(object objKey, Action<Type> callback) => _items.Add(objKey, EventType.OnDialogOpen, callback);

        public void OnDialogClose(object objKey, Action<Type> callback) => _items.Add(objKey, EventType.OnDialogClose, callback);

        public void Remove(object objKey) => _items.Remove(objKey);

        public void EmitEvent(EventType eventType, Type dialogType)
        {
            foreach (var callback in _items[eventType]) callback(dialogType);
        }
    }

    private readonly Dictionary<string, SDialog> _dialogs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _dialogsObj = new(StringComparer.Ordinal);
    private readonly Listener _listener = new();

    public static SDialogManager instance
    {
        get
        {
            var world = World.Current;
            var m = world.Find<SDialogManager>();
            if (m == null)
            {
                m = new SDialogManager();
                world.Register(m);
            }
            return m;
        }
    }

    public Listener listener => _listener;

    public int dialogCount => _dialogs.Count;
    public bool hasAnyDialog => _dialogs.Count > 0;

    /// <summary>The open dialog of type T, made and registered when there is none.</summary>
    public T OpenDialog<T>(params object[]? args) where T : SDialog, new()
    {
        var key = typeof(T).Name;
        if (!_dialogs.TryGetValue(key, out var dialog))
        {
            dialog = new T { name = key };
            _dialogs[key] = dialog;
        }
        dialog.Open(args);
        return (T)dialog;
    }

    public T? GetDialog<T>() where T : SDialog => _dialogs.TryGetValue(typeof(T).Name, out var d) ? (T)d : null;

    public bool HasDialog<T>() where T : SDialog => _dialogs.ContainsKey(typeof(T).Name);

    public void CloseDialog<T>() where T : SDialog
    {
        if (_dialogs.TryGetValue(typeof(T).Name, out var d) && d.isOpen) d.Close();
    }

    /// <summary>Closes every registered dialog, from a snapshot so closings during the walk skip none.</summary>
    public void CloseAllDialog()
    {
        if (_dialogs.Count == 0) return;
        var snapshot = new List<SDialog>(_dialogs.Values);
        foreach (var d in snapshot) d.Close();
    }

    /// <summary>Forgets every dialog without closing any.</summary>
    public void Clear() => _dialogs.Clear();

    /// <summary>Whether the page's template is in the cache.</summary>
    public bool HasTemplate(string page) => _dialogsObj.ContainsKey(page);

    /// <summary>
    /// Gives the callback the page's template: at once from the cache, else after it has loaded
    /// (with the loading dialog shown meanwhile). A page that fails to load never calls back.
    /// The loading dialog's own page is loaded without opening and closing the loading dialog
    /// around it: otherwise the first loading dialog anyone opens would close itself as soon as
    /// its page arrived, while the work it covers is still running.
    /// </summary>
    public void GetTemplate(string path, Action<Template?> callback)
    {
        if (_dialogsObj.TryGetValue(path, out var cached))
        {
            callback(cached);
            return;
        }
        var covered = path != NetLoadingDialog.Page;
        if (covered) OpenDialog<NetLoadingDialog>();
        var ui = UIManager.instance;
        if (ui == null)
        {
            Tumbleforth.Engine.Logging.Log.Error($"SDialogManager: no UI manager to load the page '{path}'");
            if (covered) CloseDialog<NetLoadingDialog>();
            return;
        }
        ui.LoadTemplateAsync(UITemplates.Folder + path, template =>
        {
            if (template != null)
            {
                _dialogsObj.TryAdd(path, template);
                callback(_dialogsObj[path]);
            }
            if (covered) CloseDialog<NetLoadingDialog>();
        });
    }

    public void OnDialogOpen(SDialog dialog) => _listener.EmitEvent(EventType.OnDialogOpen, dialog.GetType());

    public void OnDialogClose(SDialog dialog)
    {
        _dialogs.Remove(dialog.name);
        _listener.EmitEvent(EventType.OnDialogClose, dialog.GetType());
    }
}
