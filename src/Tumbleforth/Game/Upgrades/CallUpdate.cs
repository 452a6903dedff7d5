/*
 * Connects an upgrade track's button to its panel: a click hands the panel the track name, picture
 * and node, lets it fill itself, then shows it.
 */
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>On a floor's production object and on the truck: a tap opens the upgrade panel for its track.</summary>
public sealed class CallUpdate : Component
{
    public UIUpdateBehavior? panelUpdate;

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button != null) button.Click += OnPointerDown;
    }

    public void OnPointerDown()
    {
        var gm = GameManager.GM;
        var panel = panelUpdate;
        if (panel == null) return;
        gm.pressedUpgradeButton = GetComponent<Picture>();
        // Stops the pulse while the panel is open; UICancelUpdate finds this button again through
        // pressedUpgradeButton to restart it.
        if (Node.ChildCount > 0 && Node.GetChild(0).GetComponent<Animator>() is { } pulse) pulse.Enabled = false;

        World.Register(panel);
        gm.uiUpdateBehavior = panel;
        // Must be set before OpenUpdate, which looks the track up by this name.
        panel.nameUpdate = Node.Name;
        if (panel.productImage != null)
        {
            // An object without this component takes the truck's picture.
            var line = GetComponent<WorkerMachineryBehavior>();
            panel.productImage.Sprite = line != null ? line.spriteBox?.Sprite : gm.carForInicUpdatePanel;
        }
        panel.objectUpdate = Node;
        panel.OpenUpdate();
        (panel.panelUpdate ?? panel.Node).SetActive(true);
        GameHooks.Track("LevelUpHUDOpen");
        GameHooks.PlaySound("OpenPanel");
    }
}
