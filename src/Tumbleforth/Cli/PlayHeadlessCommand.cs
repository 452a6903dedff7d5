using System.Globalization;
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Game;

namespace Tumbleforth.Cli;

/// <summary>
/// `tumbleforth play-headless --data-dir DIR [--frames N]`: plays the factory without a window on
/// the real store of DIR, at fixed 1/60 s frames as fast as the machine allows, passing the
/// new-game screens and buying upgrades. It prints what it loaded and every flush of a save, so
/// a crash test can kill it at any moment and check what the next start finds.
/// </summary>
public sealed class PlayHeadlessCommand : ICommand
{
    public string Name => "play-headless";
    public string Summary => "play the factory without a window on a data folder (crash tests)";

    public int Run(IReadOnlyList<string> args, TextWriter output)
    {
        string? dataDir = null;
        long frames = long.MaxValue;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--data-dir" when i + 1 < args.Count:
                    dataDir = args[++i];
                    break;
                case "--frames" when i + 1 < args.Count && long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                default:
                    throw new CommandUsageException("usage: tumbleforth play-headless --data-dir DIR [--frames N]");
            }
        }
        if (dataDir == null) throw new CommandUsageException("play-headless needs --data-dir DIR");

        using var store = new SqliteSettingsStore(dataDir);
        output.WriteLine("loaded quit=" + QuitCode(store).ToString(CultureInfo.InvariantCulture) + " save=" + Describe(store.GetString(SaveKeys.Save)));
        output.Flush();

        var config = AppConfig.Load(AppContext.BaseDirectory);
        var world = new World(store, PlatformServices.Silent(), config);
        try
        {
            Content.Factory.FactoryScene.Build(world, Content.Progression.ProgressionScene.Build);
            var save = world.Get<SaveManager>();
            save.Flushed += code =>
            {
                output.WriteLine("flushed quit=" + code.ToString(CultureInfo.InvariantCulture));
                output.Flush();
            };
            world.Step(1f / 60f);
            PassNewGame(world);
            for (long frame = 0; frame < frames; frame++)
            {
                world.Step(1f / 60f);
                if (frame % 240 == 0) BuyUpgrade(world);
            }
            world.Quit();
        }
        finally
        {
            world.Dispose();
        }
        return 0;
    }

    public static long QuitCode(ISettingsStore store) =>
        long.TryParse(store.GetString(SaveKeys.QuitTime), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0;

    /// <summary>"empty", or the open floors and balance of a record that parses.</summary>
    public static string Describe(string record)
    {
        if (record.Length == 0) return "empty";
        var parsed = SaveRecord.Parse(record);
        return "floors:" + parsed.OpenFloors.ToString(CultureInfo.InvariantCulture) + ",coins:" + SaveRecord.Number(parsed.Balance);
    }

    private static void PassNewGame(World world)
    {
        if (world.Find<Tutorial>() is { finished: false } guide && guide.currentStep == TutorialStep.Welcome) guide.CheckFinishStep();
        var choice = world.Find<UIChooseProduct>();
        if (choice is { IsShown: true }) choice.FinishChoice();
        world.Find<Tutorial>()?.MarkFinished();
    }

    private static void BuyUpgrade(World world)
    {
        var ud = world.Get<UpdateData>();
        var gm = world.Get<GameManager>();
        foreach (var track in ud.updates.Values)
        {
            if (track.IsMax || gm.coins < track.allCostUpdates[track.currentUpdate]) continue;
            var price = track.allCostUpdates[track.currentUpdate];
            track.currentUpdate++;
            world.Get<Income>().ChangeCoins(-price);
            return;
        }
    }
}
