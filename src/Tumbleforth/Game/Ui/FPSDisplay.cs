using System.Globalization;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game.Ui;

/// <summary>
/// A developer overlay with the smoothed frame time and rate, in red, right-aligned near the
/// top of the screen. Off by default; F3 switches it. The frame time is smoothed every frame
/// whether shown or not, so it reads right the moment it appears.
/// </summary>
public sealed class FPSDisplay : Engine.Scene.Component
{
    public const Key ToggleKey = Key.F3;

    public float deltaTime;

    private Label? _label;
    private int _shownTenthsMs = -1;
    private int _shownFps = -1;

    /// <summary>The overlay's text label, on a child that is shown only while the overlay is on.</summary>
    public Label Label => _label ??= BuildLabel();

    public bool Visible
    {
        get => Label.Node.ActiveSelf;
        set
        {
            if (value) BringToFront();
            Label.Node.SetActive(value);
        }
    }

    /// <summary>Moves the overlay to the end of its root's children, so it is drawn over everything.</summary>
    private void BringToFront()
    {
        var root = Node;
        while (root.Parent != null) root = root.Parent;
        if (root == Node) return;
        if (Node.Parent != root) Node.SetParent(root);
        Node.SetAsLastSibling();
    }

    public void Toggle() => Visible = !Visible;

    protected override void Awake() => _ = Label;

    protected override void OnEnable() => World.Router.KeyUnhandled += OnKey;

    protected override void OnDisable() => World.Router.KeyUnhandled -= OnKey;

    private void OnKey(Key key)
    {
        if (key == ToggleKey) Toggle();
    }

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (Visible) Redraw();
    }

    /// <summary>Lays the label out for the current screen and writes the figures (only when they change).</summary>
    private void Redraw()
    {
        var canvas = World.CanvasSize;
        var screen = World.ScreenSize;
        var perPixel = screen.Y > 0 ? canvas.Y / screen.Y : 1f;
        // Laid out on the canvas itself, whatever the overlay's parent is: a strip as wide as the
        // screen, 1/50 of its height high, its top 150 pixels below the top edge.
        var node = Label.Node;
        var height = canvas.Y / 50f;
        node.AnchorMin = node.AnchorMax = node.Pivot = new(0.5f, 0.5f);
        node.SizeDelta = new(canvas.X, height);
        node.WorldPosition = new(0, canvas.Y / 2 - 150 * perPixel - height / 2);
        Label.FontSize = canvas.Y / 25f;

        var ms = deltaTime * 1000f;
        var fps = deltaTime > 0 ? 1f / deltaTime : 0f;
        var tenths = (int)MathF.Round(ms * 10);
        var wholeFps = (int)MathF.Round(fps);
        if (tenths == _shownTenthsMs && wholeFps == _shownFps) return;
        _shownTenthsMs = tenths;
        _shownFps = wholeFps;
        Label.Text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", ms, fps);
    }

    private Label BuildLabel()
    {
        var child = Node.Find("Text") ?? Node.AddChild(new Engine.Scene.Node("Text"));
        var label = child.GetComponent<Label>() ?? child.AddComponent<Label>();
        label.Color = new Color(1, 0, 0);
        label.Align = TextAlign.Right;
        label.AutoShrink = false;
        label.RaycastTarget = false;
        child.SetActive(false);
        return label;
    }
}
