using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Game.Ui;

/// <summary>
/// The list of keys: F1 shows it over everything and hides it again; Back (Esc), the cross and
/// the backdrop close it too. It listens for F1 from a node that is always active, so the key
/// works whatever panel is up.
/// </summary>
public sealed class KeysHelp : Component
{
    /// <summary>The keys and what they do, in the order the list shows them.</summary>
    public static readonly (string Keys, string Action)[] Lines =
    [
        ("1 / 2 / 3 / 4", "Upgrades: x1, x10, x100, MAX"),
        ("U or Enter", "Upgrades: buy"),
        ("Space or Enter", "START, DONE, collect, OK"),
        ("Up / Down", "Scroll the factory"),
        ("PgUp / PgDn", "Scroll a screen"),
        ("Home / End", "Ground floor / top floor"),
        ("(Shift+) Tab", "Next (previous) text field"),
        ("Shift+arrows", "Select in a text field"),
        ("Ctrl+A/C/X/V", "All, copy, cut, paste"),
        ("Enter in a field", "Log In, Sign Up, Send"),
        ("Esc", "Back, close a panel"),
        ("F1", "This list"),
        ("F3", "Frame rate"),
        ("F11", "Full screen"),
    ];

    public Node? PanelNode { get; set; }

    private IDisposable? _back;

    public bool IsOpen => PanelNode?.ActiveSelf == true;

    protected override void OnEnable() => World.Router.KeyUnhandled += OnKey;

    protected override void OnDisable() => World.Router.KeyUnhandled -= OnKey;

    private void OnKey(Key key)
    {
        if (key != Key.F1) return;
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (PanelNode == null || IsOpen) return;
        PanelNode.SetActive(true);
        Node.SetAsLastSibling();
        Log.Info("keys: list opened");
        _back?.Dispose();
        _back = World.Router.AddBackHandler(() =>
        {
            Close();
            return true;
        }, PanelNode);
        SoundManager.Play(Sounds.OpenPanel);
    }

    public void Close()
    {
        if (PanelNode == null || !IsOpen) return;
        _back?.Dispose();
        _back = null;
        PanelNode.SetActive(false);
        Log.Info("keys: list closed");
        SoundManager.Play(Sounds.ClosePanel);
    }
}
