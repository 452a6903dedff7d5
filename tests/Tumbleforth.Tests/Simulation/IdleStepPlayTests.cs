using Tumbleforth.Cli.Simulation;

namespace Tumbleforth.Tests.Simulation;

/// <summary>
/// The step passes by the parts of the scene with nothing to run. Over the whole game played by
/// the bot, no part passed by may ever hold work: whatever gives work to a part must stir it.
/// </summary>
public sealed class IdleStepPlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tumbleforth-idle-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void No_part_of_the_scene_passed_by_as_idle_holds_work_in_a_whole_play()
    {
        var options = new SimulationOptions { Hours = 4.0 / 60, Seed = 11, OutDir = _dir };
        using var sim = new Tumbleforth.Cli.Simulation.Simulation(options);
        // The step looks through each part it passes by and throws on work found there.
        sim.Host.World.CheckIdleSkips = true;
        sim.RunFor(options.Hours * 3600);
        sim.Finish();
        Assert.True(sim.Bot.LevelUps >= 2 && sim.Bot.UpgradesBought > 0,
            $"the bot levelled up {sim.Bot.LevelUps} times and bought {sim.Bot.UpgradesBought} upgrades: too little happened");
    }
}
