using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Framework.Time;

namespace Tumbleforth.Framework.UI;

/// <summary>
/// A dialog: a plain object that owns a panel built from its page template. The dialog manager
/// makes one per type and opens it; <see cref="OnInit"/> asks for the page with
/// <see cref="SetContentWith"/>, and once the page is placed <see cref="OnEnter"/> and
/// <see cref="InitTouchListener"/> run. Closing plays the panel's "PageClose" clip when it has
/// one, then the panel goes.
/// </summary>
public abstract class SDialog
{
    public const string CloseClip = "PageClose";

    public bool isOpen;

    /// <summary>Registry key: the dialog type's short name.</summary>
    public string name = string.Empty;

    private Dictionary<Button, double>? _lastButtonClickTimes;

    /// <summary>Root of the panel built from the page; null until placed.</summary>
    public Node? panel;

    /// <summary>Panels whose close animation runs, oldest first (a dialog reopened and closed again has two).</summary>
    private Queue<Node?>? _closingPanels;

    protected static SDialogManager Manager => SDialogManager.instance;

    public virtual void InitData(object[] args) { }

    public virtual void DoHideAnimation()
    {
        (_closingPanels ??= new Queue<Node?>()).Enqueue(panel);
        var animator = panel?.GetComponent<Animator>();
        var clip = UGUIExtensions.GetClip(animator, CloseClip);
        if (animator == null || clip == null)
        {
            OnCloseAnimationFinish();
            return;
        }
        animator.Play(CloseClip);
        SPlayer.timer.SetTimer(clip.Length, OnCloseAnimationFinish, null, 1);
    }

    public virtual void OnClose() { }

    /// <summary>Sets the dialog up; asks for its page with <see cref="SetContentWith"/>.</summary>
    public abstract void OnInit();

    /// <summary>The page is placed: fill it.</summary>
    public abstract void OnEnter();

    public virtual void OnExit() { }

    /// <summary>The page is placed: attach the button handlers.</summary>
    public abstract void InitTouchListener();

    /// <summary>
    /// The oldest close animation is over: the dialog leaves the registry, the close event goes
    /// out and the panel is destroyed. When the dialog was opened again meanwhile (or a later
    /// close is still animating), only the panel that finished closing goes.
    /// </summary>
    public virtual void OnCloseAnimationFinish()
    {
        var closing = _closingPanels is { Count: > 0 } ? _closingPanels.Dequeue() : panel;
        if (isOpen || _closingPanels is { Count: > 0 })
        {
            if (closing != null && closing != panel) UIManager.instance?.DestroyUI(closing);
            return;
        }
        OnExit();
        Manager.OnDialogClose(this);
        if (closing != null) UIManager.instance?.DestroyUI(closing);
        if (panel != null && panel != closing) UIManager.instance?.DestroyUI(panel);
        panel = null;
    }

    public void Open(params object[]? args)
    {
        if (isOpen) return;
        isOpen = true;
        if (args is { Length: > 0 }) InitData(args);
        Log.Info(name + " Open 初始化");
        OnInit();
    }

    public void Close()
    {
        if (!isOpen) return;
        isOpen = false;
        OnClose();
        DoHideAnimation();
        Log.Info(name + " Close");
    }

    /// <summary>Asks the manager for the page and places it in the dialog layer when it comes and the dialog is still open.</summary>
    public void SetContentWith(string dialogName)
    {
        Manager.GetTemplate(dialogName, template =>
        {
            if (template != null && isOpen)
            {
                var ui = UIManager.instance?.InitUI(template, UILayer.Dialog);
                if (ui != null) panel = ui;
                OnEnter();
                InitTouchListener();
                if (ui != null) World.Current.Router.AddBackHandler(PressCloseOnBack, ui);
                Manager.OnDialogOpen(this);
                Log.Info(name + " Open 结束");
            }
            else
            {
                isOpen = false;
                Log.Info(name + " Open 失败");
            }
        });
    }

    /// <summary>Names of the page's close button; Back (Esc) presses it, so a page without one stays up.</summary>
    private static readonly string[] CloseButtonNames = ["closeBtn", "close"];

    /// <summary>
    /// The buttons Back (Esc) presses, the first shown and usable: the close button; a page
    /// without one that has a way back (a question's "Modify") names it instead.
    /// </summary>
    protected virtual IReadOnlyList<string> BackButtonNames => CloseButtonNames;

    private bool PressCloseOnBack()
    {
        if (!isOpen || panel == null) return false;
        foreach (var path in BackButtonNames)
        {
            var close = panel.FindCom<Button>(path);
            if (close is { Interactable: true, IsActiveAndEnabled: true })
            {
                close.RaiseClick();
                return true;
            }
        }
        return true; // an open dialog without a way out keeps Back from reaching the game under it
    }

    /// <summary>
    /// Attaches a click handler. With an interval above 0, a click within that many real
    /// seconds of the last accepted one is ignored.
    /// </summary>
    public Button? AddButtonClick(Button? button, Action callback, float clickInterval = 0)
    {
        if (button == null) return null;
        if (clickInterval > 0)
        {
            button.Click += () =>
            {
                var now = World.Current.Time.RealtimeSinceStartup;
                _lastButtonClickTimes ??= new Dictionary<Button, double>();
                if (_lastButtonClickTimes.TryGetValue(button, out var last) && now - last < clickInterval) return;
                _lastButtonClickTimes[button] = now;
                callback();
            };
        }
        else
        {
            button.Click += callback;
        }
        return button;
    }

    /// <summary>Attaches a click handler to the button at the path under the panel.</summary>
    public Button? AddButtonClick(string path, Action callback, float clickInterval = 0) =>
        AddButtonClick(panel?.FindCom<Button>(path), callback, clickInterval);
}
