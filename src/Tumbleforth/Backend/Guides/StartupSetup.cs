using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Backend.Guides;

/// <summary>Makes the start-up object of a built game, its gem text bound to the top bar's gem count.</summary>
public static class StartupSetup
{
    public const string ObjectName = "UserLoginObj";
    public const string GemTextPath = "Canvas/TopBar/Gems/Count";

    public static UserLoginObj InstallInto(World world)
    {
        Content.Guides.GuidePage.Register();
        var existing = world.Find<UserLoginObj>();
        if (existing is { IsDestroyed: false }) return existing;
        var node = new Node(ObjectName);
        var startup = node.AddComponent<UserLoginObj>();
        startup.gemText = world.Find(GemTextPath)?.GetComponent<Label>();
        world.AddRootNode(node);
        return startup;
    }
}
