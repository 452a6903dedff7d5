using Tumbleforth.Engine.Scene;
using Tumbleforth.Framework.UI;

namespace Tumbleforth.Content.Framework;

/// <summary>The framework's own UI content: the loading page and the tip.</summary>
public static class FrameworkContent
{
    private static int _registered;

    /// <summary>Registers the framework's templates (once per process).</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        UITemplates.Register(NetLoadingPage.Template);
        UITemplates.Register(TipsTemplate.Template);
    }

    /// <summary>A UI root for the world with the three layers and their manager, content registered.</summary>
    public static UIManager BuildUIRoot(World world, string name = "UIRoot")
    {
        Register();
        var root = world.CreateRoot(name);
        root.Stretch();
        return UIManager.CreateLayers(root);
    }
}
