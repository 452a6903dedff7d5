using Tumbleforth.Engine.Scene;

namespace Tumbleforth;

/// <summary>
/// The game's entry for every host: the window, the headless test host and the benchmarks
/// all build the scene through this one call.
/// </summary>
public static class GameApp
{
    /// <summary>Builds the game's scene into a fresh world.</summary>
    public static void Build(World world)
    {
        // Account ids, passwords and tokens never reach a log line, whoever writes it.
        Accounts.Protocol.LogMask.Install();
        // First: labels written while the scene is built already follow the stored notation.
        Game.NumberNotation.Of(world);
        Content.Factory.FactoryScene.Build(world, Content.Progression.ProgressionScene.Build);
        Accounts.Management.AccountsSetup.InstallInto(world);
        Content.BonusBoxes.BonusBoxesSetup.InstallInto(world);
        Content.PanelTaps.InstallInto(world);
        Framework.Data.SaveFailureTips.InstallInto(world);
        // Last: it starts the framework, reads the guide switches and logs the last account in.
        Backend.Guides.StartupSetup.InstallInto(world);
    }
}
