using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Framework.UI;

/// <summary>
/// Owns the three UI layers (mask, dialog, tips), places created UI into them, loads templates
/// asynchronously and shows short-lived tips. The first one that wakes in a world is that
/// world's instance.
/// </summary>
public sealed class UIManager : Component
{
    public const string TipsTemplate = "Tips";

    public Node? MaskLayer;
    public Node? DialogLayer;
    public Node? TipsLayer;

    /// <summary>The world's UI manager: the registered one, else the first found in the scene.</summary>
    public static UIManager? instance
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world == null) return null;
            var m = world.Find<UIManager>();
            if (m is { IsDestroyed: false }) return m;
            foreach (var root in world.Roots)
            {
                var found = root.GetComponentInChildren<UIManager>(includeInactive: true);
                if (found is { IsDestroyed: false })
                {
                    world.Register(found);
                    return found;
                }
            }
            return null;
        }
    }

    /// <summary>Adds the three stretched layers under a parent and a UI manager that owns them.</summary>
    public static UIManager CreateLayers(Node parent)
    {
        var mask = parent.AddChild(new Node("MaskLayer").Stretch());
        var dialog = parent.AddChild(new Node("DialogLayer").Stretch());
        var tips = parent.AddChild(new Node("TipsLayer").Stretch());
        var ui = new UIManager { MaskLayer = mask, DialogLayer = dialog, TipsLayer = tips };
        parent.AddComponent(ui);
        return ui;
    }

    protected override void Awake()
    {
        var existing = World.Find<UIManager>();
        if (existing == null || existing.IsDestroyed) World.Register(this);
    }

    protected override void OnDestroy()
    {
        World.CurrentOrNull?.Unregister(this);
    }

    public Node? LayerOf(UILayer layer) => layer switch
    {
        UILayer.Mask => MaskLayer,
        UILayer.Dialog => DialogLayer,
        _ => TipsLayer,
    };

    /// <summary>Builds the template into a layer, filling it, named after the template.</summary>
    public Node InitUI(Template template, UILayer layer)
    {
        var parent = LayerOf(layer) ?? Node;
        var ui = template.Instantiate(parent);
        ui.Name = template.Name;
        ui.Scale = System.Numerics.Vector2.One;
        ui.Stretch();
        return ui;
    }

    public void DestroyUI(Node? ui) => ui?.Destroy();

    /// <summary>
    /// Loads a template from the app's resources; the callback gets it on a later frame, or null
    /// (with an error line naming the path) when there is none.
    /// </summary>
    public void LoadTemplateAsync(string path, Action<Template?> callback)
    {
        var request = World.Resources.LoadAsync<Template>(path, World);
        request.Completed += template =>
        {
            if (template == null) Log.Error($"UIManager: no UI template at '{path}'");
            callback(template);
        };
    }

    /// <summary>Shows a short tip in the tips layer; it closes itself after its open clip plus two seconds.</summary>
    public void ShowTips(string msg)
    {
        var template = UITemplates.Load(UITemplates.Folder + TipsTemplate);
        if (template == null)
        {
            Log.Error("UIManager: the tips template does not exist");
            return;
        }
        var tip = InitUI(template, UILayer.Tips);
        var tips = tip.GetComponent<CommonTips>() ?? tip.AddComponent<CommonTips>();
        tips.ShowTips(msg);
    }
}
