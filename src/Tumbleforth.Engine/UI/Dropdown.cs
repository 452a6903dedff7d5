using System.Numerics;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.UI;

/// <summary>
/// A drop-down list: shows the chosen option in its "Label" child; a click opens a scrollable
/// list of the options just under it (on top of everything, with a screen-wide blocker that
/// closes it when tapped outside); picking an item sets Value and closes the list. Back closes it too.
/// </summary>
public sealed class Dropdown : Component, IPointerHandler
{
    private int _value;
    private Node? _blocker;
    private IDisposable? _backHandler;

    public event Action<int>? ValueChanged;

    public List<string> Options { get; } = new();

    public bool Interactable { get; set; } = true;

    public Label CaptionLabel { get; private set; } = null!;

    /// <summary>Height of one item in the open list.</summary>
    public float ItemHeight { get; set; } = 44;

    /// <summary>Items visible at once before the list scrolls.</summary>
    public int MaxVisibleItems { get; set; } = 5;

    public Graphics.Color ListColor { get; set; } = Graphics.Color.White;
    public Graphics.Color ItemTextColor { get; set; } = new(0.1f, 0.1f, 0.12f);
    public Graphics.Color SelectedColor { get; set; } = new(0.85f, 0.9f, 1f);

    /// <summary>The open list ("Blocker/List"), while shown.</summary>
    public Node? List { get; private set; }
    public bool IsExpanded => List != null;

    /// <summary>Index of the chosen option.</summary>
    public int Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value) { RefreshCaption(); return; }
            _value = v;
            RefreshCaption();
            ValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int value)
    {
        _value = Clamp(value);
        RefreshCaption();
    }

    private int Clamp(int v) => Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    public void SetOptions(IEnumerable<string> options)
    {
        Options.Clear();
        Options.AddRange(options);
        _value = Clamp(_value);
        RefreshCaption();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshCaption();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshCaption();
    }

    /// <summary>The caption shown for the chosen option; call after changing Options by hand.</summary>
    public void RefreshCaption()
    {
        if (CaptionLabel != null) CaptionLabel.Text = Options.Count == 0 ? string.Empty : Options[_value];
    }

    protected internal override void Awake()
    {
        CaptionLabel = ControlParts.LabelChild(Node, "Label", 22, new Graphics.Color(0.1f, 0.1f, 0.12f), TextAlign.Left, 12);
        ControlParts.LabelChild(Node, "Arrow", 20, new Graphics.Color(0.3f, 0.3f, 0.35f), TextAlign.Right, 12).Text = "▼";
        RefreshCaption();
    }

    bool IPointerHandler.OnPointerDown(PointerEventData e) => true;

    void IPointerHandler.OnPointerClick(PointerEventData e)
    {
        if (!Interactable) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list of options under the control.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0 || !IsActiveAndEnabled) return;
        var root = Node;
        while (root.Parent != null) root = root.Parent;

        _blocker = new Node("Blocker");
        _blocker.Stretch();
        _blocker.AddComponent<Picture>().Color = Graphics.Color.Clear;
        _blocker.AddComponent<Button>().Click += Hide;
        _blocker.GetComponent<Button>()!.PressScale = 1f;
        root.AddChild(_blocker);

        var visible = Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));
        var list = new Node("List") { AnchorMin = ControlParts.Half, AnchorMax = ControlParts.Half, Pivot = new Vector2(0.5f, 1) };
        _blocker.AddChild(list);
        list.SizeDelta = new Vector2(Node.Size.X * Node.LossyScale.X, visible * ItemHeight);
        // Just under the control: its bottom-centre in canvas units.
        var (min, max) = Node.LocalRect;
        list.WorldPosition = Vector2.Transform(new Vector2((min.X + max.X) / 2, min.Y), Node.WorldMatrix);
        list.AddComponent<Picture>().Color = ListColor;
        var scroll = list.AddComponent<ScrollView>();
        scroll.Content.SizeDelta = new Vector2(0, Options.Count * ItemHeight);

        for (var i = 0; i < Options.Count; i++) AddItem(scroll.Content, i);
        scroll.ScrollIntoView(scroll.Content.GetChild(_value));
        List = list;
        _backHandler = World.Router.AddBackHandler(() => { Hide(); return true; }, _blocker);
    }

    private void AddItem(Node content, int index)
    {
        var item = new Node("Item " + index)
        {
            AnchorMin = new Vector2(0, 1),
            AnchorMax = new Vector2(1, 1),
            Pivot = new Vector2(0.5f, 1),
            SizeDelta = new Vector2(0, ItemHeight),
            AnchoredPosition = new Vector2(0, -index * ItemHeight),
        };
        content.AddChild(item);
        item.AddComponent<Picture>().Color = index == _value ? SelectedColor : ListColor;
        var button = item.AddComponent<Button>();
        button.PressScale = 1f;
        button.Click += () => { Value = index; Hide(); };
        ControlParts.LabelChild(item, "Label", 22, ItemTextColor, TextAlign.Left, 12).Text = Options[index];
    }

    /// <summary>Closes the open list.</summary>
    public void Hide()
    {
        _backHandler?.Dispose();
        _backHandler = null;
        _blocker?.Destroy();
        _blocker = null;
        List = null;
    }

    protected internal override void OnDisable()
    {
        Node.World?.Router.ReleasePress(this);
        Hide();
    }
}
