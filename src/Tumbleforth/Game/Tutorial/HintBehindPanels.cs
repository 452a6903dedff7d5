using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Ui;

namespace Tumbleforth.Game;

/// <summary>
/// On a guide's hint that floats over the factory (level full, an upgrade ready): while one of the
/// game's dimmed panels is open (an upgrade card, the gem exchange, the settings, …) the hint is
/// not drawn, so it never lies over the panel's title or close button; it shows again once the
/// panel closes. The hint's own showing and hiding stay the guide's.
/// </summary>
public sealed class HintBehindPanels : Component
{
    private Node[] _panels = [];
    private CanvasGroup? _group;

    protected override void Start()
    {
        _group = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        _group.BlocksRaycasts = false;
        var panels = new List<Node>();
        foreach (var root in World.Roots)
        {
            // The dimmed backdrops: those that answer a tap with a tip, and those that close their page.
            foreach (var taps in root.GetComponentsInChildren<BackdropTaps>(includeInactive: true)) panels.Add(taps.Node);
            foreach (var close in root.GetComponentsInChildren<BackdropClose>(includeInactive: true)) panels.Add(close.Node);
        }
        _panels = [.. panels];
        Update();
    }

    protected override void Update()
    {
        if (_group == null) return;
        var covered = false;
        for (var i = 0; i < _panels.Length && !covered; i++) covered = _panels[i].ActiveInHierarchy;
        _group.Alpha = covered ? 0 : 1;
    }
}
